/*
 * Names the animals' body and eye animations in two forms: enumerators with fixed numbers, and
 * constants holding the animator's state strings. Both enums count from 0, so a number identifies
 * an animation only together with its enum: 4 is Eat in one and EyesExcited in the other. Nothing
 * here converts one form to the other, so a new enumerator needs its constant added by hand under
 * the same identifier.
 */
namespace Shutterbug.Game.Animation;

/// <summary>An animal's body animation (layer 0).</summary>
public enum AnimalsAnimation
{
    /// <summary>
    /// The numbers are written out, so reordering the names keeps their values, while renumbering
    /// changes what an already stored number means.
    /// </summary>
    Attack = 0, Bound = 1, Clicked = 2, Death = 3, Eat = 4, Fear = 5, Fly = 6, Hit = 7, IdleA = 8, IdleB = 9,
    IdleC = 10, Jump = 11, Roll = 12, Run = 13, Sit = 14, SpinSplash = 15, Swim = 16, Walk = 17,
}

/// <summary>An animal's eye expression (layer 1).</summary>
public enum AnimalsEyesAnimation
{
    EyesAnnoyed = 0, EyesBlink = 1, EyesCry = 2, EyesDead = 3, EyesExcited = 4, EyesHappy = 5, EyesLookUp = 6,
    EyesLookDown = 7, EyesLookIn = 8, EyesLookOut = 9, EyesRabid = 10, EyesSad = 11, EyesSleep = 12,
    EyesShrink = 13, EyesSpin = 14, EyesSquint = 15, EyesTrauma = 16, SweatL = 17, SweatR = 18,
    TeardropL = 19, TeardropR = 20,
}

/// <summary>Animator state names of the animal animations; several differ from the enumerator names.</summary>
public static class AnimalsAnimations
{
    public const string Attack = "Attack";
    /// <summary>
    /// The enumerator's own text does not match this state: AnimalsAnimation.Bound.ToString() gives
    /// "Bound", not "Bounce".
    /// </summary>
    public const string Bound = "Bounce";
    public const string Clicked = "Clicked";
    public const string Death = "Death";
    public const string Eat = "Eat";
    public const string Fear = "Fear";
    public const string Fly = "Fly";
    public const string Hit = "Hit";
    public const string IdleA = "Idle_A";
    public const string IdleB = "Idle_B";
    public const string IdleC = "Idle_C";
    public const string Jump = "Jump";
    public const string Roll = "Roll";
    public const string Run = "Run";
    public const string Sit = "Sit";
    /// <summary>
    /// The slash is part of the state name, which no enumerator name could contain.
    /// </summary>
    public const string SpinSplash = "Spin/Splash";
    public const string Swim = "Swim";
    public const string Walk = "Walk";

    /// <summary>
    /// The string has a single "n" where the identifier has two, so it cannot be derived from the
    /// enumerator by inserting an underscore.
    /// </summary>
    public const string EyesAnnoyed = "Eyes_Anoyed";
    public const string EyesBlink = "Eyes_Blink";
    public const string EyesCry = "Eyes_Cry";
    public const string EyesDead = "Eyes_Dead";
    public const string EyesExcited = "Eyes_Excited";
    public const string EyesHappy = "Eyes_Happy";
    public const string EyesLookUp = "Eyes_LookUp";
    public const string EyesLookDown = "Eyes_LookDown";
    public const string EyesLookIn = "Eyes_LookIn";
    public const string EyesLookOut = "Eyes_LookOut";
    public const string EyesRabid = "Eyes_Rabid";
    public const string EyesSad = "Eyes_Sad";
    public const string EyesSleep = "Eyes_Sleep";
    public const string EyesShrink = "Eyes_Shrink";
    public const string EyesSpin = "Eyes_Spin";
    public const string EyesSquint = "Eyes_Squint";
    public const string EyesTrauma = "Eyes_Trauma";
    public const string SweatL = "Sweat_L";
    public const string SweatR = "Sweat_R";
    public const string TeardropL = "Teardrop_L";
    public const string TeardropR = "Teardrop_R";
}
