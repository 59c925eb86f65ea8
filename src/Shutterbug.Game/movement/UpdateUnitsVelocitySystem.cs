/*
 * Turns each unit's wanted direction and input strength into a velocity on its nav-mesh agent, and
 * stores the resulting speed in unit.Velocity.
 */
using System.Numerics;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Movement;

/// <summary>Eases each unit's nav-mesh velocity toward its wanted direction at its speed.</summary>
public sealed class UpdateUnitsVelocitySystem : UpdateSystemBase
{
    public const float VelocityLerpSpeed = 25f;
    private const float MinDirectionLength = 0.00001f;

    private Filter _units = null!;

    public override void Initialize() =>
        _units = World.Filter.With<Unit>().With<NavMeshAgentMovementComponent>().Build();

    public override void Tick(float deltaTime)
    {
        // At 0.02 s the share is 0.5; from 0.04 s up it is clamped to 1, so a long frame lands on
        // the goal without overshooting.
        var t = Math.Clamp(deltaTime * VelocityLerpSpeed, 0f, 1f);
        foreach (var e in _units)
        {
            ref var unit = ref e.Get<Unit>();
            var agent = e.Get<NavMeshAgentMovementComponent>().Value?.NavAgent;
            if (agent is null) continue;
            var v = agent.Velocity;
            var dir = unit.MoveTargetDirection;
            var len = dir.Length();
            // Direction arrives unnormalised, so its length must not affect speed; a near-zero one
            // makes the goal zero, braking the unit even if InputMagnitude is not.
            var n = len > MinDirectionLength ? dir / len : Vector3.Zero;
            var goal = n * unit.ModifiedSpeed * Math.Clamp(unit.InputMagnitude, 0f, 1f);
            var next = v + (goal - v) * t;
            agent.Velocity = next;
            unit.Velocity = next.Length();
        }
    }
}
