/*
 * Turns the global open and close camera events into a marker component on units, which other
 * systems can filter on. Initialize builds the filters, and Tick polls both events.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Photo;

/// <summary>Every unit carries <see cref="CameraOpenedMarker"/> while the phone camera is open.</summary>
public sealed class MarkUnitOpenPhotocameraSystem : UpdateSystemBase
{
    private Filter _units = null!;
    private Filter _openedUnits = null!;

    public override void Initialize()
    {
        _units = World.Filter.With<Unit>().Build();
        // Only units that carry the marker, so closing leaves the others alone.
        _openedUnits = World.Filter.With<Unit>().With<CameraOpenedMarker>().Build();
    }

    public override void Tick(float deltaTime)
    {
        var events = GlobalEventsProvider.Instance;
        // Without a provider the tick changes no markers.
        if (events == null) return;
        if (events.OpenCamera.IsActive())
            foreach (var entity in _units) entity.Add<CameraOpenedMarker>();
        if (events.CloseCamera.IsActive())
            foreach (var entity in _openedUnits) entity.Remove<CameraOpenedMarker>();
    }
}
