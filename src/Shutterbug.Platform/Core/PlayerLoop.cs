using System.Diagnostics;

namespace Shutterbug.Platform.Core;

/// <summary>
/// One frame, in a fixed order: input → time → pending first-frame calls → update phase → late phase →
/// render → audio. Facilities hook into the update and late phases as ordered entries; behaviours'
/// Update and LateUpdate run first in their phase, in scene order.
/// </summary>
public static class PlayerLoop
{
    /// <summary>Adds an entry to the update phase; entries run by ascending order key.</summary>
    public static void AddUpdate(int order, string name, Action run) => Runtime.Current.Loop.AddUpdate(order, name, run);
    public static void AddLate(int order, string name, Action run) => Runtime.Current.Loop.AddLate(order, name, run);
    public static void AddInput(int order, string name, Action run) => Runtime.Current.Loop.AddInput(order, name, run);
    public static void AddRender(int order, string name, Action run) => Runtime.Current.Loop.AddRender(order, name, run);
    public static void AddAudio(int order, string name, Action run) => Runtime.Current.Loop.AddAudio(order, name, run);

    public static void Remove(string name) => Runtime.Current.Loop.Remove(name);

    /// <summary>
    /// Runs <paramref name="run"/> once, after the frame under way has been presented and before the next
    /// one starts (a park chosen in a menu loads there: the frame of the choice shows its feedback, the
    /// next is the new park's first). The same name queued twice runs once.
    /// </summary>
    public static void BetweenFrames(string name, Action run) => Runtime.Current.Loop.AddBetween(name, run);

    /// <summary>
    /// Runs the work queued between frames; hosts call it before they start timing a frame (a frame run
    /// without it runs the work first, outside its phases). False when nothing was queued.
    /// </summary>
    public static bool RunBetweenFrames()
    {
        var r = Runtime.Current;
        using var pin = r.Pin();
        return r.Loop.RunBetween();
    }

    /// <summary>Whether work waits to run between this frame and the next.</summary>
    public static bool BetweenFramesPending => Runtime.Current.Loop.BetweenPending;

    /// <summary>Names of the update-phase entries in run order (for diagnostics and tests).</summary>
    public static IEnumerable<string> UpdateOrder => Runtime.Current.Loop.UpdateOrder;
    public static IEnumerable<string> LateOrder => Runtime.Current.Loop.LateOrder;

    /// <summary>Runs one whole frame of the current runtime that took <paramref name="realDelta"/> seconds of real time.</summary>
    public static void RunFrame(float realDelta, bool render = true) => Runtime.Current.RunFrame(realDelta, render);

    /// <summary>How long each phase of the last frame took, for frame-time reports.</summary>
    public static FrameTimings LastFrame => Runtime.Current.Loop.LastFrame;
}

/// <summary>One runtime's loop entries, phase by phase.</summary>
internal sealed class PlayerLoopState
{
    // Fresh: added while its phase was running, so it waits for the next frame.
    private readonly record struct Entry(int Order, string Name, Action Run, bool Fresh = false);

    private readonly List<Entry> _update = new();
    private readonly List<Entry> _late = new();
    private readonly List<Entry> _input = new();
    private readonly List<Entry> _render = new();
    private readonly List<Entry> _audio = new();

    public FrameTimings LastFrame;
    private readonly List<Entry> _between = new();
    private readonly List<Entry> _running = new();

    public void AddBetween(string name, Action run)
    {
        for (var i = 0; i < _between.Count; i++)
            if (_between[i].Name == name) { _between[i] = new Entry(0, name, run); return; }
        _between.Add(new Entry(0, name, run));
    }

    public bool BetweenPending => _between.Count > 0;

    /// <summary>Runs what was queued between frames, in order; work it queues itself waits for the next gap.</summary>
    public bool RunBetween()
    {
        if (_between.Count == 0) return false;
        _running.Clear();
        _running.AddRange(_between);
        _between.Clear();
        Run(_running);
        _running.Clear();
        return true;
    }

    public void AddUpdate(int order, string name, Action run) => Insert(_update, new Entry(order, name, run));
    public void AddLate(int order, string name, Action run) => Insert(_late, new Entry(order, name, run));
    public void AddInput(int order, string name, Action run) => Insert(_input, new Entry(order, name, run));
    public void AddRender(int order, string name, Action run) => Insert(_render, new Entry(order, name, run));
    public void AddAudio(int order, string name, Action run) => Insert(_audio, new Entry(order, name, run));

    public void Remove(string name)
    {
        _between.RemoveAll(e => e.Name == name);
        RemoveFrom(_update, name);
        RemoveFrom(_late, name);
        RemoveFrom(_input, name);
        RemoveFrom(_render, name);
        RemoveFrom(_audio, name);
    }

    // The phase being run and where it is in it: an entry that removes or adds entries of its own phase
    // (itself, often) must not make the loop skip or repeat a neighbour.
    private List<Entry>? _runList;
    private int _runAt;
    private bool _freshAdded;

    private void RemoveFrom(List<Entry> list, string name)
    {
        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (list[i].Name != name) continue;
            list.RemoveAt(i);
            if (ReferenceEquals(list, _runList) && i <= _runAt) _runAt--;
        }
    }

    private void Insert(List<Entry> list, Entry e)
    {
        RemoveFrom(list, e.Name);
        var i = 0;
        while (i < list.Count && list[i].Order <= e.Order) i++;
        var running = ReferenceEquals(list, _runList);
        list.Insert(i, running ? e with { Fresh = true } : e);
        if (!running) return;
        _freshAdded = true;
        if (i <= _runAt) _runAt++;
    }

    public IEnumerable<string> UpdateOrder => _update.Select(e => e.Name);
    public IEnumerable<string> LateOrder => _late.Select(e => e.Name);

    public void RunInput() => Run(_input);
    public void RunUpdate() => Run(_update);
    public void RunLate() => Run(_late);
    public void RunRender() => Run(_render);
    public void RunAudio() => Run(_audio);

    private void Run(List<Entry> entries)
    {
        // Index loop: an entry may register another (it then runs from the next frame on) or remove one.
        // A phase run from inside another (rare) keeps its own place and its own fresh entries.
        var outer = (_runList, _runAt, _freshAdded);
        _runList = entries;
        _freshAdded = false;
        try
        {
            for (_runAt = 0; _runAt < entries.Count; _runAt++)
            {
                var entry = entries[_runAt];
                if (entry.Fresh) continue;
                // The last line of defence: one facility's fault is logged once and the frame goes on.
                try { entry.Run(); }
                catch (Exception e) { Faults.Report(entry.Name, $"loop entry '{entry.Name}'", e); }
            }
        }
        finally
        {
            if (_freshAdded)
                for (var i = 0; i < entries.Count; i++)
                    if (entries[i].Fresh) entries[i] = entries[i] with { Fresh = false };
            (_runList, _runAt, _freshAdded) = outer;
        }
    }
}

/// <summary>Durations of one frame's phases in <see cref="Stopwatch"/> ticks.</summary>
public readonly record struct FrameTimings(long Input, long Update, long Late, long Render, long Audio)
{
    public long Total => Input + Update + Late + Render + Audio;

    public static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
