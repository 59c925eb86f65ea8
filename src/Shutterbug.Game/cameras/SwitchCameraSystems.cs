using Shutterbug.Game.Common;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Cameras;

/// <summary>Once a target's dialog has finished, its rig follows loosely, so the stick can swing it freely.</summary>
public sealed class SwitchCameraBindingModeWhenDialogFinishedSystem : UpdateSystemBase
{
    private Filter _finished = null!;

    public override void Initialize() =>
        _finished = World.Filter.With<Target>().With<FreeLookCameraComponent>().With<DialogFinishedMarker>().Build();

    public override void Tick(float deltaTime)
    {
        foreach (var e in _finished)
            if (e.Get<FreeLookCameraComponent>().Value is { } rig)
                rig.bindingMode = BindingMode.SimpleFollowWithWorldUp;
    }
}

/// <summary>
/// Shows the first unjudged target through its own rig, and the player's rig otherwise. The rigs' objects
/// are switched every frame; the rig switched on last drives the view.
/// </summary>
public sealed class SwitchCameraSystem : UpdateSystemBase
{
    private Filter _playerRigs = null!;
    private Filter _targetRigs = null!;

    public override void Initialize()
    {
        _playerRigs = World.Filter.With<Unit>().With<FreeLookCameraComponent>().Build();
        _targetRigs = World.Filter.With<Target>().With<FreeLookCameraComponent>().Without<PhotoResult>().Build();
    }

    public override void Tick(float deltaTime)
    {
        var player = _playerRigs.IsEmpty ? null : _playerRigs.First().Get<FreeLookCameraComponent>().Value;
        if (_targetRigs.Length > 0)
        {
            player?.GameObject.SetActive(false);
            if (_targetRigs.First().Get<FreeLookCameraComponent>().Value is { } rig)
            {
                rig.GameObject.SetActive(true);
                // A judged person's rig stays on; one asked again must still win over those switched on since.
                if (VirtualCamera.Current != rig) rig.Prioritize();
            }
        }
        else player?.GameObject.SetActive(true);
    }
}

/// <summary>Hides the player's body while a target whose dialog has finished awaits its photo.</summary>
public sealed class SwitchPlayerRenderingSystem : UpdateSystemBase
{
    private Filter _bodies = null!;
    private Filter _photoInProgress = null!;

    public override void Initialize()
    {
        _bodies = World.Filter.With<CharacterGraphics>().Build();
        _photoInProgress = World.Filter.With<Target>().With<DialogFinishedMarker>().Without<PhotoResult>().Build();
    }

    public override void Tick(float deltaTime)
    {
        var show = _photoInProgress.IsEmpty;
        foreach (var e in _bodies) e.Get<CharacterGraphics>().Value?.SetActive(show);
    }
}
