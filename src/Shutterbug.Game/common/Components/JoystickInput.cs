using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Common;

/// <summary>The on-screen floating joystick whose direction steers the player.</summary>
public struct JoystickInput
{
    public FloatingJoystick Joystick;
}

public sealed class JoystickInputProvider : Provider<JoystickInput> { }
