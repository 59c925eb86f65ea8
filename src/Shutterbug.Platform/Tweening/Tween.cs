
namespace Shutterbug.Platform.Tweening;

/// <summary>
/// A tween or a sequence. Created tweens start playing by themselves and first advance in the next
/// frame's update phase, by the scaled frame time (time scale 0 halts them).
/// </summary>
/// <remarks>
/// The playhead is a loop index plus a position within that loop. Subclasses render a move of the
/// "directional" position (mirrored on the backward legs of a yoyo) and fire what it passes.
/// </remarks>
public abstract class Tween
{
    private protected float _duration;
    private int _loops = 1;
    private LoopType _loopType;
    private float _delay;
    private float _delayLeft;
    private protected Ease _ease;
    private bool _autoKill = true;
    internal bool IgnoreTimeScale;

    private bool _active = true;
    private bool _playing = true;
    private bool _complete;
    private bool _startFired;
    private int _loop;
    private float _pos;
    private int _completedLoops;
    private int _loopsOverride = -1;
    /// <summary>The playhead sits at 0 after a rewind: callbacks at time 0 are still due.</summary>
    private protected bool _fromStart = true;
    private bool _rendered;
    /// <summary>Top-level playhead accumulated in double, so n fixed steps reach n × step exactly.</summary>
    private double _clock;

    internal Sequence? Parent;
    internal int CreatedFrame;

    private Action? _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    private protected Tween(float duration, Ease ease)
    {
        _duration = MathF.Max(0f, float.IsNaN(duration) ? 0f : duration);
        _ease = ease;
    }

    /// <summary>Alive: not killed and not completed-and-gone.</summary>
    public bool IsActive() => _active;
    public bool IsPlaying() => _active && _playing && !_complete;
    public bool IsComplete() => _complete;

    private int EffectiveLoops
    {
        get
        {
            if (_loopsOverride > 0) return _loopsOverride;
            if (_duration <= 0f) return 1; // a zero-length loop repeated forever would never end a frame
            return _loops;
        }
    }

    internal float FullDuration => EffectiveLoops < 0 ? float.PositiveInfinity : _duration * EffectiveLoops;

    /// <summary>Length that a parent sequence reserves for this tween (delay plus every loop).</summary>
    internal float SpanInParent => _duration * Math.Max(1, EffectiveLoops);

    private float FullPosition => _loop * _duration + _pos;

    /// <summary>Duration of one loop, or of all loops (−1 loops = infinity).</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? FullDuration : _duration;

    public float Elapsed(bool includeLoops = true) => includeLoops ? FullPosition : _pos;

