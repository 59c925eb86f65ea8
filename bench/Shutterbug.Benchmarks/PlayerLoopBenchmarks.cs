/*
 * Times a headless frame whose load is a chosen number of objects, each turning itself in Update.
 * Setup creates them and runs two frames before measurement starts.
 */
using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Benchmarks;

/// <summary>Cost of one frame of the bare loop with many behaviours updating.</summary>
[MemoryDiagnoser]
public class PlayerLoopBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(100, 1000)]
    public int Behaviours;

    private sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Scaling by DeltaTime ties the turn to elapsed time: a frame of 0.02 s adds 1.8 to the y
        /// angle.
        /// </summary>
        protected override void Update() => Transform.Rotate(new System.Numerics.Vector3(0, 90 * Time.DeltaTime, 0));
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (var i = 0; i < Behaviours; i++) new GameObject($"o{i}").AddComponent<Spinner>();
        _host.Frames(2);
    }

    [Benchmark]
    public void Frame() => _host.Frame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
