/*
 * Holds the character state names that CharacterAnimatorController cross-fades to, and the hashed
 * id through which it sets the walking speed. States are passed on as strings, while the "Move" id
 * is computed once, when the class is initialised, and reused for each speed update.
 */
using Shutterbug.Platform.Animation;

namespace Shutterbug.Game.Animation;

/// <summary>State names that every character animator holds, written exactly as the animator compares them.</summary>
public static class CharacterAnimations
{
    public const string Idle = "Idle";
    public const string StandingPose = "Standing Pose 1";
    public const string HappyIdle = "Happy Idle";
    public const string DisappointingIdle = "Disappointing Idle";
    public const string SadIdle = "Sad Idle";
    /// <summary>
    /// The state is spelled "Hokey Pokey", unlike the identifier. PosingAnimation.animationsList
    /// repeats this and other names as literals, so a renamed state must be changed in both places.
    /// </summary>
    public const string HockeyPokey = "Hokey Pokey";
    public const string HipHopDancing = "Hip Hop Dancing";
    public const string ShakeHipHop = "Shake Hip Hop";
    public const string JabCross = "Jab Cross";
    public const string PointingGesture = "Pointing Gesture";
    public const string Rapping = "Rapping";
    public const string JoyfulJump = "Joyful Jump";
    public const string Talking = "Talking";
    public const string Talking2 = "Talking2";
    public const string FemaleStandingPose1 = "FemaleStandingPose_1";
    public const string FemaleStandingPose2 = "FemaleStandingPose_2";
    public const string FemaleStandingPose3 = "FemaleStandingPose_3";
    public const string FemaleLayingPose = "FemaleLayingPose";
    public const string FemaleLocomotionPose = "FemaleLocomotionPose";

    /// <summary>Id of the float parameter "Move" (walking speed).</summary>
    public static readonly int Move = Animator.StringToHash("Move");
}
