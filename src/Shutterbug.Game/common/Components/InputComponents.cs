using System.Numerics;

namespace Shutterbug.Game.Common;

/// <summary>The joystick's current direction; each axis in -1..1, length at most 1.</summary>
public struct InputVector
{
    public Vector2 Value;
}
