/*
 * Plays body and eye animations on all animators found for an animal, keeping them in step by
 * sending each the same state. Awake collects the animators, sets their speed and starts both
 * layers; the cross-fade methods later loop over that same list. Enum values are translated to
 * state names by the EnumToString overloads before they reach an animator. Until Awake has run the
 * list is empty, so cross-fades and speed changes do nothing.
 */
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Animation;

/// <summary>
/// Drives every animator of an animal: the body on layer 0, the eyes on layer 1, started when the animal
/// is created from the animations and speed set in the scene.
/// </summary>
public sealed class AnimalAnimatorController : Behaviour
{
    private const float TransitionDuration = 0.2f;
    /// <summary>
    /// Body and eye states run on separate layers, so changing one leaves the other playing. The
    /// numbers must match the layer order in the animators.
    /// </summary>
    private const int BodyLayer = 0;
    private const int EyesLayer = 1;

    /// <summary>
    /// Assigning this or the eyes field after Awake changes nothing on screen until the matching
    /// PlayCurrent method is called.
    /// </summary>
    public AnimalsAnimation CurrentAnimation = AnimalsAnimation.IdleA;
    public AnimalsEyesAnimation CurrentEyesAnimation = AnimalsEyesAnimation.EyesExcited;
    /// <summary>Playback speed given to the animators when created (0.1 to 2).</summary>
    public float speed = 1;

    /// <summary>
    /// Filled once in Awake; an animator added to the animal later is not driven from here.
    /// </summary>
    private readonly List<Animator> _animators = new();

    public IReadOnlyList<Animator> Animators => _animators;

    protected override void Awake()
    {
        _animators.AddRange(GetComponentsInChildren<Animator>());
        foreach (var a in _animators)
        {
            a.Speed = speed;
            // Play starts the state directly, since there is no earlier pose to blend from; later
            // changes use CrossFade.
            a.Play(EnumToString(CurrentAnimation), BodyLayer);
            a.Play(EnumToString(CurrentEyesAnimation), EyesLayer);
        }
    }

    /// <summary>
    /// A value without a case falls back to IdleA, so a bad number from a scene still gives a
    /// playable state. A new enum member needs its own line here, or it will silently idle.
    /// </summary>
    public static string EnumToString(AnimalsAnimation anim) => anim switch
    {
        AnimalsAnimation.Attack => AnimalsAnimations.Attack,
        AnimalsAnimation.Bound => AnimalsAnimations.Bound,
        AnimalsAnimation.Clicked => AnimalsAnimations.Clicked,
        AnimalsAnimation.Death => AnimalsAnimations.Death,
        AnimalsAnimation.Eat => AnimalsAnimations.Eat,
        AnimalsAnimation.Fear => AnimalsAnimations.Fear,
        AnimalsAnimation.Fly => AnimalsAnimations.Fly,
        AnimalsAnimation.Hit => AnimalsAnimations.Hit,
        AnimalsAnimation.IdleA => AnimalsAnimations.IdleA,
        AnimalsAnimation.IdleB => AnimalsAnimations.IdleB,
        AnimalsAnimation.IdleC => AnimalsAnimations.IdleC,
        AnimalsAnimation.Jump => AnimalsAnimations.Jump,
        AnimalsAnimation.Roll => AnimalsAnimations.Roll,
        AnimalsAnimation.Run => AnimalsAnimations.Run,
        AnimalsAnimation.Sit => AnimalsAnimations.Sit,
        AnimalsAnimation.SpinSplash => AnimalsAnimations.SpinSplash,
        AnimalsAnimation.Swim => AnimalsAnimations.Swim,
        AnimalsAnimation.Walk => AnimalsAnimations.Walk,
        _ => AnimalsAnimations.IdleA,
    };

    /// <summary>
    /// Sweat and teardrop states are listed with the eyes and therefore replace an eye state rather
    /// than adding to it. Unlisted values fall back to EyesExcited, the same as the field's
    /// default.
    /// </summary>
    public static string EnumToString(AnimalsEyesAnimation anim) => anim switch
    {
        AnimalsEyesAnimation.EyesAnnoyed => AnimalsAnimations.EyesAnnoyed,
        AnimalsEyesAnimation.EyesBlink => AnimalsAnimations.EyesBlink,
        AnimalsEyesAnimation.EyesCry => AnimalsAnimations.EyesCry,
        AnimalsEyesAnimation.EyesDead => AnimalsAnimations.EyesDead,
        AnimalsEyesAnimation.EyesExcited => AnimalsAnimations.EyesExcited,
        AnimalsEyesAnimation.EyesHappy => AnimalsAnimations.EyesHappy,
        AnimalsEyesAnimation.EyesLookUp => AnimalsAnimations.EyesLookUp,
        AnimalsEyesAnimation.EyesLookDown => AnimalsAnimations.EyesLookDown,
        AnimalsEyesAnimation.EyesLookIn => AnimalsAnimations.EyesLookIn,
        AnimalsEyesAnimation.EyesLookOut => AnimalsAnimations.EyesLookOut,
        AnimalsEyesAnimation.EyesRabid => AnimalsAnimations.EyesRabid,
        AnimalsEyesAnimation.EyesSad => AnimalsAnimations.EyesSad,
        AnimalsEyesAnimation.EyesSleep => AnimalsAnimations.EyesSleep,
        AnimalsEyesAnimation.EyesShrink => AnimalsAnimations.EyesShrink,
        AnimalsEyesAnimation.EyesSpin => AnimalsAnimations.EyesSpin,
        AnimalsEyesAnimation.EyesSquint => AnimalsAnimations.EyesSquint,
        AnimalsEyesAnimation.EyesTrauma => AnimalsAnimations.EyesTrauma,
        AnimalsEyesAnimation.SweatL => AnimalsAnimations.SweatL,
        AnimalsEyesAnimation.SweatR => AnimalsAnimations.SweatR,
        AnimalsEyesAnimation.TeardropL => AnimalsAnimations.TeardropL,
        AnimalsEyesAnimation.TeardropR => AnimalsAnimations.TeardropR,
        _ => AnimalsAnimations.EyesExcited,
    };

    /// <summary>
    /// Leaves CurrentAnimation untouched, so a one-off animation can be followed by
    /// PlayCurrentAnimation to return to the one in the field.
    /// </summary>
    public void PlayCrossFade(AnimalsAnimation animation)
    {
        var state = EnumToString(animation);
        foreach (var a in _animators) a.CrossFade(state, TransitionDuration, BodyLayer);
    }

    public void PlayEyesCrossFade(AnimalsEyesAnimation animation)
    {
        var state = EnumToString(animation);
        foreach (var a in _animators) a.CrossFade(state, TransitionDuration, EyesLayer);
    }

    public void PlayCurrentAnimation() => PlayCrossFade(CurrentAnimation);
    public void PlayCurrentEyesAnimation() => PlayEyesCrossFade(CurrentEyesAnimation);

    /// <summary>Sets every animator's playback speed while the game runs; the editor field stays as it is.</summary>
    public void ChangeAnimationSpeed(float speed)
    {
        // Outside play mode the call is ignored. The parameter hides the field of the same name,
        // so only the animators receive the new value, and it is not clamped.
        if (!Application.IsPlaying) return;
        foreach (var a in _animators) a.Speed = speed;
    }
}
