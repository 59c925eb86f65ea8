using System.Diagnostics;

namespace Shutterbug.Platform.Core;

/// <summary>
/// One frame, in a fixed order: input → time → pending first-frame calls → update phase → late phase →
/// render → audio. Facilities hook into the update and late phases as ordered entries; behaviours'
/// Update and LateUpdate run first in their phase, in scene order.
/// </summary>
public static class PlayerLoop
{
    private readonly record struct Entry(int Order, string Name, Action Run);

    private static readonly List<Entry> UpdateEntries = new();
    private static readonly List<Entry> LateEntries = new();
    private static readonly List<Entry> InputEntries = new();
    private static readonly List<Entry> RenderEntries = new();
    private static readonly List<Entry> AudioEntries = new();
    private static bool _defaultsRegistered;

    /// <summary>Adds an entry to the update phase; entries run by ascending order key.</summary>
    public static void AddUpdate(int order, string name, Action run) => Insert(UpdateEntries, new Entry(order, name, run));
    public static void AddLate(int order, string name, Action run) => Insert(LateEntries, new Entry(order, name, run));
    public static void AddInput(int order, string name, Action run) => Insert(InputEntries, new Entry(order, name, run));
    public static void AddRender(int order, string name, Action run) => Insert(RenderEntries, new Entry(order, name, run));
    public static void AddAudio(int order, string name, Action run) => Insert(AudioEntries, new Entry(order, name, run));

    public static void Remove(string name)
    {
        UpdateEntries.RemoveAll(e => e.Name == name);
        LateEntries.RemoveAll(e => e.Name == name);
        InputEntries.RemoveAll(e => e.Name == name);
        RenderEntries.RemoveAll(e => e.Name == name);
        AudioEntries.RemoveAll(e => e.Name == name);
    }

    private static void Insert(List<Entry> list, Entry e)
    {
        list.RemoveAll(x => x.Name == e.Name);
        var i = 0;
        while (i < list.Count && list[i].Order <= e.Order) i++;
        list.Insert(i, e);
    }

    /// <summary>Names of the update-phase entries in run order (for diagnostics and tests).</summary>
    public static IEnumerable<string> UpdateOrder => UpdateEntries.Select(e => e.Name);
    public static IEnumerable<string> LateOrder => LateEntries.Select(e => e.Name);

    internal static void EnsureDefaults()
    {
        if (_defaultsRegistered) return;
        _defaultsRegistered = true;
        Routines.Register();
        Runtime.RunModuleRegistrations();
    }

    /// <summary>Runs one whole frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public static void RunFrame(float realDelta, bool render = true)
    {
        EnsureDefaults();
        Application.IsPlaying = true;
        var t0 = Stopwatch.GetTimestamp();
        Time.BeginFrame();
        Input.BeginFrame();
        Run(InputEntries);
        Time.Advance(realDelta);
        var t1 = Stopwatch.GetTimestamp();
        Lifecycle.RunPendingStarts();
        Lifecycle.RunUpdate();
        Run(UpdateEntries);
        var t2 = Stopwatch.GetTimestamp();
        Lifecycle.RunLateUpdate();
        Run(LateEntries);
        var t3 = Stopwatch.GetTimestamp();
        if (render) Run(RenderEntries);
        var t4 = Stopwatch.GetTimestamp();
        Run(AudioEntries);
        Lifecycle.Compact();
        LastFrame = new FrameTimings(t1 - t0, t2 - t1, t3 - t2, t4 - t3, Stopwatch.GetTimestamp() - t4);
    }

    /// <summary>How long each phase of the last frame took, for frame-time reports.</summary>
    public static FrameTimings LastFrame { get; private set; }

    private static void Run(List<Entry> entries)
    {
        // Index loop: an entry may register another (it then runs from the next frame on).
        var n = entries.Count;
        for (var i = 0; i < n && i < entries.Count; i++)
        {
            // The last line of defence: one facility's fault is logged once and the frame goes on.
            try { entries[i].Run(); }
            catch (Exception e) { Faults.Report(entries[i].Name, $"loop entry '{entries[i].Name}'", e); }
        }
    }

    internal static void Reset()
    {
        UpdateEntries.Clear();
        LateEntries.Clear();
        InputEntries.Clear();
        RenderEntries.Clear();
        AudioEntries.Clear();
        _defaultsRegistered = false;
    }
}

/// <summary>Durations of one frame's phases in <see cref="Stopwatch"/> ticks.</summary>
public readonly record struct FrameTimings(long Input, long Update, long Late, long Render, long Audio)
{
    public long Total => Input + Update + Late + Render + Audio;

    public static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;
}
