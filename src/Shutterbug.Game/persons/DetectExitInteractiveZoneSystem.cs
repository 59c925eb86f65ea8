/*
 * Handles leaving a zone: it measures a flagged player's ground distance against OutRadius and
 * removes the marker that DetectCollideInteractZoneSystem added.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Persons;

/// <summary>Clears the player's zone flag once it is beyond the exit radius of any zone.</summary>
public sealed class DetectExitInteractiveZoneSystem : UpdateSystemBase
{
    private Filter _insidePlayers = null!;
    private Filter _zones = null!;

    public override void Initialize()
    {
        // Requiring the marker leaves this system idle until entry has been detected.
        _insidePlayers = World.Filter.With<Unit>().With<TransformComponent>().With<InputTarget>()
            .With<InteractiveZoneMarker>().With<InteractZoneTriggerRadius>().Build();
        _zones = World.Filter.With<InteractiveZone>().With<TransformComponent>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (_insidePlayers.IsEmpty) return;
        var player = _insidePlayers.First();
        var r = player.Get<InteractZoneTriggerRadius>().OutRadius;
        var p = player.Get<TransformComponent>().Value.Position;
        foreach (var zone in _zones)
        {
            var z = zone.Get<TransformComponent>().Value.Position;
            var dx = p.X - z.X;
            var dz = p.Z - z.Z;
            // Strictly greater, so a player exactly on the radius keeps the flag. With a single
            // zone, an OutRadius larger than InRadis leaves a band between them where the flag
            // does not flicker.
            if (dx * dx + dz * dz > r * r) player.Remove<InteractiveZoneMarker>();
        }
    }
}
