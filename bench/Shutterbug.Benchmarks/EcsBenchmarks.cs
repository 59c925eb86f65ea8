using System.Numerics;
using BenchmarkDotNet.Attributes;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Benchmarks;

/// <summary>Filter iteration, component churn and a frame of a 24-system group; steady state allocates nothing.</summary>
[MemoryDiagnoser]
public class EcsBenchmarks
{
    private struct Position { public Vector3 Value; }
    private struct Velocity { public Vector3 Value; }
    private struct Tag { }
    private struct Marker { }

    /// <summary>Like the game's systems: read and write components of a filter, add and remove a marker.</summary>
    private sealed class StepSystem(int index) : UpdateSystemBase
    {
        private Filter _moving = null!;
        private Filter _marked = null!;

        public override void Initialize()
        {
            _moving = World.Filter.With<Position>().With<Velocity>().Without<Tag>().Build();
            _marked = World.Filter.With<Marker>().Build();
        }

        public override void Tick(float deltaTime)
        {
            foreach (var e in _moving)
            {
                ref var p = ref e.Get<Position>();
                p.Value += e.Get<Velocity>().Value * deltaTime;
            }
            // Every fourth system toggles one marker, as the game's few tag changes per frame do.
            if (index % 4 != 0 || _moving.Length == 0) return;
            var first = _moving.First();
            if (_marked.Length > 0) _marked.First().Remove<Marker>();
            else first.Add<Marker>();
        }
    }

    private World _world = null!;
    private Filter _filter = null!;
    private Entity[] _entities = [];

    [Params(100, 10000)]
    public int Entities;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _entities = new Entity[Entities];
        for (var i = 0; i < Entities; i++)
        {
            var e = _world.CreateEntity();
            e.Set(new Position { Value = new Vector3(i, 0, 0) });
            e.Set(new Velocity { Value = Vector3.UnitX });
            if (i % 10 == 0) e.Add<Tag>();
            _entities[i] = e;
        }
        _filter = _world.Filter.With<Position>().With<Velocity>().Without<Tag>().Build();
        var group = new SystemsGroup(_world);
        for (var i = 0; i < 24; i++) group.AddSystem(new StepSystem(i));
        _world.AddSystemsGroup(0, group);
        _world.Update(0f); // takes the group up and runs its set-up
        // Warm the marker pool and the filters' buffers so the measured frames are steady state.
        for (var i = 0; i < 4; i++) _world.Update(1f / 60f);
    }

    [Benchmark]
    public float IterateFilter()
    {
        var sum = 0f;
        foreach (var e in _filter) sum += e.Get<Position>().Value.X;
        return sum;
    }

    [Benchmark]
    public void AddRemoveTagChurn()
    {
        // A tenth of the entities gain and lose a tag, with a refresh after each step as between systems.
        for (var i = 1; i < _entities.Length; i += 10) _entities[i].Add<Marker>();
        _world.RefreshFilters();
        for (var i = 1; i < _entities.Length; i += 10) _entities[i].Remove<Marker>();
        _world.RefreshFilters();
    }

    [Benchmark]
    public void FrameOf24Systems() => _world.Update(1f / 60f);
}
