using System.Numerics;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Movement;

/// <summary>
/// Turns the stick into the steered unit's wanted direction, relative to the main camera's facing, and
/// its input strength. While a person with a task is being dealt with the unit is held still.
/// </summary>
public sealed class SetTargetDirectionOfInputTarget : UpdateSystemBase
{
    private Filter _units = null!;
    private Filter _inputVectors = null!;
    private Filter _openTargets = null!;

    public override void Initialize()
    {
        _units = World.Filter.With<Unit>().With<InputTarget>().Build();
        _inputVectors = World.Filter.With<InputVector>().Build();
        // Only a person with a task is dealt with: a bystander never gets a verdict and would hold the
        // player still for the rest of the game.
        _openTargets = World.Filter.With<Target>().With<TaskList>().Without<PhotoResult>().Build();
    }

    public override void Tick(float deltaTime)
    {
        if (_inputVectors.IsEmpty) return;
        var v = _inputVectors.First().Get<InputVector>().Value;
        var camera = Camera.Main;
        var view = camera is null ? Quaternion.Identity : camera.Transform.Rotation;
        foreach (var e in _units)
        {
            ref var unit = ref e.Get<Unit>();
            // Not renormalised: with the camera tilted down the result is shorter; only its direction is used.
            var d = Vector3.Transform(new Vector3(v.X, 0, v.Y), view);
            unit.MoveTargetDirection = new Vector3(d.X, 0, d.Z);
            unit.InputMagnitude = v.Length();
            if (_openTargets.Length > 0) unit.MoveTargetDirection = Vector3.Zero;
        }
    }
}
