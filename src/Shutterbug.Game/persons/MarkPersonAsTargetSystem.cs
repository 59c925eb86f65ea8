using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Physics;
using PhysicsQueries = Shutterbug.Platform.Physics.Physics;

namespace Shutterbug.Game.Persons;

/// <summary>
/// Marks as target the nearest person whose pivot lies within <see cref="ReachRadius"/> of a unit's
/// pivot, measured on the ground, so the reach is the same from every side and matches the ring the
/// park draws around people who still want a photo.
/// </summary>
public sealed class MarkPersonAsTargetSystem : UpdateSystemBase
{
    /// <summary>Ground distance between pivots at which a conversation starts.</summary>
    public const float ReachRadius = 2.0f;
    /// <summary>Radius of the physics query that finds the candidates: the reach and a person's girth.</summary>
    public const float TargetRadius = ReachRadius + 0.5f;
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
            var at = transform.Position;
            var count = PhysicsQueries.OverlapSphere(at, TargetRadius, _hits);
            var best = ReachRadius * ReachRadius;
            var nearest = default(Entity);
            for (var i = 0; i < count; i++)
            {
                var provider = _hits[i].GetComponent<EntityProvider>();
                if (provider is null) continue;
                var entity = provider.Entity;
                if (entity.IsNull || !entity.Has<Person>()) continue;
                var p = provider.Transform.Position;
                var d = (p.X - at.X) * (p.X - at.X) + (p.Z - at.Z) * (p.Z - at.Z);
                if (d > best || !nearest.IsNull && d == best) continue;
                best = d;
                nearest = entity;
            }
            Array.Clear(_hits, 0, count);
            if (!nearest.IsNull) nearest.Set(new Target());
        }
    }
}
