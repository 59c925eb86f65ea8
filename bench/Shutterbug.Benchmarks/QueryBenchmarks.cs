using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Physics;
using PhysicsQueries = Shutterbug.Platform.Physics.Physics;

namespace Shutterbug.Benchmarks;

/// <summary>Cost of the path and sphere-overlap queries on a park-sized scene.</summary>
[MemoryDiagnoser]
public class QueryBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly NavMeshPath _path = new();
    private readonly Collider[] _hits = new Collider[64];
    private Transform _mover = null!;
    private int _moves;

    [Params(1000, 10000)]
    public int Colliders;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ground = new GameObject("ground");
        ground.Transform.Position = new Vector3(0, -0.05f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(60, 0.1f, 60);
        ground.AddComponent<NavMeshSurface>();
        var rnd = new Random(1);
        for (var i = 0; i < 40; i++)
        {
            var o = new GameObject("tree");
            o.Transform.Position = new Vector3(rnd.NextSingle() * 50 - 25, 1, rnd.NextSingle() * 50 - 25);
            o.AddComponent<CapsuleCollider>();
            o.AddComponent<NavMeshObstacle>();
        }
        for (var i = 0; i < Colliders; i++)
        {
            var o = new GameObject("item");
            o.Transform.Position = new Vector3(rnd.NextSingle() * 60 - 30, 0.5f, rnd.NextSingle() * 60 - 30);
            o.AddComponent<SphereCollider>();
            if (i == 0) _mover = o.Transform;
        }
        _host.Frames(2);
        NavMesh.Bake();
    }

    [Benchmark]
    public NavMeshPathStatus PathAcrossThePark()
    {
        NavMesh.CalculatePath(new Vector3(-28, 0, -28), new Vector3(28, 0, 27), _path);
        return _path.Status;
    }

    [Benchmark]
    public int OverlapSphereIntoBuffer() => PhysicsQueries.OverlapSphere(new Vector3(3, 0, 3), 1.5f, _hits);

    /// <summary>
    /// A query after one collider moved, as in a frame where one person walks, away from the others so
    /// the query itself finds only it: the cost must be the same with 1,000 and 10,000 colliders standing
    /// still (a sync that checks every collider grows tenfold).
    /// </summary>
    [Benchmark]
    public int OneMovedThenQuery()
    {
        _mover.Position = new Vector3((++_moves & 1) == 0 ? 100 : 100.5f, 0.5f, 100);
        return PhysicsQueries.OverlapSphere(new Vector3(100, 0.5f, 100), 1.5f, _hits);
    }

    [Benchmark]
    public void BakeParkMesh() => NavMesh.Bake();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
