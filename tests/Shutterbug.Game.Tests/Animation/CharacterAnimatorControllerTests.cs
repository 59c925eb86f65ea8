/*
 * Tests CharacterAnimatorController directly, without the request systems: its presets, named and
 * random plays, timed sequences and pose trigger. Most tests build a character through
 * AnimationFixture, with editor values set in the setup callback because the controller reads them
 * as it starts up. A first frame is usually run before playing anything, so that start-up work is
 * done. From there the tests step game time and compare the animator's state with the expected
 * one.
 */
using Shutterbug.Game.Animation;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.Animation;

public class CharacterAnimatorControllerTests
{
    /// <summary>
    /// Zero and -1 leave the controller's own 0.5 in place, while 2.5 replaces it.
    /// </summary>
    [Theory]
    [InlineData(0f, AnimationFixture.MoveDefault)]
    [InlineData(-1f, AnimationFixture.MoveDefault)]
    [InlineData(2.5f, 2.5f)]
    public void Default_walking_speed_presets_move_only_when_positive(float defaultSpeed, float expected)
    {
        using var host = new HeadlessHost();
        var c = AnimationFixture.Character(setup: c => c.defaultWalkingSpeed = defaultSpeed);
        // No frame has been run, so the preset must already be in place when the scene has loaded.
        // The second check reads by the literal name to tie the constant to the fixture's
        // parameter.
        Assert.Equal(expected, c.animator.GetFloat(CharacterAnimations.Move));
        Assert.Equal(expected, c.animator.GetFloat("Move"));
    }

    [Fact]
    public void A_controller_without_an_animator_gets_a_bare_one_that_reads_as_empty()
    {
        using var host = new HeadlessHost();
        CharacterAnimatorController? c = null;
        // No Animator is added here; the controller has to put one on its own object. That
        // animator has no states, so the plays below must pass without an exception and leave
        // nothing current or fading.
        SceneManager.Load("bare", _ => c = new GameObject("Bare").AddComponent<CharacterAnimatorController>());
        Assert.Same(c!.GameObject.GetComponent<Animator>(), c.animator);
        host.Frames(2);
        c.PlayHappy();
        c.UpdateMoveSpeed(1);
        Assert.False(c.IsIdle);
        Assert.Equal(default, c.CurrentState);
        Assert.False(c.animator.IsInTransition(0));
    }

    [Fact]
    public void Left_arm_weight_goes_to_the_rig_when_there_is_one()
    {
        using var host = new HeadlessHost();
        var bare = AnimationFixture.Character();
        bare.UpdateLeftArmWeight(0.7f); // no rig: nothing to do, nothing thrown

        var rigged = AnimationFixture.Character(setup: c => c.leftArmRig = c.GameObject.AddComponent<RigWeight>());
        rigged.UpdateLeftArmWeight(0.7f);
        Assert.Equal(0.7f, rigged.leftArmRig!.Weight);
    }

