/*
 * Picks what to run from the first argument: four exact, case-sensitive words go to a harness,
 * which gets the remaining arguments and supplies the exit code. Anything else reaches
 * BenchmarkDotNet with its arguments intact and returns 0.
 */
using BenchmarkDotNet.Running;

namespace Shutterbug.Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // "frametimes" plays the game and writes its frame-time report; everything else is BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "frametimes") return FrameTime.FrameTimeHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scale") return FrameTime.ScaleHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "batches") return FrameTime.BatchHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "aa") return FrameTime.ScaleHarness.RunAntiAliasing(args[1..]);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
