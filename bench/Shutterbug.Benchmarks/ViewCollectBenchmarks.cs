using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Benchmarks;

/// <summary>
/// Collecting what the opening view of the real park draws, headless: every renderer on its own against
/// renderers merged into batches. Each reports the draws it hands the renderer (<see cref="Draws"/> is
/// printed at setup): a return to one draw per part shows as the batched count meeting the other.
/// </summary>
[MemoryDiagnoser]
public class ViewCollectBenchmarks
{
    private HeadlessHost _host = null!;
    private CameraView _view;
    private readonly List<DrawItem> _items = new(2048);
    private readonly List<BillboardItem> _billboards = new(256);
    private const float Aspect = 540f / 960f;

    [Params(1, 25)]
    public int Scale;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        RealPark.Load(Scale);
        _host.Frames(120);
        SceneRenderWorld.Instance.TryGetCamera(out _view);
        OneByOne();
        var single = _items.Count;
        Batched();
        var batched = _items.Count;
        Console.WriteLine($"// ×{Scale} opening view: {single} items one by one, {batched} batched ({Draws(_items)} draws)");
    }

    /// <summary>Mesh draws (batches and meshes; shadow-only items draw a blob, not a mesh).</summary>
    public static int Draws(List<DrawItem> items) => items.Count(it => it.Batch is not null || it.Mesh is not null);

    [Benchmark(Baseline = true)]
    public void OneByOne()
    {
        _items.Clear();
        _billboards.Clear();
        SceneRenderWorld.Instance.Collect(_items, _billboards, _view, Aspect);
    }

    [Benchmark]
    public void Batched()
    {
        _items.Clear();
        _billboards.Clear();
        SceneRenderWorld.Instance.CollectBatched(_items, _billboards, _view, Aspect);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
