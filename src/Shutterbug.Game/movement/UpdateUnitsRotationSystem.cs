/*
 * Turns units by reading the MoveTargetDirection that the stick or path code has set, and writes
 * back the facing as unit.Direction.
 */
using System.Numerics;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Movement;

/// <summary>Turns each moving unit toward its wanted direction, covering a share of the remaining angle per frame.</summary>
public sealed class UpdateUnitsRotationSystem : UpdateSystemBase
{
    private const float ZeroDirectionSqr = 1e-10f;
    private const float SameRotationDot = 0.999999f;

    private Filter _units = null!;

    public override void Initialize() =>
        _units = World.Filter.With<Unit>().With<TransformComponent>().Build();

    public override void Tick(float deltaTime)
    {
        foreach (var e in _units)
        {
            ref var unit = ref e.Get<Unit>();
            // A zero direction has no heading to look along, so a unit told to stop keeps its
            // present facing.
            if (unit.MoveTargetDirection.LengthSquared() < ZeroDirectionSqr) continue;
            var transform = e.Get<TransformComponent>().Value;
            if (transform is null) continue;
            var q = transform.Rotation;
            var r = MathUtil.LookRotation(unit.MoveTargetDirection, Vector3.UnitY);
            // q and -q are the same rotation, hence Abs; Min keeps rounding from passing Acos a
            // value above 1, which gives NaN.
            var dot = MathF.Min(MathF.Abs(Quaternion.Dot(q, r)), 1f);
            var angle = dot > SameRotationDot ? 0f : 2f * MathF.Acos(dot) * MathUtil.Rad2Deg;
            Quaternion next;
            // Snapping here also keeps the division by angle below away from zero.
            if (angle == 0f) next = r;
            else
            {
                var step = unit.RotationLerpSpeed * angle * deltaTime;
                // The angle cancels out, leaving RotationLerpSpeed * deltaTime as the share: speed
                // 10 at 0.02 s gives 0.2, so 90 degrees left becomes 72.
                next = Quaternion.Slerp(q, r, MathF.Min(1f, step / angle));
            }
            transform.Rotation = next;
            unit.Direction = transform.Forward;
        }
    }
}
