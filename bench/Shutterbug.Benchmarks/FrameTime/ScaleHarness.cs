using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>
/// The real park at 1, 10, 25, 50 and 100×: load time, first frame, and steady walking frames headless,
/// in one process and in turn, so every scale meets the same machine. Writes a table and the scale plot.
/// </summary>
public static class ScaleHarness
{
    public static readonly int[] Scales = [1, 10, 25, 50, 100];
    private const int LegFrames = 90;

    public sealed record Row(int Scale, int Persons, double AssetsMs, double LoadMs, double FirstFrameUs, double MedianUs, double P95Us, double AllocMedian, int Gen0, int Gen1, int Gen2);

    public static int Run(string[] args)
    {
        var outDir = Arg(args, "--out") ?? "bench-results/scale";
        var frames = int.TryParse(Arg(args, "--frames"), out var f) ? f : 600;
        var scales = Arg(args, "--scales") is { } s ? s.Split(',').Select(int.Parse).ToArray() : Scales;
        Directory.CreateDirectory(outDir);
        // The first pass meets a cold process (what a player's start meets); it also warms the JIT, so
        // the table's figures are a warm process's.
        var cold = Measure(1, 1500);
        var rows = scales.Select(n => Measure(n, frames)).ToList();
        var report = new StringBuilder();
        report.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, load average at start {LoadAverage()}");
        report.AppendLine(Inv($"Shipped park in a cold process: assets made {cold.AssetsMs:0.0} ms (once per process: meshes, icons, sprites), scene load {cold.LoadMs:0.0} ms (parse, build, wake, nav mesh bake), first frame {cold.FirstFrameUs / 1000:0.00} ms"));
        report.AppendLine();
        report.AppendLine("| scale | persons | load ms | first frame µs | median µs | p95 µs | alloc B/frame (median) | gen0 | gen1 | gen2 |");
        report.AppendLine("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var r in rows)
            report.AppendLine(Inv($"| {r.Scale}× | {r.Persons} | {r.LoadMs:0.0} | {r.FirstFrameUs:0} | {r.MedianUs:0.0} | {r.P95Us:0.0} | {r.AllocMedian:0} | {r.Gen0} | {r.Gen1} | {r.Gen2} |"));
        var byScale = rows.GroupBy(r => r.Scale).ToDictionary(g => g.Key, g => g.Last());
        if (byScale.TryGetValue(50, out var r50) && byScale.TryGetValue(100, out var r100))
            report.AppendLine(Inv($"\nGrowth 50× → 100×: {r100.MedianUs / r50.MedianUs:0.00}×"));
        File.WriteAllText(Path.Combine(outDir, "scale.md"), report.ToString());
        PngPlot.Curve(Path.Combine(outDir, "scale.png"), "park scale (x the shipped park)", "logic frame (us)", 2000,
            ("headless logic frame, median", rows.Select(r => ((double)r.Scale, r.MedianUs)).ToList(), (66, 133, 244)));
        Console.WriteLine(report);
        return 0;
    }

    public static Row Measure(int scale, int frames)
    {
        using var host = new HeadlessHost();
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
        if (Environment.GetEnvironmentVariable("SHUTTERBUG_FIRST_FRAME") is not null)
        {
            var lf = PlayerLoop.LastFrame;
            Console.WriteLine(Inv($"×{scale} first frame: input {FrameTimings.Microseconds(lf.Input):0} update {FrameTimings.Microseconds(lf.Update):0} late {FrameTimings.Microseconds(lf.Late):0} µs"));
        }
        host.Frames(120);
        Input.QueueStick(new Vector2(1, 0));
        host.Frames(LegFrames * 4);
        var persons = Platform.Ecs.World.Default.Filter.With<Game.World.Person>().Build().Length;
        var series = new FrameSeries($"×{scale}");
        series.Begin();
        for (var i = 1; i <= frames; i++)
        {
            if (i % LegFrames == 0) Input.QueueStick(new Vector2((i / LegFrames) % 2 == 0 ? 1 : -1, 0));
            var a = GC.GetAllocatedBytesForCurrentThread();
            var ts = Stopwatch.GetTimestamp();
            host.Frame();
            series.Add(PlayerLoop.LastFrame, Stopwatch.GetElapsedTime(ts).TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - a);
        }
        series.End();
        return new Row(scale, persons, assetsMs, loadMs, first, FrameSeries.Quantile(series.Whole, 0.5), FrameSeries.Quantile(series.Whole, 0.95),
            series.AllocatedMedian, series.Gen0, series.Gen1, series.Gen2);
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    private static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
