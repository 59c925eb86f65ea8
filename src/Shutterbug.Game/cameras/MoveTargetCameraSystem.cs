using Shutterbug.Game.Common;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Cameras;

/// <summary>
/// While a target awaits its photo and no dialog plays, the stick swings the target's rig around it
/// (sideways) and frames it closer or wider (up and down): from head and shoulders at the nearest
/// orbit to the whole figure with the park behind at the farthest, the rig looking higher up the
/// person the closer it comes.
/// </summary>
public sealed class MoveTargetCameraSystem : UpdateSystemBase
{
    public const float RotationSpeed = 50.0f;
    public const float ZoomSpeed = 3.0f;
    public const float MinRadius = 1.0f;
    public const float MaxRadius = 4.2f;
    /// <summary>Height on the person the rig looks at: the face at the nearest orbit, the middle of the figure at the farthest.</summary>
    public const float HeadLookHeight = 1.5f;
    public const float FigureLookHeight = 1.05f;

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
        var steer = _dialogs.Length == 0 && !_input.IsEmpty;
        var v = steer ? _input.First().Get<InputVector>().Value : default;
        var angleStep = v.X * -RotationSpeed * deltaTime;
        var radiusStep = v.Y * -ZoomSpeed * deltaTime;
        foreach (var e in _targets)
        {
            var rig = e.Get<FreeLookCameraComponent>().Value;
            if (rig is null) continue;
            if (steer)
            {
                rig.horizontalAxis += angleStep;
                var orbits = rig.orbits ?? [];
                for (var i = 0; i < orbits.Length; i++)
                    orbits[i] = new Orbit(orbits[i].height, Math.Clamp(orbits[i].radius + radiusStep, MinRadius, MaxRadius));
            }
            Frame(rig);
        }
    }

    /// <summary>Aims the rig up the person as it comes closer.</summary>
    public static void Frame(FreeLookCamera rig)
    {
        var closeness = Math.Clamp((MaxRadius - rig.CurrentOrbit.radius) / (MaxRadius - MinRadius), 0f, 1f);
        var o = rig.lookAtOffset;
        rig.lookAtOffset = new System.Numerics.Vector3(o.X, FigureLookHeight + (HeadLookHeight - FigureLookHeight) * closeness, o.Z);
    }
}
