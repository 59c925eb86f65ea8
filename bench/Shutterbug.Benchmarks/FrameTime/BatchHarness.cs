using System.Diagnostics;
using System.Text;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Desktop;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using static Shutterbug.Benchmarks.FrameTime.HarnessText;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>
/// Batched drawing (with closed meshes skipping the faces turned away) against every mesh on its own and
/// every face drawn, as the renderer drew before either, in one window: the same frozen view drawn both ways and
/// compared pixel by pixel, then the game's frame timed with batches, without, and bare Raylib drawing the
/// same visible meshes one by one, in turn. A return to one draw per part shows as the draw counts meeting.
/// Far things are drawn from coarser copies of their meshes (bare Raylib draws the same copies); "full
/// detail" is the batched frame with every mesh fine, its picture compared with the batched one too. The
/// corners are those handed to the GL (views lit per pixel share them among flat faces).
/// </summary>
public static class BatchHarness
{
    private const int Frames = 150;
    private const int BlockSettle = 5;
    private static readonly string[] SeriesNames = ["batched", "noflush", "single", "bare", "fine"];

    public static int Run(string[] args)
    {
        var outDir = Arg(args, "--out") ?? "bench-results/batches";
        var scales = Arg(args, "--scales") is { } s ? s.Split(',').Select(int.Parse).ToArray() : [1, 25];
        var w = int.TryParse(Arg(args, "--width"), out var ww) ? ww : 540;
        var h = int.TryParse(Arg(args, "--height"), out var hh) ? hh : 960;
        var block = int.TryParse(Arg(args, "--block"), out var bb) ? bb : 25;
        Directory.CreateDirectory(outDir);
        Runtime.Reset();
        Prefs.UseTemporaryFolder();
        var options = new HostOptions { Width = w, Height = h, FixedStep = 1f / 60f, Unpaced = true, Muted = true, AntiAliasing = ScaleHarness.AntiAliasingArg(args) };
        if (RaylibHost.TryOpen(options, out var opened) != HostOpenError.None)
        {
            Console.Error.WriteLine("no window (display or OpenGL 3.3 missing)");
            return 3;
        }
        using var host = opened!;
        RenderSources.World = SceneRenderWorld.Instance;
        var report = new StringBuilder();
        report.AppendLine(Inv($"Machine: {Environment.ProcessorCount} logical CPUs, load average at start {LoadAverage()}; window {w}×{h}, standing at the opening view, {Frames} frames each, {(block <= 1 ? "one frame" : $"blocks of {block} frames (after {BlockSettle} not counted)")} of each in turn; early flushes {(host.Renderer.FlushEarly ? "on" : "off (not a software rasteriser)")}"));
        report.AppendLine();
        report.AppendLine("| scale | batched ms | full detail ms | no early flush ms | one by one ms | bare ms | batched ÷ full detail | batched ÷ no early flush | batched ÷ one by one | batched ÷ bare | triangles batched | full detail | corners batched | draws batched | draws one by one | bare draws | pixels differing | mean difference | pixels differing from full detail | mean difference |");
        report.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var scale in scales)
        {
            Content.GameContent.RegisterAssets();
            Platform.Serialization.SceneFile.LoadFromString(RealPark.Yaml(scale), $"park ×{scale}");
            for (var i = 0; i < 90; i++) host.Frame();

            // The same frozen state drawn both ways.
            var renderer = host.Renderer;
            renderer.Batching = renderer.CullClosed = false;
            var single = host.Backend.Capture(RenderSources.World, w, h);
            renderer.Batching = renderer.CullClosed = true;
            var batched = host.Backend.Capture(RenderSources.World, w, h);
            var (differing, mean) = Compare(batched, single);
            renderer.FullDetail = true;
            var fine = host.Backend.Capture(RenderSources.World, w, h);
            renderer.FullDetail = false;
            var (differingFine, meanFine) = Compare(batched, fine);
            if (Arg(args, "--shots") is not null)
            {
                RaylibHost.WritePng(batched, Path.Combine(outDir, $"batched-{scale}.png"));
                RaylibHost.WritePng(single, Path.Combine(outDir, $"single-{scale}.png"));
                RaylibHost.WritePng(fine, Path.Combine(outDir, $"fine-{scale}.png"));
            }

            using var floor = new BareRaylib(RenderSources.World, w, h);
            var allocated = new List<double>();
            int drawsOn = 0, drawsOff = 0, trianglesOn = 0, trianglesFine = 0, cornersOn = 0;
            var flushing = renderer.FlushEarly;
            // Batched, batched without the early flushes, one by one, bare Raylib, batched in full detail.
            var times = new[] { new List<double>(), new List<double>(), new List<double>(), new List<double>(), new List<double>() };
            void Run(int series, bool keep)
            {
                renderer.Batching = renderer.CullClosed = series != 2;
                renderer.FlushEarly = flushing && series != 1;
                renderer.FullDetail = series == 4;
                var before = GC.GetAllocatedBytesForCurrentThread();
                var ms = series == 3 ? Timed(() => floor.Frame()) : Timed(() => host.Frame());
                if (!keep) return;
                times[series].Add(ms);
                if (series == 0)
                {
                    allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                    drawsOn = host.DrawCalls;
                    trianglesOn = host.Triangles;
                    cornersOn = host.Corners;
                }
                else if (series == 2) drawsOff = host.DrawCalls;
                else if (series == 4) trianglesFine = host.Triangles;
            }
            for (var i = 0; i < 20; i++) { host.Frame(); floor.Frame(); }
            if (Arg(args, "--alone") is { } alone)
            {
                // One series and nothing else in this process: taking turns with other kinds of frame
                // costs llvmpipe too (and the early flushes of one slow the frames of another), so the
                // fairest comparison is each series alone, in processes one after another.
                var only = Array.IndexOf(SeriesNames, alone);
                if (only < 0) throw new ArgumentException($"--alone takes one of {string.Join(", ", SeriesNames)}");
                for (var i = 0; i < 60; i++) Run(only, false);
                var (main0, all0) = CpuTime();
                for (var i = 0; i < 2 * Frames; i++) Run(only, true);
                var (main1, all1) = CpuTime();
                // Where the frame's work went: this thread (game, GL calls, software GL's vertex work and
                // binning) and every other thread (software GL's rasterising), in CPU milliseconds a frame.
                double mainMs = (main1 - main0) / (2.0 * Frames), otherMs = (all1 - all0 - (main1 - main0)) / (2.0 * Frames);
                var line = Inv($"| {scale}× | {alone} | {FrameSeries.Quantile(times[only], 0.5):0.00} | {mainMs:0.0} | {otherMs:0.0} | {LoadAverage()} |");
                Console.WriteLine(line);
                File.AppendAllText(Path.Combine(outDir, "alone.md"), line + Environment.NewLine);
                continue;
            }
            if (block <= 1)
                for (var i = 0; i < Frames; i++)
                    for (var series = 0; series < times.Length; series++) Run(series, true);
            else
                // Each series for a block of frames in turn; the first frames of a block settle the GL.
                for (var round = 0; round * block < Frames; round++)
                    for (var series = 0; series < times.Length; series++)
                        for (var i = 0; i < block + BlockSettle; i++) Run(series, i >= BlockSettle);
            renderer.Batching = renderer.CullClosed = true;
            renderer.FlushEarly = flushing;
            renderer.FullDetail = false;
            double a = FrameSeries.Quantile(times[0], 0.5), nf = FrameSeries.Quantile(times[1], 0.5), b = FrameSeries.Quantile(times[2], 0.5), c = FrameSeries.Quantile(times[3], 0.5), fd = FrameSeries.Quantile(times[4], 0.5);
            report.AppendLine(Inv($"| {scale}× | {a:0.00} | {fd:0.00} | {nf:0.00} | {b:0.00} | {c:0.00} | {a / fd:0.00} | {a / nf:0.00} | {a / b:0.00} | {a / c:0.00} | {trianglesOn} | {trianglesFine} | {cornersOn} | {drawsOn} | {drawsOff} | {floor.DrawCount} | {differing} of {w * h} | {mean:0.000} | {differingFine} | {meanFine:0.000} |"));
            Console.WriteLine(Inv($"×{scale}: batched frames allocate {FrameSeries.Quantile(allocated, 0.5):0} B (median), {allocated.Max():0} B at most"));
            Console.WriteLine(Inv($"×{scale}: batched {a:0.00} ms ({drawsOn} draws, {trianglesOn} triangles; bare {floor.Describe()}), without early flushes {nf:0.00} ms, one by one {b:0.00} ms ({drawsOff}), bare {c:0.00} ms ({floor.DrawCount}), full detail {fd:0.00} ms ({trianglesFine} triangles); {differing} pixels differ, {differingFine} from full detail"));
        }
        report.AppendLine();
        report.AppendLine($"Load average at the end {LoadAverage()}. Pixels differing: by more than 24 in the sum of R, G and B; mean difference per pixel over the same sum.");
        File.WriteAllText(Path.Combine(outDir, "batches.md"), report.ToString());
        Console.WriteLine(report);
        return 0;
    }

    // CPU milliseconds of this thread and of the whole process so far (Linux; zeros elsewhere).
    private static (double Thread, double Process) CpuTime()
    {
        static double Ticks(string path)
        {
            if (!File.Exists(path)) return 0;
            var stat = File.ReadAllText(path);
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime, the 14th and 15th fields, in clock ticks of 10 ms.
            return (long.Parse(fields[11]) + long.Parse(fields[12])) * 10.0;
        }
        return (Ticks("/proc/thread-self/stat"), Ticks("/proc/self/stat"));
    }

    private static double Timed(Action frame)
    {
        var t = Stopwatch.GetTimestamp();
        frame();
        FrameTimeHarness.GlFinish();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static (int Differing, double Mean) Compare(Texture2D a, Texture2D b)
    {
        long sum = 0;
        var differing = 0;
        var da = a.Data;
        var db = b.Data;
        for (var i = 0; i + 2 < da.Length; i += 3)
        {
            var d = Math.Abs(da[i] - db[i]) + Math.Abs(da[i + 1] - db[i + 1]) + Math.Abs(da[i + 2] - db[i + 2]);
            sum += d;
            if (d > 24) differing++;
        }
        return (differing, sum / (double)(a.Width * a.Height));
    }
}
