/*
 * Handles entry into a zone by adding InteractiveZoneMarker to the player;
 * DetectExitInteractiveZoneSystem takes it off again, using OutRadius instead of InRadis.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Persons;

/// <summary>Flags the player as inside a zone once it is within the entry radius of one, on the ground plane.</summary>
public sealed class DetectCollideInteractZoneSystem : UpdateSystemBase
{
    private Filter _outsidePlayers = null!;
    private Filter _zones = null!;

    public override void Initialize()
    {
        // Excluding the marker drops a player from this filter once flagged, so no further entry
        // is tested until it is removed.
        _outsidePlayers = World.Filter.With<InputTarget>().With<Unit>().With<TransformComponent>()
            .With<InteractZoneTriggerRadius>().Without<InteractiveZoneMarker>().Build();
        _zones = World.Filter.With<InteractiveZone>().With<TransformComponent>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (_outsidePlayers.IsEmpty) return;
        var player = _outsidePlayers.First();
        var r = player.Get<InteractZoneTriggerRadius>().InRadis;
        var p = player.Get<TransformComponent>().Value.Position;
        foreach (var zone in _zones)
        {
            var z = zone.Get<TransformComponent>().Value.Position;
            var dx = p.X - z.X;
            var dz = p.Z - z.Z;
            // Squares are compared to avoid a root, and the edge counts as inside: with radius 5,
            // an offset of 3 and 4 gives 25 <= 25.
            if (dx * dx + dz * dz <= r * r)
            {
                player.Add<InteractiveZoneMarker>();
                // One zone in reach is enough, and stopping here keeps the marker from being added
                // twice.
                return;
            }
        }
    }
}
