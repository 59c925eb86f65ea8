/*
 * Each tick passes the first joystick's Direction to the first input vector, which
 * SetTargetDirectionOfInputTarget reads to steer the unit.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Movement;

/// <summary>Copies the joystick's direction into the world's input vector, first thing every frame.</summary>
public sealed class JoystickToInputVectorConversionSystem : UpdateSystemBase
{
    private Filter _joysticks = null!;
    private Filter _inputVectors = null!;

    public override void Initialize()
    {
        _joysticks = World.Filter.With<JoystickInput>().Build();
        _inputVectors = World.Filter.With<InputVector>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (_joysticks.IsEmpty || _inputVectors.IsEmpty) return;
        var joystick = _joysticks.First().Get<JoystickInput>().Joystick;
        // Leaves the vector at its last value instead of zeroing it, so readers go on seeing the
        // previous direction.
        if (joystick is null) return;
        _inputVectors.First().Get<InputVector>().Value = joystick.Direction;
    }
}
