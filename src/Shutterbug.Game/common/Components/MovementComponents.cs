using System.Numerics;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Common;

/// <summary>A unit the nav mesh moves: its facing, speeds and this frame's wanted motion.</summary>
public struct Unit
{
    public Vector3 Direction;
    public float RotationLerpSpeed;
    public float Speed;
    public float ModifiedSpeed;
    public Vector3 MoveTargetDirection;
    public float InputMagnitude;
    public float Velocity;
}

public sealed class UnitProvider : Provider<Unit> { }

/// <summary>The entity the joystick steers.</summary>
public struct InputTarget { }

/// <summary>A one-frame request to face a world point about the vertical axis.</summary>
public struct LookAtY
{
    public Vector3 Value;
}
