using System.Globalization;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>What every harness's report and command line need: invariant figures, the machine's load, an option's value.</summary>
internal static class HarnessText
{
    public static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    public static string LoadAverage() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    public static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
