/*
 * Takes over a target's facing after its dialog, turning it directly through its transform instead
 * of through LookAtY requests.
 */
using System.Numerics;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Persons;

/// <summary>Keeps every target whose dialog has finished facing the main camera about the vertical axis.</summary>
public sealed class TargetLookAtCameraSystem : UpdateSystemBase
{
    private Filter _finished = null!;
    private Camera? _camera;

    public override void Initialize()
    {
        _finished = World.Filter.With<TransformComponent>().With<Target>().With<DialogStartedMarker>()
            .With<DialogFinishedMarker>().Build();
        // Looked up once, so the main camera must exist by now; without it Tick does nothing.
        _camera = Camera.Main;
    }

    public override void Tick(float deltaTime)
    {
        if (_camera is null) return;
        var c = _camera.Transform.Position;
        foreach (var e in _finished)
        {
            var transform = e.Get<TransformComponent>().Value;
            // Aiming at the target's own height keeps it upright, however high the camera is.
            transform?.LookAt(new Vector3(c.X, transform.Position.Y, c.Z), Vector3.UnitY);
        }
    }
}
