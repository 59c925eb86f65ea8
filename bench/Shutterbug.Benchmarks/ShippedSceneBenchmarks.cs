using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Content;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Benchmarks;

/// <summary>One logic frame (no render) of the shipped park: standing still, and walking to and fro in the open.</summary>
[MemoryDiagnoser]
public class ShippedSceneBenchmarks
{
    private const int LegFrames = 90;
    private HeadlessHost _host = null!;
    private int _frame;

    [Params(false, true)]
    public bool Walking;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        GameContent.Load();
        _host.Frames(120);
        if (Walking) Input.QueueStick(new Vector2(1, 0));
        _host.Frames(LegFrames * 4);
        var targets = EcsWorld.Filter.With<Person>().With<Target>().Build();
        if (targets.Length > 0) throw new InvalidOperationException("the walk met a person; the frame would not be a steady walking one");
    }

    private static Platform.Ecs.World EcsWorld => Platform.Ecs.World.Default;

    [Benchmark]
    public void Frame()
    {
        // Strafe left and right across the lawn; a person's zone is never reached.
        if (Walking && ++_frame % LegFrames == 0) Input.QueueStick(new Vector2((_frame / LegFrames) % 2 == 0 ? 1 : -1, 0));
        _host.Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