    [Fact]
    public void Play_random_picks_uniformly_and_a_single_entry_always()
    {
        using var host = new HeadlessHost();
        var c = AnimationFixture.Character();
        host.Frame();
        for (var i = 0; i < 5; i++)
        {
            // A single entry leaves no choice, so five rounds must all end in it. The 20 frames
            // let the fade finish, because CurrentState is compared with the state that has been
            // reached.
            c.PlayRandom([CharacterAnimations.Rapping]);
            host.Frames(20);
            Assert.True(c.CurrentState.IsName(CharacterAnimations.Rapping));
        }

        // A fixed seed makes the picks repeatable. With two equally likely entries, 40 picks would
        // miss one of them about once in 2^39 runs even without it.
        GameRandom.Seed(7);
        var seen = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            c.PlayTalk();
            host.Frames(20);
            // Any third state is recorded as "other", which makes the set comparison fail. The set
            // shows which states came up, not how often.
            seen.Add(c.CurrentState.IsName(CharacterAnimations.Talking) ? "Talking" : c.CurrentState.IsName(CharacterAnimations.Talking2) ? "Talking2" : "other");
        }
        Assert.Equal(new HashSet<string> { "Talking", "Talking2" }, seen);
    }

    [Fact]
    public void Named_plays_cross_fade_to_their_states_and_is_idle_follows_layer_zero()
    {
        using var host = new HeadlessHost();
        var c = AnimationFixture.Character();
        host.Frame();
        Assert.True(c.IsIdle);
        (Action Play, string State)[] cases =
        [
            (c.PlayHappy, CharacterAnimations.HappyIdle), (c.PlaySad, CharacterAnimations.SadIdle),
            (c.PlayDisappointed, CharacterAnimations.DisappointingIdle), (c.PlayIdle, CharacterAnimations.Idle),
        ];
        // Idle comes last because the character starts there: each play must lead to a different
        // state for the transition check to hold, and the last case also shows IsIdle turning true
        // again.
        foreach (var (play, state) in cases)
        {
            play();
            Assert.True(c.animator.IsInTransition(0));
            // 0.25 of a 1 s state.
            host.RunSeconds(0.26f);
            Assert.True(c.CurrentState.IsName(state), state);
            Assert.Equal(state == CharacterAnimations.Idle, c.IsIdle);
        }
    }

    [Fact]
    public void Parameterless_sequence_walks_the_sixteen_states_one_per_second()
    {
        using var host = new HeadlessHost();
        var c = AnimationFixture.Character();
        host.Frame();
        c.PlaySequence();
        // The handle is kept in a local so that its end can be observed apart from the
        // controller's field.
        var routine = c.sequenceRoutine!;
        var played = new List<string>();
        // Sample mid-second, away from the frame on which each change lands.
        host.RunSeconds(0.5f);
        // Samples fall at 0.5 s, 1.5 s and so on up to 15.5 s for sixteen entries. The last step
        // ends at 16.5 s, half a second after the final wait is over. First throws if the animator
        // heads for none of the listed states.
        for (var second = 0; second < c.animationsList.Count; second++)
        {
            played.Add(c.animationsList.First(n => c.animator.Heads(n)));
            Assert.True(routine.IsRunning);
            host.RunSeconds(1);
        }
        Assert.Equal(
        [
            "Hokey Pokey", "Joyful Jump", "Shake Hip Hop", "Hip Hop Dancing", "Jab Cross", "Pointing Gesture", "Rapping",
            "Standing Pose 1", "Sad Idle", "Happy Idle", "Disappointing Idle", "FemaleLayingPose", "FemaleLocomotionPose",
            "FemaleStandingPose_1", "FemaleStandingPose_2", "FemaleStandingPose_3",
        ], played);
        // One second after the last entry began, it has ended; the handle stays until stopped.
        Assert.False(routine.IsRunning);
        Assert.Same(routine, c.sequenceRoutine);
    }

    [Fact]
    public void Sequence_last_entry_holds_for_its_wait_before_the_routine_ends()
    {
        using var host = new HeadlessHost();
        var c = AnimationFixture.Character();
        host.Frame();
        // The one entry waits 0.5 s: at 0.45 s the routine still runs, and at 0.55 s it has ended.
        c.PlaySequence(0.5f, [CharacterAnimations.JabCross]);
        host.RunSeconds(0.45f);
        Assert.True(c.sequenceRoutine!.IsRunning);
        host.RunSeconds(0.1f);
        Assert.False(c.sequenceRoutine.IsRunning);

        // With nothing to wait for, the routine ends within the call, so no frame is run before
        // the check.
        c.PlaySequence(1, []);
        Assert.False(c.sequenceRoutine.IsRunning);
    }

    [Fact]
    public void Stop_sequence_stops_only_the_newest_and_always_goes_idle()
    {
        using var host = new HeadlessHost();
        var c = AnimationFixture.Character();
        host.Frame();
        // No sequence has been started yet, so this shows that StopSequence goes to Idle even with
        // nothing to stop.
        c.PlayHappy();
        host.RunSeconds(0.5f);
        c.StopSequence();
        Assert.True(c.animator.Heads(CharacterAnimations.Idle));

        c.PlaySequence(1, [CharacterAnimations.Rapping, CharacterAnimations.JabCross]);
        var first = c.sequenceRoutine!;
        // Starting a second sequence replaces the handle but doesn't end the first, which keeps
        // running on its own.
        c.PlaySequence(1, [CharacterAnimations.JoyfulJump, CharacterAnimations.SadIdle]);
        var second = c.sequenceRoutine!;
        c.StopSequence();
        Assert.Null(c.sequenceRoutine);
        Assert.False(second.IsRunning);
        Assert.True(first.IsRunning);
        // After 1.1 s the first sequence has passed its 1 s wait and plays JabCross, taking the
        // character out of the Idle that StopSequence had asked for.
        host.RunSeconds(1.1f);
        Assert.True(c.animator.Heads(CharacterAnimations.JabCross));
    }

    [Fact]
    public void Next_pose_fires_every_interval_after_the_first_frame()
    {
        // A step of 0.02 s sets the tolerance below: a trigger may land up to one frame late, so
        // the first window is 3.999 to 4.021 s. The run stops at 12.5 s, after the third firing at
        // 12 and before a fourth at 16.
        using var host = new HeadlessHost(step: 1f / 50f);
        var c = AnimationFixture.Character(setup: c => c.nextPoseInterval = 4);
        var fired = new List<float>();
        host.Frame();
        var start = Time.GameTime;
        while (Time.GameTime - start < 12.5f)
        {
            host.Frame();
            if (c.animator.IsTriggerSet("NextPose"))
            {
                fired.Add(Time.GameTime - start);
                // The trigger must be cleared by hand, or the next frame would count the same
                // firing again.
                c.animator.ResetTrigger("NextPose");
            }
        }
        Assert.Equal(3, fired.Count);
        for (var i = 0; i < 3; i++) Assert.InRange(fired[i], 4f * (i + 1) - 0.001f, 4f * (i + 1) + 0.021f);
    }

    [Fact]
    public void Start_animation_plays_at_the_first_frame_when_asked()
    {
        using var host = new HeadlessHost();
        var on = AnimationFixture.Character(setup: c => { c.playStartAnimation = true; c.startAnimationName = CharacterAnimations.Rapping; });
        host.Frame();
        Assert.True(on.animator.Heads(CharacterAnimations.Rapping));

        // The name is set but the flag is off, so the name alone must not start anything.
        var off = AnimationFixture.Character(setup: c => { c.playStartAnimation = false; c.startAnimationName = CharacterAnimations.Rapping; });
        host.Frame();
        Assert.True(off.IsIdle);
        Assert.False(off.animator.IsInTransition(0));
    }
}
