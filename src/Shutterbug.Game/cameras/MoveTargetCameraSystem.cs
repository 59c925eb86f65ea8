using Shutterbug.Game.World;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Cameras;

/// <summary>
/// While a target awaits its photo and no dialog plays, the stick swings the target's rig around it
/// (sideways) and moves it closer or farther (up and down).
/// </summary>
public sealed class MoveTargetCameraSystem : UpdateSystemBase
{
    public const float RotationSpeed = 50.0f;
    public const float ZoomSpeed = 3.0f;
    public const float MinRadius = 1.0f;
    public const float MaxRadius = 5.0f;

    private Filter _targets = null!;
    private Filter _input = null!;
    private Filter _dialogs = null!;

    public override void Initialize()
    {
        _targets = World.Filter.With<Target>().Without<PhotoResult>().With<FreeLookCameraComponent>().Build();
        _input = World.Filter.With<InputVector>().Build();
        _dialogs = World.Filter.With<DialogStartedMarker>().Without<DialogFinishedMarker>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (_dialogs.Length > 0 || _input.IsEmpty) return;
        var v = _input.First().Get<InputVector>().Value;
        var angleStep = v.X * -RotationSpeed * deltaTime;
        var radiusStep = v.Y * -ZoomSpeed * deltaTime;
        foreach (var e in _targets)
        {
            var rig = e.Get<FreeLookCameraComponent>().Value;
            if (rig is null) continue;
            rig.horizontalAxis += angleStep;
            var orbits = rig.orbits ?? [];
            for (var i = 0; i < orbits.Length; i++)
                orbits[i] = new Orbit(orbits[i].height, Math.Clamp(orbits[i].radius + radiusStep, MinRadius, MaxRadius));
        }
    }
}
