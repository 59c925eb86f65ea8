/*
 * Measures tweens in two separate situations, each with its own setup: a frame with 1000 endless
 * tweens, and building then killing one short sequence. Both use a fresh host and the same value
 * array.
 */
using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Tweening;

namespace Shutterbug.Benchmarks;

/// <summary>Steady-state cost of the tween runner, and the cost of building a typical UI sequence.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly float[] _values = new float[1000];

    [GlobalSetup(Target = nameof(Frame_with_1000_running_tweens))]
    public void SetupRunning()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < _values.Length; i++)
        {
            // A for loop has one variable shared by its closures, so without this copy each tween
            // would index with the final i, 1000, past the array's end.
            var k = i;
            // Durations run from 1 to 7, so the tweens turn around at different moments, and -1
            // loops keep them from finishing during measurement.
            Tweens.To(() => _values[k], v => _values[k] = v, 1f, 1f + i % 7).SetLoops(-1, LoopType.Yoyo);
        }
        _host.Frames(2);
    }

    [Benchmark]
    public void Frame_with_1000_running_tweens() => _host.Frame();

    [GlobalSetup(Target = nameof(Build_and_kill_a_view_sequence))]
    public void SetupBuild() => _host = new HeadlessHost();

    [Benchmark]
    public Sequence Build_and_kill_a_view_sequence()
    {
        var s = Tweens.Sequence();
        s.Insert(0f, Tweens.To(() => _values[0], v => _values[0] = v, 1f, 0.3f))
            .Append(Tweens.To(() => _values[1], v => _values[1] = v, 1f, 0.3f))
            .Join(Tweens.ToAlpha(() => default, _ => { }, 0f, 0.3f))
            .AppendCallback(() => { });
        s.Kill();
        _host.Frame(); // lets the runner drop it
        return s;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
