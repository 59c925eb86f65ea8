/*
 * Places a LookAtY request on each new target, which LookAtYSystem carries out and removes.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Persons;

/// <summary>Asks every target whose dialog has not started to face the player's current position.</summary>
public sealed class RotatePersonToPlayerSystem : UpdateSystemBase
{
    private Filter _newTargets = null!;
    private Filter _players = null!;

    public override void Initialize()
    {
        _newTargets = World.Filter.With<Target>().Without<DialogStartedMarker>().Build();
        _players = World.Filter.With<Unit>().With<TransformComponent>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (_players.IsEmpty) return;
        var playerTransform = _players.First().Get<TransformComponent>().Value;
        if (playerTransform is null) return;
        // The request is renewed every tick until DialogStartedMarker appears, so the target
        // follows a moving player. StartDialogSystem gives that marker only to targets with a
        // TaskList.
        foreach (var e in _newTargets)
            e.Set(new LookAtY { Value = playerTransform.Position });
    }
}
