/*
 * Requests a pose or the idle state by writing PlayAnimation.AnimationName, which
 * PlayAnimationSystem, placed earlier in the schedule, cross-fades to on the next frame.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Animation;

/// <summary>While the phone camera is open, every person whose dialog has finished strikes its pose; otherwise idles.</summary>
public sealed class PlayPosingAnimationSystem : UpdateSystemBase
{
    private Filter _persons = null!;
    private Filter _openCameras = null!;

    public override void Initialize()
    {
        // Judged persons are left out, so this does not overwrite the happy or sad idle requested
        // by PlayPhotoResultAnimation.
        _persons = World.Filter.With<Target>().With<DialogFinishedMarker>().With<PlayAnimation>().With<PosingAnimation>()
            .Without<PhotoResult>().Build();
        _openCameras = World.Filter.With<Unit>().With<CameraOpenedMarker>().Build();
    }

    public override void Tick(float deltaTime)
    {
        var cameraOpen = _openCameras.Length > 0;
        foreach (var e in _persons)
            e.Get<PlayAnimation>().AnimationName = cameraOpen ? e.Get<PosingAnimation>().Value : CharacterAnimations.Idle;
    }
}
