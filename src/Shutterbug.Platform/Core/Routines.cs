using System.Collections;

namespace Shutterbug.Platform.Core;

/// <summary>Yield this from a routine to wait that many game seconds (scaled time).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until the condition holds (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running routine. Yield one from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Behaviour? Owner;
    internal float WaitUntilTime;
    internal Func<bool>? WaitCondition;
    internal Routine? WaitFor;
    internal int StartFrame;

    public bool IsRunning { get; internal set; }
}

/// <summary>
/// Runs routines once per frame, after the behaviours' Update. A routine runs at once up to its first
/// yield and first resumes in the next frame. Routines stop with their owner's disable or destruction.
/// </summary>
public static class Routines
{
    /// <summary>Order key of the routine runner within the update phase.</summary>
    public const int UpdateOrder = 300;

    public static int Count => Runtime.Current.Routines.Count;

    /// <summary>Starts a routine owned by nobody (it lives until it ends or is stopped).</summary>
    public static Routine Start(IEnumerator body) => Runtime.Current.Routines.Start(null, body);

    internal static Routine Start(Behaviour? owner, IEnumerator body) => Runtime.Current.Routines.Start(owner, body);

    public static void Stop(Routine routine) => routine.IsRunning = false;

    public static void StopAll(Behaviour owner) => Runtime.Current.Routines.StopAll(owner);
}

/// <summary>One runtime's running routines.</summary>
internal sealed class RoutineRunner(TimeState clock)
{
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();

    public int Count => _running.Count + _added.Count;

    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, IsRunning = true, StartFrame = clock.FrameCount };
        r.Stack.Push(body);
        Step(r);
        if (r.IsRunning) _added.Add(r);
        return r;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsRunning = false;
        foreach (var r in _added) if (r.Owner == owner) r.IsRunning = false;
    }

    public void Tick()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }
        var frame = clock.FrameCount;
        for (var i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            if (!r.IsRunning || r.StartFrame == frame) continue;
            try
            {
                if (!Ready(r)) continue;
                Step(r);
            }
            catch (Exception e)
            {
                r.IsRunning = false;
                if (r.Owner is { } owner) Faults.Report(owner, "a routine", e);
                else Faults.Report(r, "a routine", e);
            }
        }
        _running.RemoveAll(static r => !r.IsRunning);
    }

    private bool Ready(Routine r)
    {
        if (r.WaitFor is not null)
        {
            if (r.WaitFor.IsRunning) return false;
            r.WaitFor = null;
        }
        if (r.WaitCondition is not null)
        {
            if (!r.WaitCondition()) return false;
            r.WaitCondition = null;
        }
        return clock.GameTime + 1e-6f >= r.WaitUntilTime;
    }

    private void Step(Routine r)
    {
        while (r.IsRunning)
        {
            if (r.Stack.Count == 0) { r.IsRunning = false; return; }
            var top = r.Stack.Peek();
            if (!top.MoveNext())
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null: return;
                case WaitForSeconds w: r.WaitUntilTime = clock.GameTime + w.Seconds; return;
                case WaitUntil u:
                    if (u.Condition()) continue;
                    r.WaitCondition = u.Condition;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitFor = other;
                    return;
                case IEnumerator nested: r.Stack.Push(nested); continue;
                default: return;
            }
        }
    }
}
