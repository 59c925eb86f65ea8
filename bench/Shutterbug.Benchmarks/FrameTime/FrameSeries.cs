/*
 * Gathers the samples of one run and turns them into report text. Begin and End bracket the run
 * for the GC counts, while Add appends one entry to each list per frame, so an index means the
 * same frame in all of them. The table rows, the allocation row and the CSV are computed from
 * those lists on request, in the invariant culture so that decimals keep a point on any machine.
 */
using System.Globalization;
using System.Text;
using Shutterbug.Platform.Core;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>Per-frame samples of one run: phase times in microseconds, bytes allocated, and the run's GC counts.</summary>
public sealed class FrameSeries(string name)
{
    public string Name { get; } = name;
    public readonly List<double> Update = new();
    public readonly List<double> Late = new();
    public readonly List<double> Render = new();
    public readonly List<double> Whole = new();
    public readonly List<long> Allocated = new();
    public int Gen0, Gen1, Gen2;
    private int _g0, _g1, _g2;

    public int Count => Whole.Count;

    /// <summary>
    /// The runtime's counters run from process start, so a baseline is stored here and End
    /// subtracts it.
    /// </summary>
    public void Begin()
    {
        _g0 = GC.CollectionCount(0);
        _g1 = GC.CollectionCount(1);
        _g2 = GC.CollectionCount(2);
    }

    public void End()
    {
        // A collection of an older generation also counts for the younger ones: a single gen 2
        // collection raises all three results by one.
        Gen0 = GC.CollectionCount(0) - _g0;
        Gen1 = GC.CollectionCount(1) - _g1;
        Gen2 = GC.CollectionCount(2) - _g2;
    }

    /// <summary>Adds a frame from the loop's own phase timings plus the host's whole-frame time.</summary>
    public void Add(in FrameTimings t, double wholeUs, long allocated)
    {
        Update.Add(FrameTimings.Microseconds(t.Update));
        Late.Add(FrameTimings.Microseconds(t.Late));
        Render.Add(FrameTimings.Microseconds(t.Render));
        Whole.Add(wholeUs);
        Allocated.Add(allocated);
    }

    /// <summary>Nearest-rank quantile.</summary>
    public static double Quantile(IReadOnlyList<double> values, double q)
    {
        // An empty series gives 0, which a report cannot tell from a measured zero.
        if (values.Count == 0) return 0;
        // Sorts a copy, because the lists must stay in frame order for the CSV and for matching
        // indices.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // With 150 samples and q = 0.95, the ceiling of 142.5 is 143, so index 142 is read. The
        // clamp turns the -1 that q = 0 gives into 0. Nothing is interpolated: the median of four
        // values is the second smallest.
        var i = (int)Math.Clamp(Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i];
    }

    public double AllocatedMean => Allocated.Count == 0 ? 0 : Allocated.Average();
    /// <summary>
    /// The median hides rare allocations that the mean shows: 0, 0, 0 and 4000 bytes give a median
    /// of 0 and a mean of 1000.
    /// </summary>
    public double AllocatedMedian => Quantile(Allocated.Select(a => (double)a).ToList(), 0.5);

    public string TableRows(string unit = "µs")
    {
        var sb = new StringBuilder();
        foreach (var (label, values) in new[] { ("update", Update), ("late", Late), ("render", Render), ("whole frame", Whole) })
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {Name} | {label} | {Quantile(values, 0.5):0.0} | {Quantile(values, 0.95):0.0} | {Quantile(values, 0.99):0.0} |"));
        return sb.ToString();
    }

    public string AllocationRow() => string.Create(CultureInfo.InvariantCulture,
        $"| {Name} | {Count} | {AllocatedMedian:0} | {AllocatedMean:0.0} | {Gen0} | {Gen1} | {Gen2} |");

    public void WriteCsv(string path)
    {
        var sb = new StringBuilder("frame,update_us,late_us,render_us,whole_us,allocated_bytes\n");
        // Count comes from Whole alone, so the other lists must be at least as long or the
        // indexing throws.
        for (var i = 0; i < Count; i++)
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{i},{Update[i]:0.0},{Late[i]:0.0},{Render[i]:0.0},{Whole[i]:0.0},{Allocated[i]}"));
        File.WriteAllText(path, sb.ToString());
    }
}
