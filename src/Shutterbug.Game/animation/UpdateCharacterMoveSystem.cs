/*
 * Passes Unit.Velocity to the animator's "Move" parameter through CharacterAnimatorController,
 * after UpdateUnitsVelocitySystem has had its turn in the same frame.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Animation;

/// <summary>Feeds every unit's speed into its walking animation, every frame.</summary>
public sealed class UpdateCharacterMoveSystem : UpdateSystemBase
{
    private Filter _units = null!;

    public override void Initialize() =>
        _units = World.Filter.With<Unit>().With<CharacterAnimatorComponent>().Build();

    public override void Tick(float deltaTime)
    {
        // Zero is sent too, so a unit's defaultWalkingSpeed lasts only until this first runs.
        foreach (var e in _units)
            e.Get<CharacterAnimatorComponent>().Value.UpdateMoveSpeed(e.Get<Unit>().Velocity);
    }
}
