using System.Collections;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Tweening;

namespace Shutterbug.Game.Animation;

/// <summary>
/// The game's only way into a character's animator: cross-fades by state name, the walking-speed
/// parameter, the periodic "NextPose" trigger, random and sequenced states, and the left-arm IK weight.
/// </summary>
public sealed class CharacterAnimatorController : Behaviour
{
    private const float TransitionDuration = 0.25f;
    private const string NextPoseTrigger = "NextPose";
    private static readonly int IdleHash = Animator.StringToHash(CharacterAnimations.Idle);
    private static readonly string[] TalkAnimations = [CharacterAnimations.Talking, CharacterAnimations.Talking2];

    /// <summary>Value given to "Move" when created; 0 or less leaves it alone.</summary>
    public float defaultWalkingSpeed;

    /// <summary>The states of <see cref="PlayRandomAnimation"/> and the parameterless sequence.</summary>
    public readonly IReadOnlyList<string> animationsList =
    [
        CharacterAnimations.HockeyPokey, CharacterAnimations.JoyfulJump, CharacterAnimations.ShakeHipHop,
        CharacterAnimations.HipHopDancing, CharacterAnimations.JabCross, CharacterAnimations.PointingGesture,
        CharacterAnimations.Rapping, CharacterAnimations.StandingPose, CharacterAnimations.SadIdle,
        CharacterAnimations.HappyIdle, CharacterAnimations.DisappointingIdle, CharacterAnimations.FemaleLayingPose,
        CharacterAnimations.FemaleLocomotionPose, CharacterAnimations.FemaleStandingPose1,
        CharacterAnimations.FemaleStandingPose2, CharacterAnimations.FemaleStandingPose3,
    ];

    public RigWeight? leftArmRig;
    public bool playStartAnimation;
    public string startAnimationName = "";
    public float nextPoseInterval = 4;

    /// <summary>The sequence routine last started; kept after it ends until <see cref="StopSequence"/>.</summary>
    public Routine? sequenceRoutine;

    public Animator animator = null!;

    private Sequence? _poseTimer;

    public bool IsIdle => animator.GetCurrentAnimatorStateInfo(0).ShortNameHash == IdleHash;

    public AnimatorStateInfo CurrentState => animator.GetCurrentAnimatorStateInfo(0);

    protected override void Awake()
    {
        // The controller requires an animator; one is added if the object lacks it.
        animator = GetComponent<Animator>() ?? GameObject.AddComponent<Animator>();
        if (defaultWalkingSpeed > 0) UpdateMoveSpeed(defaultWalkingSpeed);
    }

    protected override void Start()
    {
        if (playStartAnimation) CrossFadeAnimation(startAnimationName);
        _poseTimer = Tweens.Sequence()
            .AppendInterval(nextPoseInterval)
            .AppendCallback(SetNextPose);
        _poseTimer.SetLoops(-1, LoopType.Restart).SetTarget(this);
    }

    protected override void OnDestroy() => _poseTimer?.Kill();

    private void SetNextPose() => animator.SetTrigger(NextPoseTrigger);

    public void UpdateMoveSpeed(float speed) => animator.SetFloat(CharacterAnimations.Move, speed);

    public void UpdateLeftArmWeight(float newWeight)
    {
        if (leftArmRig is not null) leftArmRig.Weight = newWeight;
    }

    public void PlayIdle() => CrossFadeAnimation(CharacterAnimations.Idle);

    public void PlayTalk() => PlayRandom(TalkAnimations);

    /// <summary>Cross-fades to one entry of the list, chosen uniformly; an empty list plays nothing.</summary>
    public void PlayRandom(IReadOnlyList<string> from)
    {
        if (from.Count == 0) return;
        CrossFadeAnimation(from[GameRandom.Range(0, from.Count)]);
    }

    public void PlayHappy() => CrossFadeAnimation(CharacterAnimations.HappyIdle);
    public void PlaySad() => CrossFadeAnimation(CharacterAnimations.SadIdle);
    public void PlayDisappointed() => CrossFadeAnimation(CharacterAnimations.DisappointingIdle);
    public void PlayRandomAnimation() => PlayRandom(animationsList);

    /// <summary>Plays each entry in turn, <paramref name="timeBeforeChange"/> game seconds apart. A running sequence keeps running.</summary>
    public void PlaySequence(float timeBeforeChange, IReadOnlyList<string> from) =>
        sequenceRoutine = StartRoutine(Sequence(timeBeforeChange, from));

    internal void PlaySequence() => PlaySequence(1, animationsList);

    public void StopSequence()
    {
        if (sequenceRoutine is not null)
        {
            StopRoutine(sequenceRoutine);
            sequenceRoutine = null;
        }
        PlayIdle();
    }

    private IEnumerator Sequence(float timeBeforeChange, IReadOnlyList<string> from)
    {
        for (var i = 0; i < from.Count; i++)
        {
            CrossFadeAnimation(from[i]);
            yield return new WaitForSeconds(timeBeforeChange);
        }
    }

    private void CrossFadeAnimation(string animationName) => animator.CrossFade(animationName, TransitionDuration);
}
