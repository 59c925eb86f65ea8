using Shutterbug.Game.World;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Physics;
using PhysicsQueries = Shutterbug.Platform.Physics.Physics;

namespace Shutterbug.Game.Persons;

/// <summary>Marks as target the first person whose collider lies within reach of a unit's pivot.</summary>
public sealed class MarkPersonAsTargetSystem : UpdateSystemBase
{
    public const float TargetRadius = 1.5f;
    private const int MaxHits = 64;

    private Filter _units = null!;
    // Scratch for the query results of one unit; holds nothing from frame to frame.
    private readonly Collider[] _hits = new Collider[MaxHits];

    public override void Initialize() =>
        _units = World.Filter.With<Unit>().With<TransformComponent>().Build();

    public override void Tick(float deltaTime)
    {
        foreach (var e in _units)
        {
            var transform = e.Get<TransformComponent>().Value;
            if (transform is null) continue;
            var count = PhysicsQueries.OverlapSphere(transform.Position, TargetRadius, _hits);
            for (var i = 0; i < count; i++)
            {
                var provider = _hits[i].GetComponent<EntityProvider>();
                if (provider is null) continue;
                var entity = provider.Entity;
                if (entity.IsNull || !entity.Has<Person>()) continue;
                entity.Set(new Target());
                break;
            }
            Array.Clear(_hits, 0, count);
        }
    }
}
