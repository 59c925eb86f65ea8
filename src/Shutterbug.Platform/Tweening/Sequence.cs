
/*
 * Plays child tweens and callbacks from one list of timed items. The building methods place items
 * and grow _duration, while the base class keeps the clock and loops and calls Render with two
 * positions inside one loop. Render turns these into local times for each child's MoveTo and fires
 * the callbacks passed. An adopted tween has Parent set, so its own Play, Pause and Goto do
 * nothing, and its SetLoops and SetDelay report back through ChildChanged.
 */
namespace Shutterbug.Platform.Tweening;

/// <summary>A timeline of tweens, intervals and callbacks. Nested tweens are controlled by the sequence.</summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float Start;
        public float Span;
        public Tween? Tween;
        public Action? Callback;
    }

    // Kept sorted by start time (stable), so a pass visits everything in time order.
    private readonly List<Item> _items = new();
    /// <summary>
    /// Start of the tween added last, before its delay, for Join to reuse: after appending 1 s and
    /// then 2 s it is 1.
    /// </summary>
    private float _lastStart;

    internal Sequence() : base(0f, Ease.Linear) { }

    public Sequence Append(Tween t) => Add(_duration, t);

    public Sequence Join(Tween t) => Add(_lastStart, t);

    public Sequence Insert(float atPosition, Tween t) => Add(MathF.Max(0f, atPosition), t);

    public Sequence Prepend(Tween t)
    {
        if (!Adopt(t)) return this;
        var span = t.TakeDelay() + t.SpanInParent;
        Shift(span);
        _items.Insert(0, new Item { Start = 0f, Span = span, Tween = t });
        _lastStart = 0f;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Shift(MathF.Max(0f, seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback) => AddCallback(_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback) => AddCallback(MathF.Max(0f, atPosition), callback);

    public Sequence JoinCallback(Action callback) => AddCallback(_lastStart, callback);

    private Sequence Add(float at, Tween t)
    {
        if (!Adopt(t)) return this;
        // MoveTo ignores delays, so the delay is taken off the child and built into its start: a 2
        // s tween with a 0.5 s delay, added at 1, starts at 1.5 and ends at 3.5.
        var delay = t.TakeDelay();
        var item = new Item { Start = at + delay, Span = t.SpanInParent, Tween = t };
        InsertSorted(item);
        _lastStart = at;
        _duration = MathF.Max(_duration, item.Start + item.Span);
        return this;
    }

    private Sequence AddCallback(float at, Action callback)
    {
        InsertSorted(new Item { Start = at, Callback = callback });
        _duration = MathF.Max(_duration, at);
        return this;
    }

    /// <summary>Takes a fresh top-level tween under this sequence's control.</summary>
    private bool Adopt(Tween t)
    {
        if (t == this || t.Parent is not null || !t.IsActive()) return false;
        // The runner drops it from its list on its next pass.
        t.Parent = this;
        return true;
    }

    /// <summary>
    /// After SetLoops, TakeDelay gives 0, so only a new delay moves the start. The total length can
    /// grow here but not shrink.
    /// </summary>
    internal void ChildChanged(Tween child)
    {
        foreach (var item in _items)
        {
            if (item.Tween != child) continue;
            item.Span = child.SpanInParent;
            item.Start += child.TakeDelay();
            _duration = MathF.Max(_duration, item.Start + item.Span);
        }
    }

    private void Shift(float by)
    {
        foreach (var item in _items) item.Start += by;
        _lastStart += by;
        _duration += by;
    }

    private void InsertSorted(Item item)
    {
        // The search stops at an equal start, so callbacks set for the same time fire in the order
        // they were added.
        var i = _items.Count;
        while (i > 0 && _items[i - 1].Start > item.Start) i--;
        _items.Insert(i, item);
    }

    private protected override void Killed()
    {
        foreach (var item in _items) item.Tween?.Kill();
    }

    private protected override void Render(float from, float to, bool callbacks)
    {
        if (_ease != Ease.Linear && _duration > 0f)
        {
            // An ease that overshoots can put the new position below the old one, which then takes
            // the backward branch.
            from = _duration * Eases.Evaluate(_ease, from / _duration);
            to = _duration * Eases.Evaluate(_ease, to / _duration);
        }
        var fromStart = _fromStart;
        _fromStart = false;
        if (to >= from)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Start > to) break;
                if (item.Callback is not null)
                {
                    // The window leaves out its lower end and takes in its upper one, so a
                    // callback on the border of two passes fires once. A pass from the start takes
                    // both, or a callback at time 0 would be missed.
                    if (callbacks && (item.Start > from || (fromStart && item.Start >= from)))
                    {
                        item.Callback();
                        // The callback may have killed the sequence, and its children with it.
                        if (!IsActive()) return;
                    }
                    continue;
                }
                var child = item.Tween!;
                if (from > item.Start + item.Span && child.IsComplete()) continue;
                // With start 1 and span 2, position 2.5 gives the child 1.5, and position 4 is
                // capped at 2. The cap also holds an endless child to the one loop reserved for
                // it.
                child.MoveTo(MathF.Min(to - item.Start, item.Span), callbacks);
                if (!IsActive()) return;
            }
        }
        else
        {
            // Going backward, later items are undone first, so where two children write the same
            // value the earlier one writes last.
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Start > from) continue;
                if (item.Callback is not null)
                {
                    if (callbacks && item.Start >= to && item.Start < from)
                    {
                        item.Callback();
                        if (!IsActive()) return;
                    }
                    continue;
                }
                if (item.Start + item.Span < to) continue;
                item.Tween!.MoveTo(MathF.Max(0f, to - item.Start), callbacks);
                if (!IsActive()) return;
            }
        }
    }
}
