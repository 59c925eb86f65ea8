using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Benchmarks;

/// <summary>
/// One logic frame (no render) of the shipped park tiled N×: the same people, animals, trees and props,
/// the ground grown to fit. The player strafes across the lawn of the first tile, as in the shipped-park
/// benchmark, so every frame is a steady walking frame; the cost that grows with N is the park's, not the view's.
/// </summary>
[MemoryDiagnoser]
public class RealParkBenchmarks
{
    private const int LegFrames = 90;
    private HeadlessHost _host = null!;
    private int _frame;

    [Params(1, 10, 25, 50, 100)]
    public int Scale;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        RealPark.Load(Scale);
        _host.Frames(120);
        Input.QueueStick(new Vector2(1, 0));
        _host.Frames(LegFrames * 4);
        var targets = Platform.Ecs.World.Default.Filter.With<Person>().With<Target>().Build();
        if (targets.Length > 0) throw new InvalidOperationException("the walk met a person; the frame would not be a steady walking one");
    }

    [Benchmark]
    public void Frame()
    {
        if (++_frame % LegFrames == 0) Input.QueueStick(new Vector2((_frame / LegFrames) % 2 == 0 ? 1 : -1, 0));
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
