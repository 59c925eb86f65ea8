using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Common;

/// <summary>The animator state a person should be in; the last writer of a frame wins.</summary>
public struct PlayAnimation
{
    public string AnimationName;
    public string? PreviousAnimationName;
}

/// <summary>The pose this person strikes while the phone camera is open.</summary>
public struct PosingAnimation
{
    [OneOf(typeof(PosingAnimation), nameof(animationsList), What = "pose")]
    public string Value;

    /// <summary>The pose state names that <see cref="Value"/> may take.</summary>
    public static readonly IReadOnlyList<string> animationsList =
    [
        "Hokey Pokey",
        "Joyful Jump",
        "Shake Hip Hop",
        "Hip Hop Dancing",
        "Jab Cross",
        "Pointing Gesture",
        "Rapping",
        "Standing Pose 1",
        "FemaleStandingPose_1",
        "FemaleStandingPose_2",
        "FemaleLocomotionPose",
    ];
}

public sealed class PosingAnimationProvider : Provider<PosingAnimation> { }
