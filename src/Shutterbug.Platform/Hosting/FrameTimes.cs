
/*
 * Records each frame's total and render times in two parallel rings that overwrite the oldest
 * entry once full. Quantiles sort a copy, leaving the rings in arrival order. That copy goes into
 * one buffer shared by all quantile calls, so they must not overlap.
 */
namespace Shutterbug.Platform.Hosting;

/// <summary>Frame times kept in a ring so medians and percentiles can be read at any time.</summary>
public sealed class FrameTimes
{
    private readonly double[] _total;
    private readonly double[] _render;
    private readonly double[] _sorted;
    private int _count;
    private int _next;

    public FrameTimes(int capacity = 4096)
    {
        _total = new double[capacity];
        _render = new double[capacity];
        _sorted = new double[capacity];
    }

    public int Count => _count;
    /// <summary>
    /// Adding the length keeps the index from going negative: when the next write is at 0, the
    /// latest entry is in the last slot.
    /// </summary>
    public double LastMs => _count == 0 ? 0 : _total[(_next - 1 + _total.Length) % _total.Length];

    public void Add(double totalMs, double renderMs)
    {
        _total[_next] = totalMs;
        _render[_next] = renderMs;
        _next = (_next + 1) % _total.Length;
        if (_count < _total.Length) _count++;
    }

    /// <summary>The q-quantile (0..1) of the whole frame's time, or of the render part.</summary>
    public double Quantile(double q, bool render = false)
    {
        if (_count == 0) return 0;
        Array.Copy(render ? _render : _total, _sorted, _count);
        Array.Sort(_sorted, 0, _count);
        // Picks the nearest recorded time without interpolating: 100 frames at 0.95 give 94.05, so
        // index 94.
        var i = (int)Math.Clamp(Math.Round(q * (_count - 1)), 0, _count - 1);
        return _sorted[i];
    }

    public string Report() =>
        FormattableString.Invariant(
            $"Frame time over {_count} frames: median {Quantile(0.5):0.00} ms, p95 {Quantile(0.95):0.00} ms, p99 {Quantile(0.99):0.00} ms; render median {Quantile(0.5, true):0.00} ms, p95 {Quantile(0.95, true):0.00} ms");
}
