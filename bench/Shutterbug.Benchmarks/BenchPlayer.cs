/*
 * Assembles a player in code, creating each provider before the movement or behaviour that is
 * handed it.
 */
using Shutterbug.Game.Movement;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Physics;

namespace Shutterbug.Benchmarks;

/// <summary>The steered player as the game's providers and behaviours make it, for code-built bench scenes.</summary>
internal static class BenchPlayer
{
    public static GameObject Create(string name, float speed)
    {
        var player = new GameObject(name);
        var unit = player.AddComponent<UnitProvider>();
        unit.data = new Unit { ModifiedSpeed = speed, RotationLerpSpeed = 10 };
        player.AddComponent<TransformProvider>().data.Value = player.Transform;
        player.AddComponent<NavMeshAgent>();
        var movement = player.AddComponent<NavMeshAgentMovement>();
        // Movement and behaviour are given the same provider instance, so the speed set above is
        // shared; replacing it for one alone would split them.
        movement.unitProvider = unit;
        player.AddComponent<NavAgentMovementProvider>().data.Value = movement;
        player.AddComponent<InteractZoneTriggerRadiusProvider>().data = new InteractZoneTriggerRadius { InRadis = 2, OutRadius = 3 };
        player.AddComponent<CapsuleCollider>();
        var behaviour = player.AddComponent<UnitBehaviour>();
        // These fields are assigned once AddComponent has returned, so code running inside that
        // call cannot see them yet.
        behaviour.isPlayer = true;
        behaviour.unitProvider = unit;
        return player;
    }
}
