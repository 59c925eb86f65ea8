using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Benchmarks;

/// <summary>
/// One logic frame (input, all systems, behaviours, late phase; no render) of a walking player in a park
/// with 1, 10 and 100 times the shipped persons and task items.
/// </summary>
[MemoryDiagnoser]
public class ScaleBenchmarks
{
    private HeadlessHost _host = null!;
    private int _frame;

    [Params(1, 10, 100)]
    public int Scale;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        ScaleScene.Build(Scale);
        Input.QueueStick(new Vector2(0, 1));
        _host.Frames(5);
    }

    [Benchmark]
    public void Frame()
    {
        // Walk up and down the corridor; the turn keeps rotation and the view's visibility tests busy.
        if (++_frame % 300 == 0) Input.QueueStick(new Vector2(0, (_frame / 300) % 2 == 0 ? 1 : -1));
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