    /// <summary>Elapsed fraction 0..1 of one loop (or of all loops).</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (!includeLoops || EffectiveLoops < 0)
            return _duration > 0f ? _pos / _duration : (_complete ? 1f : 0f);
        var full = FullDuration;
        return full > 0f ? FullPosition / full : (_complete ? 1f : 0f);
    }

    public int CompletedLoops() => _completedLoops;

    public object? Target { get; set; }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>Loops: 1 = play once, −1 = forever.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = loopType;
        Parent?.ChildChanged(this);
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        _delay = _delayLeft = MathF.Max(0f, seconds);
        Parent?.ChildChanged(this);
        return this;
    }

    internal float TakeDelay()
    {
        var d = _delay;
        _delay = _delayLeft = 0f;
        return d;
    }

    /// <summary>Advance by unscaled time (UI that must run while the game is paused).</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    public Tween SetTarget(object target) { Target = target; return this; }

    /// <summary>Not killed when complete; stays reusable (restart, goto).</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        _autoKill = autoKill;
        return this;
    }

    public Tween OnStart(Action callback) { _onStart = callback; return this; }
    public Tween OnUpdate(Action callback) { _onUpdate = callback; return this; }
    public Tween OnStepComplete(Action callback) { _onStepComplete = callback; return this; }
    public Tween OnComplete(Action callback) { _onComplete = callback; return this; }
    public Tween OnKill(Action callback) { _onKill = callback; return this; }

    public void Play()
    {
        if (_active && Parent is null) _playing = true;
    }

    public void Pause()
    {
        if (_active && Parent is null) _playing = false;
    }

    public void Restart()
    {
        if (!_active || Parent is not null) return;
        Rewind();
        _delayLeft = _delay;
        _playing = true;
        _clock = 0;
    }

    /// <summary>Jumps to a time (seconds, within all loops), applying values; callbacks between are not fired.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!_active || Parent is not null) return;
        _delayLeft = 0f;
        _playing = andPlay;
        var full = FullDuration;
        time = float.IsNaN(time) ? 0f : Math.Clamp(time, 0f, full);
        if (time >= full)
        {
            // Treat the end like an ordinary arrival, minus the callbacks.
            MoveTo(full, false);
            return;
        }
        _complete = false;
        JumpTo(time, false);
        _clock = FullPosition;
    }

    /// <summary>
    /// Plays ahead to a time (seconds, within all loops) at once, firing every callback on the way, as if
    /// that much time had passed; a time at or before the playhead changes nothing.
    /// </summary>
    public void FastForward(float time)
    {
        if (!_active || Parent is not null || _complete || float.IsNaN(time) || time <= _clock) return;
        _delayLeft = 0f;
        _playing = true;
        FireStart();
        if (!_active) return;
        _clock = MathF.Min(time, FullDuration);
        MoveTo((float)_clock, true);
    }

    /// <summary>Jumps to the end state. With callbacks, fires the pending ones (and OnComplete); without, fires none.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!_active || Parent is not null || _complete) return;
        // An endless tween ends with the loop it is in.
        if (EffectiveLoops < 0) _loopsOverride = _loop + 1;
        _delayLeft = 0f;
        if (withCallbacks) FireStart();
        if (!_active) return;
        MoveTo(FullDuration, withCallbacks);
    }

    /// <summary>Stops it for good; optionally jumps to the end state first (firing OnComplete).</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (complete) Complete(true);
        if (!_active) return;
        _active = false;
        _playing = false;
        Killed();
        _onKill?.Invoke();
    }

    /// <summary>After the tween was killed (a sequence takes its nested tweens with it).</summary>
    private protected virtual void Killed() { }

    /// <summary>Null-safe is-active.</summary>
    public static bool IsActive(Tween? t) => t is not null && t.IsActive();

    // ---- driving ----

    /// <summary>One frame of the runner for a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (!_active || !_playing || _complete) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        FireStart();
        if (!_active) return;
        _clock += dt;
        MoveTo((float)_clock, true);
    }

    private void FireStart()
    {
        if (_startFired) return;
        _startFired = true;
        _onStart?.Invoke();
    }

    /// <summary>Moves the playhead to a full position (within all loops), rendering on the way.</summary>
    internal void MoveTo(float target, bool callbacks)
    {
        var full = FullDuration;
        if (target > full) target = full;
        if (target < 0f || float.IsNaN(target)) target = 0f;
        var current = FullPosition;
        if (target == current && _rendered && !(target >= full && !_complete)) return;

        if (target < current)
        {
            // Backward (a parent's yoyo leg or a rewind): jump within the loop structure.
            _complete = false;
            JumpTo(target, callbacks);
            if (callbacks) _onUpdate?.Invoke();
            return;
        }

        if (callbacks && Parent is not null) FireStart();
        var loops = EffectiveLoops;
        while (_active)
        {
            var loopEnd = (_loop + 1) * _duration;
            if (target < loopEnd)
            {
                RenderLocal(_pos, target - _loop * _duration, callbacks);
                break;
            }
            RenderLocal(_pos, _duration, callbacks);
            if (!_active) return;
            _completedLoops++;
            var last = loops >= 0 && _loop + 1 >= loops;
            if (last)
            {
                if (callbacks) _onUpdate?.Invoke();
                if (callbacks) _onStepComplete?.Invoke();
                Arrive(callbacks);
                return;
            }
            if (callbacks) _onStepComplete?.Invoke();
            if (!_active) return;
            _loop++;
            _pos = 0f;
            if (_loopType == LoopType.Restart)
            {
                // Back to the loop's start without firing anything; callbacks at 0 are due again.
                Render(_duration, 0f, false);
                _fromStart = true;
            }
            if (target <= loopEnd) break;
        }
        if (_active && callbacks) _onUpdate?.Invoke();
    }

    private void Arrive(bool callbacks)
    {
        _complete = true;
        _playing = false;
        if (callbacks) _onComplete?.Invoke();
        if (_active && _autoKill && Parent is null) Kill();
    }

    /// <summary>Sets the playhead to a full position directly, rendering the move from where it was.</summary>
    private void JumpTo(float target, bool callbacks)
    {
        var loops = EffectiveLoops;
        int loop;
        float pos;
        if (_duration <= 0f) { loop = 0; pos = 0f; }
        else
        {
            loop = (int)MathF.Floor(target / _duration);
            if (loops >= 0 && loop >= loops) loop = loops - 1;
            pos = target - loop * _duration;
            if (pos > _duration) pos = _duration;
        }
        var from = Directional(_loop, _pos);
        var to = Directional(loop, pos);
        _loop = loop;
        _completedLoops = loop;
        Render(from, to, callbacks, setPos: pos);
        if (target == 0f) _fromStart = !callbacks;
    }

    /// <summary>Back to the very start, rendering the start state, with nothing fired.</summary>
    internal void Rewind()
    {
        var from = Directional(_loop, _pos);
        _loop = 0;
        _completedLoops = 0;
        _complete = false;
        _startFired = false;
        _loopsOverride = -1;
        if (_rendered) Render(from, 0f, false, setPos: 0f);
        else _pos = 0f;
        _fromStart = true;
    }

    private float Directional(int loop, float pos) =>
        _loopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration - pos : pos;

    private void RenderLocal(float fromPos, float toPos, bool callbacks)
    {
        Render(Directional(_loop, fromPos), Directional(_loop, toPos), callbacks, setPos: toPos);
    }

    private void Render(float from, float to, bool callbacks, float setPos)
    {
        _pos = setPos;
        _rendered = true;
        Render(from, to, callbacks);
    }

    /// <summary>Applies the state at <paramref name="to"/> (0..duration), firing what lies between when asked.</summary>
    private protected abstract void Render(float from, float to, bool callbacks);
}
