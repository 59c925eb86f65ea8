using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Core;

namespace Shutterbug.Benchmarks;

/// <summary>
/// What one facade read (Time.DeltaTime) costs: within a frame, where the loop pins the runtime to its
/// thread, and outside one, where the runtime is found through the execution context.
/// </summary>
[MemoryDiagnoser]
public class RuntimeBenchmarks
{
    private const int Reads = 1000;
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup() => _runtime = Runtime.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = Reads)]
    public float PinnedRead()
    {
        using var pin = _runtime.Pin();
        var sum = 0f;
        for (var i = 0; i < Reads; i++) sum += Time.DeltaTime;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public float FlowRead()
    {
        var sum = 0f;
        for (var i = 0; i < Reads; i++) sum += Time.DeltaTime;
        return sum;
    }
}
