/*
 * Measures how frame cost grows with the park. Run gets one Row per scale from Measure, which
 * loads the park in a headless host, warms it up and times a strafing walk; given a display,
 * MeasureWindow then sets the game's frame beside a bare Raylib one and an empty one.
 * RunAntiAliasing is a separate entry that compares anti-aliasing kinds at three window sizes.
 * Both entries write a Markdown table and echo it to the console. Runtime, input and render world
 * are process-wide, so hosts are opened and disposed one after another, not side by side.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Desktop;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Navigation;
using static Shutterbug.Benchmarks.FrameTime.HarnessText;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>
/// The real park at 1, 10, 25, 50 and 100×: load time, first frame, and steady walking frames headless,
/// in one process and in turn, so every scale meets the same machine. Writes a table and the scale plot.
/// </summary>
public static class ScaleHarness
{
    public static readonly int[] Scales = [1, 10, 25, 50, 100];
    /// <summary>
    /// Frames walked in one direction before the stick is turned round; Measure uses it for both
    /// warm-up and timed frames, so the walk swings over the same stretch.
    /// </summary>
    private const int LegFrames = 90;

    /// <summary>
    /// One headless pass. AssetsMs and LoadMs are milliseconds, the frame figures microseconds,
    /// AllocMedian bytes per frame; the median, P95 and collection counts come from the series
    /// opened after warm-up.
    /// </summary>
    public sealed record Row(int Scale, int Persons, double AssetsMs, double LoadMs, double FirstFrameUs, double MedianUs, double P95Us, double AllocMedian, int Gen0, int Gen1, int Gen2);

    /// <summary>
    /// Does the headless passes first and the window afterwards, then writes scale.md and
    /// scale.png, plus scale-window.png if a window was measured. Returns 0 even when the window
    /// could not be opened, since the headless table still stands.
    /// </summary>
    public static int Run(string[] args)
    {
        var outDir = Arg(args, "--out") ?? "bench-results/scale";
        var frames = int.TryParse(Arg(args, "--frames"), out var f) ? f : 600;
        var scales = Arg(args, "--scales") is { } s ? s.Split(',').Select(int.Parse).ToArray() : Scales;
        Directory.CreateDirectory(outDir);
        // The first pass meets a cold process (what a player's start meets); it also warms the JIT, so
        // the table's figures are a warm process's.
        var cold = Measure(1, 1500);
        // ToList runs the passes here, in order; left lazy, the query would measure again each
        // time rows is walked below.
        var rows = scales.Select(n => Measure(n, frames)).ToList();
        var report = new StringBuilder();
        report.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, load average at start {LoadAverage()}");
        report.AppendLine(Inv($"Shipped park in a cold process: assets made {cold.AssetsMs:0.0} ms (once per process: meshes, icons, sprites), scene load {cold.LoadMs:0.0} ms (parse, build, wake, nav mesh bake), first frame {cold.FirstFrameUs / 1000:0.00} ms"));
        report.AppendLine();
        report.AppendLine("| scale | persons | load ms | first frame µs | median µs | p95 µs | alloc B/frame (median) | gen0 | gen1 | gen2 |");
        report.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
            report.AppendLine(Inv($"| {r.Scale}× | {r.Persons} | {r.LoadMs:0.0} | {r.FirstFrameUs:0} | {r.MedianUs:0.0} | {r.P95Us:0.0} | {r.AllocMedian:0} | {r.Gen0} | {r.Gen1} | {r.Gen2} |"));
        // A scale named twice in --scales would make ToDictionary throw on a duplicate key, so
        // rows are grouped first and the last pass wins.
        var byScale = rows.GroupBy(r => r.Scale).ToDictionary(g => g.Key, g => g.Last());
        if (byScale.TryGetValue(50, out var r50) && byScale.TryGetValue(100, out var r100))
            report.AppendLine(Inv($"\nGrowth 50× → 100×: {r100.MedianUs / r50.MedianUs:0.00}×"));
        List<WindowRow>? windowRows = null;
        if (!args.Contains("--headless-only") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var w = int.TryParse(Arg(args, "--width"), out var ww) ? ww : 540;
            var h = int.TryParse(Arg(args, "--height"), out var hh) ? hh : 960;
            var block = int.TryParse(Arg(args, "--block"), out var bb) ? bb : 25;
            windowRows = MeasureWindow(scales, w, h, AntiAliasingArg(args), block);
            if (windowRows is not null)
            {
                report.AppendLine();
                report.AppendLine(Inv($"Window {w}×{h}, anti-aliasing {AntiAliasingArg(args)}, standing at the opening view; game, bare Raylib (the same visible meshes one by one) and an empty frame in turn, {WindowFrames} each, {(block <= 1 ? "one frame" : $"in blocks of {block}")} at a time:"));
                report.AppendLine();
                report.AppendLine("| scale | game ms | bare ms | empty ms | game ÷ bare | game draws | bare draws | render phase µs |");
                report.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
                foreach (var r in windowRows)
                    report.AppendLine(Inv($"| {r.Scale}× | {r.GameMs:0.00} | {r.BareMs:0.00} | {r.EmptyMs:0.00} | {r.GameMs / r.BareMs:0.00} | {r.GameDraws} | {r.BareDraws} | {r.RenderUs:0} |"));
            }
        }
        File.WriteAllText(Path.Combine(outDir, "scale.md"), report.ToString());
        PngPlot.Curve(Path.Combine(outDir, "scale.png"), "park scale (x the shipped park)", "logic frame (us)", 2000,
            ("headless logic frame, median", rows.Select(r => ((double)r.Scale, r.MedianUs)).ToList(), (66, 133, 244)));
        // 1000.0 / 60 is 16.67 ms, the length of one frame at 60 frames a second.
        if (windowRows is not null)
            PngPlot.Curve(Path.Combine(outDir, "scale-window.png"), "park scale (x the shipped park)", "window frame (ms)", 1000.0 / 60,
                ("game frame, median", windowRows.Select(r => ((double)r.Scale, r.GameMs)).ToList(), (52, 168, 83)),
                ("bare raylib, same visible meshes", windowRows.Select(r => ((double)r.Scale, r.BareMs)).ToList(), (244, 160, 0)),
                ("empty frame", windowRows.Select(r => ((double)r.Scale, r.EmptyMs)).ToList(), (150, 150, 150)));
        Console.WriteLine(report);
        return 0;
    }

    /// <summary>
    /// Runs one scale in its own HeadlessHost, disposed on return. The first frame is kept apart
    /// from the timed walk, which starts only after a standing stretch and a long strafe and so
    /// shows steady cost.
    /// </summary>
    public static Row Measure(int scale, int frames)
    {
        using var host = new HeadlessHost();
        // The YAML is made before the clock starts, so building the text for a large scale is in
        // neither the assets nor the load figure.
        var yaml = RealPark.Yaml(scale);
        var t = Stopwatch.GetTimestamp();
        Content.GameContent.RegisterAssets();
        var assetsMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        t = Stopwatch.GetTimestamp();
        Platform.Serialization.SceneFile.LoadFromString(yaml, $"park ×{scale}");
        var loadMs = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        t = Stopwatch.GetTimestamp();
        host.Frame();
        var first = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        // Read at once, since LastFrame describes the latest frame only and the warm-up below
        // would replace it.
        if (Environment.GetEnvironmentVariable("SHUTTERBUG_FIRST_FRAME") is not null)
        {
            var lf = PlayerLoop.LastFrame;
            Console.WriteLine(Inv($"×{scale} first frame: input {FrameTimings.Microseconds(lf.Input):0} update {FrameTimings.Microseconds(lf.Update):0} late {FrameTimings.Microseconds(lf.Late):0} µs"));
        }
        host.Frames(120);
        Input.QueueStick(new Vector2(1, 0));
        host.Frames(LegFrames * 4);
        // Strafe on for a while longer: the JIT swaps in its optimised code only after a pause in new
        // compilations, and a small park's 480 warm-up frames are over in a few milliseconds.
        var warm = Stopwatch.GetTimestamp();
        // Ends only on an even leg count, so left and right legs cancel out. If the 1.5 s run out
        // during leg 2, leg becomes 3, which is odd, and one more leg is walked before the loop
        // stops at 4.
        for (var leg = 0; Stopwatch.GetElapsedTime(warm).TotalSeconds < 1.5 || leg % 2 == 1; leg++)
        {
            Input.QueueStick(new Vector2(leg % 2 == 0 ? -1 : 1, 0));
            host.Frames(LegFrames);
        }
        Input.QueueStick(new Vector2(1, 0));
        var persons = Platform.Ecs.World.Default.Filter.With<Game.Common.Person>().Build().Length;
        var series = new FrameSeries($"×{scale}");
        series.Begin();
        for (var i = 1; i <= frames; i++)
        {
            // The stick turns to -1 at i = 90, back to 1 at 180, and so on; the first leg is 89
            // frames long because the turn is queued before frame 90 runs. 600 frames give six
            // turns, the last at 540.
            if (i % LegFrames == 0) Input.QueueStick(new Vector2((i / LegFrames) % 2 == 0 ? 1 : -1, 0));
            // The allocation counter is read outside the timed span: before the clock starts, and
            // after it stops because arguments are evaluated left to right. It counts this thread
            // only.
            var a = GC.GetAllocatedBytesForCurrentThread();
            var ts = Stopwatch.GetTimestamp();
            host.Frame();
            series.Add(PlayerLoop.LastFrame, Stopwatch.GetElapsedTime(ts).TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - a);
        }
        series.End();
        return new Row(scale, persons, assetsMs, loadMs, first, FrameSeries.Quantile(series.Whole, 0.5), FrameSeries.Quantile(series.Whole, 0.95),
            series.AllocatedMedian, series.Gen0, series.Gen1, series.Gen2);
    }

    private const int WindowFrames = 150;
    /// <summary>
    /// Frames run and thrown away at the start of each block, so that the switch from another kind
    /// of frame is not timed.
    /// </summary>
    private const int BlockSettle = 5;

    /// <summary>
    /// Times are medians. RenderUs is only the render phase the player loop reports, while GameMs
    /// is the whole frame up to GlFinish. The draw counts are single readings taken after the last
    /// round.
    /// </summary>
    public sealed record WindowRow(int Scale, double GameMs, double BareMs, double EmptyMs, int GameDraws, int BareDraws, double RenderUs);

    /// <summary>The park at each scale in one window, the game's frame beside bare Raylib's and an empty one.</summary>
    private static List<WindowRow>? MeasureWindow(int[] scales, int w, int h, AntiAliasing aa, int block)
    {
        Runtime.Reset();
        Prefs.UseTemporaryFolder();
        var options = new HostOptions { Width = w, Height = h, FixedStep = 1f / 60f, Unpaced = true, Muted = true, AntiAliasing = aa };
        if (RaylibHost.TryOpen(options, out var opened) != HostOpenError.None)
        {
            Console.Error.WriteLine("no window (display or OpenGL 3.3 missing): window figures skipped");
            return null;
        }
        using var host = opened!;
        RenderSources.World = SceneRenderWorld.Instance;
        var rows = new List<WindowRow>();
        foreach (var scale in scales)
        {
            Content.GameContent.RegisterAssets();
            Platform.Serialization.SceneFile.LoadFromString(RealPark.Yaml(scale), $"park ×{scale}");
            for (var i = 0; i < 90; i++) host.Frame();
            var game = new List<double>();
            var bare = new List<double>();
            var empty = new List<double>();
            var render = new List<double>();
            // Made anew for each scale once the scene has had 90 frames to settle, and disposed at
            // the end of the loop body.
            using var floor = new BareRaylib(RenderSources.World, w, h);
            for (var i = 0; i < 20; i++) { floor.Frame(); BareRaylib.EmptyFrame(); }
            void Game(bool keep)
            {
                // The clock stops after GlFinish, so that work the GPU still has queued is counted
                // and not just its submission. Bare and Empty are timed the same way, which makes
                // the three comparable.
                var t = Stopwatch.GetTimestamp();
                host.Frame();
                FrameTimeHarness.GlFinish();
                if (!keep) return;
                game.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                render.Add(FrameTimings.Microseconds(PlayerLoop.LastFrame.Render));
            }
            void Bare(bool keep)
            {
                var t = Stopwatch.GetTimestamp();
                floor.Frame();
                FrameTimeHarness.GlFinish();
                if (keep) bare.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            void Empty(bool keep)
            {
                var t = Stopwatch.GetTimestamp();
                BareRaylib.EmptyFrame();
                FrameTimeHarness.GlFinish();
                if (keep) empty.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            // In blocks of frames, the first few of each not counted: on llvmpipe a frame costs more right
            // after a different kind of frame (bare Raylib up to half again after the game's flushed ones),
            // so taking turns frame by frame (--block 1) charges each side for the other.
            for (var round = 0; round * block < WindowFrames; round++)
            {
                // With the default 25, n is 30 and the first 5 are dropped, so 6 rounds keep 150
                // frames of each kind. With --block 1 nothing is dropped: 150 rounds of one frame
                // each. A size that does not divide 150 goes over, as 40 gives 4 × 40 = 160.
                var n = block <= 1 ? 1 : block + BlockSettle;
                var settle = block <= 1 ? 0 : BlockSettle;
                for (var i = 0; i < n; i++) Game(i >= settle);
                for (var i = 0; i < n; i++) Bare(i >= settle);
                for (var i = 0; i < n; i++) Empty(i >= settle);
            }
            rows.Add(new WindowRow(scale, FrameSeries.Quantile(game, 0.5), FrameSeries.Quantile(bare, 0.5), FrameSeries.Quantile(empty, 0.5),
                host.DrawCalls, floor.DrawCount, FrameSeries.Quantile(render, 0.5)));
            Console.WriteLine(Inv($"window ×{scale}: game {rows[^1].GameMs:0.00} ms, bare {rows[^1].BareMs:0.00} ms, empty {rows[^1].EmptyMs:0.00} ms"));
        }
        return rows;
    }

    /// <summary>
    /// The shipped park's opening view at each window size with each kind of anti-aliasing, one window after
    /// another in one process; writes the table and a screenshot per kind (for the edges side by side).
    /// </summary>
    public static int RunAntiAliasing(string[] args)
    {
        var outDir = Arg(args, "--out") ?? "bench-results/aa";
        Directory.CreateDirectory(outDir);
        (int W, int H)[] sizes = [(540, 960), (1280, 720), (1920, 1080)];
        // The order is fixed by the table: ms[0], ms[1] and ms[2] are printed under off, fxaa and
        // msaa, and both ratios divide by ms[0].
        AntiAliasing[] kinds = [AntiAliasing.Off, AntiAliasing.Fxaa, AntiAliasing.Msaa];
        var report = new StringBuilder();
        report.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, load average at start {LoadAverage()}");
        report.AppendLine();
        report.AppendLine("| window | off ms | fxaa ms | msaa ms | fxaa ÷ off | msaa ÷ off |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|");
        for (var pass = 0; pass < 2; pass++)
        foreach (var (w, h) in sizes)
        {
            var ms = new double[kinds.Length];
            for (var k = 0; k < kinds.Length; k++)
            {
                // Done for each window, and host is disposed at the end of the loop body, so only
                // one window is open at a time.
                Runtime.Reset();
                Prefs.UseTemporaryFolder();
                var options = new HostOptions { Width = w, Height = h, FixedStep = 1f / 60f, Unpaced = true, Muted = true, AntiAliasing = kinds[k] };
                // Any window that fails to open ends the whole run with 3, before aa.md is
                // written.
                if (RaylibHost.TryOpen(options, out var opened) != HostOpenError.None) { Console.Error.WriteLine("no window"); return 3; }
                using var host = opened!;
                RenderSources.World = SceneRenderWorld.Instance;
                Content.GameContent.Load();
                for (var i = 0; i < 60; i++) host.Frame();
                var times = new List<double>();
                for (var i = 0; i < 120; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    host.Frame();
                    FrameTimeHarness.GlFinish();
                    times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                ms[k] = FrameSeries.Quantile(times, 0.5);
                // Taken after the median, so the capture is in no figure, and at one size in the
                // second pass only, so each kind gets one file, such as aa-fxaa.png. The extra
                // frame gives the request a frame to be carried out in.
                if (pass == 1 && w == 540)
                {
                    host.RequestScreenshot(Path.GetFullPath(Path.Combine(outDir, $"aa-{kinds[k].ToString().ToLowerInvariant()}.png")));
                    host.Frame();
                }
            }
            // The first pass warms the process; the second is the one reported.
            if (pass == 1)
                report.AppendLine(Inv($"| {w}×{h} | {ms[0]:0.00} | {ms[1]:0.00} | {ms[2]:0.00} | {ms[1] / ms[0]:0.00} | {ms[2] / ms[0]:0.00} |"));
        }
        File.WriteAllText(Path.Combine(outDir, "aa.md"), report.ToString());
        Console.WriteLine(report);
        return 0;
    }

    /// <summary>--aa off|fxaa|msaa (default: the game's default).</summary>
    internal static AntiAliasing AntiAliasingArg(string[] args) => Arg(args, "--aa") switch
    {
        "off" => AntiAliasing.Off,
        "msaa" => AntiAliasing.Msaa,
        "fxaa" => AntiAliasing.Fxaa,
        _ => AntiAliasing.Auto,
    };
}
