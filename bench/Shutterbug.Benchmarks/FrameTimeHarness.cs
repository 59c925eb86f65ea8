/*
 * Times a demo walk and splits each frame into phases. Run parses the arguments, then has Measure
 * play a headless run and, if asked, a windowed one, passing each Phases to Report. Measure hangs
 * callbacks on the player loop that stamp where the late and render phases begin and where
 * rendering ends, and turns the stamps into durations after each frame. The collection count
 * travels in the static Gc, so Report has to run before the next Measure.
 */
using System.Diagnostics;
using System.Globalization;
using Shutterbug.Demo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Benchmarks;

/// <summary>
/// Plays the park for a number of frames, headless and (with --window) in the real window, and prints
/// median, p95 and p99 of the update phase, the late phase, rendering and the whole frame, with bytes
/// allocated per frame and garbage collections. Run:
/// <c>dotnet run -c Release --project bench/Shutterbug.Benchmarks -- frametime [--frames N] [--window] [--no-msaa] [--scene FILE]</c>
/// (under <c>xvfb-run -a</c> when there is no display).
/// </summary>
public static class FrameTimeHarness
{
    private const int WarmupFrames = 120;
    private const float Step = 1f / 60f;

    /// <summary>
    /// Stamps are milliseconds on Clock and are overwritten as frames go by; the lists gain one
    /// entry per counted frame.
    /// </summary>
    private sealed class Phases
    {
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public double FrameStart, LateStart, RenderStart, RenderEnd;
        public readonly List<double> Update = new(), Late = new(), Render = new(), Whole = new();
        public readonly List<long> Bytes = new();
        public double Now => Clock.Elapsed.TotalMilliseconds;
    }

    public static int Run(string[] args)
    {
        var frames = 1200;
        var window = false;
        string? scene = null;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard lets a --frames with no value after it fall to the default case, which
                // returns 64.
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--window": window = true; break;
                case "--no-msaa": _msaa = false; break;
                case "--scene" when i + 1 < args.Length: scene = args[++i]; break;
                default: Console.Error.WriteLine($"unknown argument {args[i]}; use [--frames N] [--window] [--no-msaa] [--scene FILE]"); return 64;
            }
        }
        Report("headless", Measure(frames, scene, window: false));
        if (window)
        {
            var p = Measure(frames, scene, window: true);
            if (p is null) { Console.Error.WriteLine("no window: run under a desktop session or xvfb-run -a"); return 3; }
            Report(_msaa ? "window 540x960, MSAA 4x" : "window 540x960, no MSAA", p);
        }
        return 0;
    }

    private static Phases? Measure(int frames, string? scene, bool window)
    {
        // The order matters: reset, then open the host, then add the callbacks. The headless host
        // is told not to reset, as that is done here.
        Runtime.Reset();
        Log.Sink = null;
        RaylibHost? host = null;
        HeadlessHost? headless = null;
        if (window)
        {
            if (RaylibHost.TryOpen(new HostOptions { Muted = true, FixedStep = Step, Unpaced = true, Msaa = _msaa }, out host) != HostOpenError.None) return null;
        }
        else headless = new HeadlessHost(step: Step, reset: false);

        var p = new Phases();
        PlayerLoop.AddUpdate(int.MinValue, "bench.update", () => { });
        // The lowest and highest orders are used so that the marks fall before and after the other
        // callbacks of a phase.
        PlayerLoop.AddLate(int.MinValue, "bench.late", () => p.LateStart = p.Now);
        PlayerLoop.AddRender(int.MinValue, "bench.render", () => p.RenderStart = p.Now);
        PlayerLoop.AddRender(int.MaxValue, "bench.render-end", () => p.RenderEnd = p.Now);
        if (scene is null) DemoScene.Load();
        else Platform.Serialization.SceneFile.Load(scene);
        // Walk in a slow circle so movement, cameras and culling all do their work.
        var gc0 = 0;
        for (var i = 0; i < WarmupFrames + frames; i++)
        {
            // A full turn takes 2π / 0.01, about 628 frames, so 1200 frames make nearly two
            // circles.
            var a = i * 0.01f;
            Input.QueueStick(new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.6f);
            if (i == WarmupFrames) gc0 = GC.CollectionCount(0);
            var bytes = GC.GetAllocatedBytesForCurrentThread();
            p.FrameStart = p.Now;
            p.RenderStart = p.RenderEnd = double.NaN;
            if (host is not null) host.Frame(); else headless!.Frame();
            var end = p.Now;
            if (i < WarmupFrames) continue;
            p.Bytes.Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
            // NaN means no render callback ran: late then lasts until the frame's end and render
            // counts as 0. With FrameStart 100, LateStart 101.5, RenderStart 102, RenderEnd 105
            // and end 106, update is 1.5, late 0.5, render 3 and the whole 6; the last 1 ms is in
            // no phase.
            var renderStart = double.IsNaN(p.RenderStart) ? end : p.RenderStart;
            p.Update.Add(p.LateStart - p.FrameStart);
            p.Late.Add(renderStart - p.LateStart);
            p.Render.Add(double.IsNaN(p.RenderEnd) ? 0 : p.RenderEnd - renderStart);
            p.Whole.Add(end - p.FrameStart);
        }
        // Covers the timed frames only; collections of higher generations count here too.
        Gc = GC.CollectionCount(0) - gc0;
        host?.Dispose();
        headless?.Dispose();
        return p;
    }

    private static int Gc;
    private static bool _msaa = true;

    private static void Report(string title, Phases? p)
    {
        if (p is null) return;
        Console.WriteLine($"== {title}: {p.Whole.Count} frames after {WarmupFrames} warm-up frames");
        Console.WriteLine("phase      median ms    p95 ms    p99 ms");
        Row("update", p.Update);
        Row("late", p.Late);
        Row("render", p.Render);
        Row("frame", p.Whole);
        var bytes = p.Bytes.ToArray();
        Array.Sort(bytes);
        Console.WriteLine(FormattableString.Invariant(
            $"allocated per frame: median {bytes[bytes.Length / 2]} B, max {bytes[^1]} B; gen-0 collections: {Gc}"));
    }

    private static void Row(string name, List<double> values)
    {
        var v = values.ToArray();
        Array.Sort(v);
        // Picks the nearest rank without interpolating. With 1200 sorted values, Q(0.95) is 0.95 ×
        // 1199 = 1139.05, so index 1139; Q(0.5) is 599.5, which Math.Round takes to the even 600.
        double Q(double q) => v[(int)Math.Clamp(Math.Round(q * (v.Length - 1)), 0, v.Length - 1)];
        Console.WriteLine(FormattableString.Invariant($"{name,-10} {Q(0.5),9:0.000} {Q(0.95),9:0.000} {Q(0.99),9:0.000}"));
    }
}
