/*
 * Tests the animator from single clips up to whole rigs: key sampling, cross fades, triggers, exit
 * times, blend trees, layers, playback speed, bending a chain to a target, and skipping rigs that
 * are out of view. Most tests build a small rig with MakeRig, give it a controller made in code
 * and advance a HeadlessHost by fixed steps. Time is therefore exact, and a bone's angle can be
 * worked out from the number of frames. The clips mostly hold one fixed angle, so the angle read
 * from a bone shows how much each state contributes.
 */
using System.Numerics;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// At 60 steps a second, 30 frames are half a second, or half the length of the default 1 s
    /// clip.
    /// </summary>
    private const float Step = 1f / 60f;

    // A rig of one arm bone under a hand bone; "Down" holds the arm at 0°, "Up" at 90° about x.
    private static (Animator Animator, Transform Arm, Transform Hand) MakeRig(AnimatorController controller)
    {
        // Clips address bones by name, so the names Arm and Hand must match those given to the
        // clips. The controller is set before the first frame runs.
        var root = new GameObject("Rig");
        var arm = new GameObject("Arm", root.Transform);
        var hand = new GameObject("Hand", arm.Transform);
        hand.Transform.LocalPosition = new Vector3(0, -1, 0);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, arm.Transform, hand.Transform);
    }

    /// <summary>
    /// A single key gives a pose that does not change over time, so a change in angle comes from
    /// blending and not from the clip.
    /// </summary>
    private static AnimationClip Hold(string name, string bone, float degreesX, float length = 1, bool loop = true) =>
        new AnimationClip(name, length, loop).RotateEuler(bone, new Vector3(degreesX, 0, 0));

    /// <summary>
    /// Down is added first and is the state the animator starts in. No transitions are added here:
    /// tests that need one use the layer handed out.
    /// </summary>
    private static AnimatorController TwoStates(out AnimatorControllerLayer layer)
    {
        var c = new AnimatorController("test").AddTrigger("Go").AddFloat("Move");
        layer = c.AddLayer("Base");
        layer.AddState("Down", Hold("down", "Arm", 0));
        layer.AddState("Up", Hold("up", "Arm", 90));
        return c;
    }

    /// <summary>
    /// Gives the size of the whole rotation, without a sign. An arm at -90° also reads 90, so a
    /// test that needs the direction compares quaternions instead.
    /// </summary>
    private static float AngleX(Transform t) => MathUtil.Angle(Quaternion.Identity, t.LocalRotation);

    [Fact]
    public void Clip_interpolates_between_keys_and_wraps_only_when_looping()
    {
        var loop = new AnimationClip("loop", 2).RotateEuler("B", new Vector3(0, 0, 0), new Vector3(90, 0, 0));
        var once = new AnimationClip("once", 2, loop: false).RotateEuler("B", new Vector3(0, 0, 0), new Vector3(90, 0, 0));
        // Looping keys sit at 0, 1 and 2 s (the first key closes the loop); the one-shot keys at 0 and 2 s.
        (AnimationClip Clip, float Normalized, float Degrees)[] cases =
        [
            (loop, 0.25f, 45), (loop, 0.5f, 90), (loop, 0.75f, 45), (loop, 1.25f, 45), (loop, -0.25f, 45),
            (once, 0.5f, 45), (once, 1f, 90), (once, 3f, 90),
        ];
        foreach (var (clip, nt, deg) in cases)
        {
            // TimeAt turns normalized time into seconds in the clip. For the looping clip -0.25
            // wraps to 0.75, which is 1.5 s, half way from 90° back to 0°, so 45°. The one-shot
            // clip holds its last key instead, so 3 still gives 90°.
            var q = clip.Curves[0].SampleRotation(clip.TimeAt(nt));
            Assert.True(MathF.Abs(MathUtil.Angle(Quaternion.Identity, q) - deg) < 0.1f, $"{clip.Name} at {nt}: {MathUtil.Angle(Quaternion.Identity, q)}");
        }
    }

    [Fact]
    public void Cross_fade_blends_over_normalized_time_without_a_pop()
    {
        using var host = new HeadlessHost(step: Step);
        var (animator, arm, _) = MakeRig(TwoStates(out _));
        host.Frames(3);
        Assert.True(AngleX(arm) < 0.01f);

        // Half a length of the current 1 s state: the fade takes 0.5 s.
        animator.CrossFade("Up", 0.5f);
        // The transition is reported as soon as CrossFade returns, before a frame has run.
        Assert.True(animator.IsInTransition(0));
        var previous = AngleX(arm);
        var maxJump = 0f;
        for (var frame = 1; frame <= 30; frame++)
        {
            host.Frame();
            var angle = AngleX(arm);
            maxJump = MathF.Max(maxJump, MathF.Abs(angle - previous));
            previous = angle;
            if (frame == 15) Assert.True(MathF.Abs(angle - 45) < 0.5f, $"half way: {angle}");
        }
        // An even fade moves 90° / 30 frames = 3° a frame, so 4° leaves room for rounding while a
        // sudden switch of pose would exceed it.
        Assert.True(maxJump < 4f, $"largest step {maxJump}°");
        // Frame 30 ends the fade exactly: Up is already the current state and no longer the next
        // one.
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Up"));
        Assert.True(MathF.Abs(AngleX(arm) - 90) < 0.01f);
    }

    [Fact]
    public void A_fade_that_interrupts_another_starts_from_the_pose_shown()
    {
        using var host = new HeadlessHost(step: Step);
        var controller = TwoStates(out var layer);
        layer.AddState("Back", Hold("back", "Arm", -90));
        var (animator, arm, _) = MakeRig(controller);
        host.Frame();
        animator.CrossFade("Up", 1f);
        // Half of the 1 s fade, which leaves the arm near 45°, a pose that belongs to neither
        // state.
        host.Frames(30);
        var before = arm.LocalRotation;
        animator.CrossFade("Back", 1f);
        host.Frame();
        // From about 45° to -90° over 60 frames is roughly 2.25° a frame. A fade that started from
        // Down or from Up would jump by about 45° here.
        Assert.True(MathUtil.Angle(before, arm.LocalRotation) < 4f);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Back"));
        host.Frames(61);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Back"));
        // Compared with the target rotation itself, because AngleX could not tell -90° from the
        // 90° of Up.
        Assert.True(MathF.Abs(MathUtil.Angle(MathUtil.Euler(-90, 0, 0), arm.LocalRotation)) < 0.01f);
    }

    [Fact]
    public void Play_switches_at_once_and_an_unknown_state_changes_nothing()
    {
        using var host = new HeadlessHost(step: Step);
        var (animator, arm, _) = MakeRig(TwoStates(out _));
        animator.Play("Up", 0, 0.5f);
        host.Frame();
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Up"));
        Assert.Equal(Animator.StringToHash("Up"), info.ShortNameHash);
        // The state starts at 0.5 and one frame of a 1 s clip adds 1/60, which gives about 0.517.
        Assert.InRange(info.NormalizedTime, 0.5f, 0.52f);
        Assert.True(MathF.Abs(AngleX(arm) - 90) < 0.01f);

        // Cleared so that the line found below must come from the failed CrossFade.
        Log.Clear();
        animator.CrossFade("Nowhere", 0.25f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Up"));
        Assert.False(animator.IsInTransition(0));
        Assert.Contains(Log.Lines, l => l.Contains("Nowhere"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_fires_and_waits_where_none_listens()
    {
        using var host = new HeadlessHost(step: Step);
        var controller = TwoStates(out var layer);
        var down = layer.FindState("Down")!;
        var up = layer.FindState("Up")!;
        // This transition leaves Up, while the rig starts in Down, so the trigger has nothing to
        // fire until the state is changed.
        layer.AddTransition(up, down, trigger: "Go", duration: 0.1f);
        var (animator, _, _) = MakeRig(controller);
        host.Frame();

        // No transition leaves "Down" on the trigger: it stays set.
        animator.SetTrigger("Go");
        host.Frames(5);
        Assert.True(animator.IsTriggerSet("Go"));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Down"));

        // The trigger set earlier is still waiting. Once Up is current, the next frame finds it,
        // starts the transition and clears it, so it cannot fire a second time.
        animator.Play("Up");
        host.Frame();
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Down"));
        Assert.False(animator.IsTriggerSet("Go"));
        host.Frames(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Down"));
        Assert.False(animator.IsInTransition(0));
    }

    [Fact]
    public void Exit_time_moves_on_once_the_state_has_played_through()
    {
        using var host = new HeadlessHost(step: Step);
        var controller = new AnimatorController("c");
        var layer = controller.AddLayer("Base");
        var jump = layer.AddState("Jump", Hold("jump", "Arm", 90, 0.5f, loop: false));
        var rest = layer.AddState("Rest", Hold("rest", "Arm", 0));
        layer.AddTransition(jump, rest, exitTime: 1f, duration: 0.2f);
        var (animator, _, _) = MakeRig(controller);
        // 0.45 s of the 0.5 s clip is a normalized time of 0.9, short of the exit time of 1.
        host.RunSeconds(0.45f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.False(animator.IsInTransition(0));
        // The total is now 0.55 s, past the exit time at 0.5 s. The fade has only just begun, so
        // Rest is still the next state and not the current one.
        host.RunSeconds(0.1f);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Rest"));
    }

    [Fact]
    public void Blend_tree_weights_follow_the_parameter()
    {
        var idle = Hold("idle", "Arm", 0);
        var walk = Hold("walk", "Arm", 0, 2);
        var run = Hold("run", "Arm", 0, 4);
        var tree = new BlendTree1D("Move", "Move").Add(idle, 0).Add(walk, 2).Add(run, 4);
        (float Move, float Idle, float Walk, float Run)[] cases =
        [
            (-1, 1, 0, 0), (0, 1, 0, 0), (1, 0.5f, 0.5f, 0), (2, 0, 1, 0), (3.5f, 0, 0.25f, 0.75f), (4, 0, 0, 1), (9, 0, 0, 1),
        ];
        foreach (var (move, wi, ww, wr) in cases)
        {
            // The weight is shared between the two thresholds around the parameter. For 3.5,
            // between walk at 2 and run at 4, run gets (3.5 - 2) / 2 = 0.75 and walk the remaining
            // 0.25. Below 0 or above 4 the outermost clip takes the full weight.
            Assert.Equal(wi, tree.WeightAt(0, move), 3);
            Assert.Equal(ww, tree.WeightAt(1, move), 3);
            Assert.Equal(wr, tree.WeightAt(2, move), 3);
        }
        // At 3 walk and run have half the weight each, so the length is 0.5 × 2 s + 0.5 × 4 s = 3
        // s.
        Assert.Equal(3, tree.LengthAt(3), 3);
    }

    [Fact]
    public void Blend_tree_state_poses_between_its_clips()
    {
        using var host = new HeadlessHost(step: Step);
        var controller = new AnimatorController("c").AddFloat("Move");
        var tree = new BlendTree1D("Move", "Move").Add(Hold("a", "Arm", 0), 0).Add(Hold("b", "Arm", 80), 2);
        controller.AddLayer("Base").AddState("Idle", tree);
        var (animator, arm, _) = MakeRig(controller);
        // Sets the parameter by hash, and further down by name; both reach the same value. At 1,
        // half way between the thresholds 0 and 2, the pose is half way between 0° and 80°.
        animator.SetFloat(Animator.StringToHash("Move"), 1);
        host.Frame();
        Assert.True(MathF.Abs(AngleX(arm) - 40) < 0.1f);
        animator.SetFloat("Move", 2);
        host.Frame();
        Assert.True(MathF.Abs(AngleX(arm) - 80) < 0.1f);
    }

    [Fact]
    public void Upper_layer_overrides_only_its_own_bones_by_its_weight()
    {
        using var host = new HeadlessHost(step: Step);
        var controller = new AnimatorController("c");
        controller.AddLayer("Body").AddState("Pose", new AnimationClip("pose", 1).RotateEuler("Arm", new Vector3(40, 0, 0)).RotateEuler("Hand", new Vector3(20, 0, 0)));
        // The upper layer animates the hand alone, at half weight. The hand goes from the base 20°
        // half way to 60°, which is 40°, and the arm keeps its 40° because the clip has no curve
        // for it.
        controller.AddLayer("Eyes", 0.5f).AddState("Look", Hold("look", "Hand", 60));
        var (animator, arm, hand) = MakeRig(controller);
        host.Frame();
        Assert.True(MathF.Abs(AngleX(arm) - 40) < 0.1f);
        Assert.True(MathF.Abs(AngleX(hand) - 40) < 0.1f);
        // Layers are numbered in the order they were added, so 1 is Eyes. At full weight nothing
        // of the base pose is left in the hand.
        animator.SetLayerWeight(1, 1);
        host.Frame();
        Assert.True(MathF.Abs(AngleX(hand) - 60) < 0.1f);
    }

    [Fact]
    public void Speed_scales_how_fast_states_advance()
    {
        using var host = new HeadlessHost(step: Step);
        var (animator, _, _) = MakeRig(TwoStates(out _));
        animator.Speed = 2;
        host.Frames(30);
        // 30 frames are 0.5 s, doubled to one full length of the clip. Normalized time keeps
        // counting past a loop, so it reads 1 and does not fall back to 0.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.99f, 1.01f);
        animator.Speed = 0;
        host.Frames(30);
        // A speed of 0 holds the state where it is: another 30 frames add nothing.
        Assert.InRange(animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Rig_weight_bends_the_chain_toward_its_target(float weight)
    {
        using var host = new HeadlessHost(step: Step);
        var root = new GameObject("Rig");
        var upper = new GameObject("Upper", root.Transform);
        var lower = new GameObject("Lower", upper.Transform);
        lower.Transform.LocalPosition = new Vector3(0, -1, 0);
        var tip = new GameObject("Tip", lower.Transform);
        tip.Transform.LocalPosition = new Vector3(0, -1, 0);
        var target = new GameObject("Target");
        // The target is √(0.5² + 1.2²) = 1.3 m from the root of the chain, within the 2 m that two
        // 1 m bones can span. Full weight can therefore bring the tip right onto it.
        target.Transform.Position = new Vector3(0, -0.5f, 1.2f);
        var rig = root.AddComponent<RigWeight>();
        rig.Root = upper.Transform; rig.Mid = lower.Transform; rig.Tip = tip.Transform; rig.Target = target.Transform;
        rig.Weight = weight;
        var controller = new AnimatorController("c");
        // The clip holds the upper bone at 0°, so without the rig the chain hangs straight down
        // with its tip at (0, -2, 0).
        controller.AddLayer("Base").AddState("Hang", Hold("hang", "Upper", 0));
        root.AddComponent<Animator>().Controller = controller;
        host.Frame();

        var reached = Vector3.Distance(tip.Transform.Position, target.Transform.Position);
        // Full weight must reach the target and zero weight must leave the animated pose
        // untouched. In between, the tip has to be clear of both ends, with no exact position
        // demanded.
        if (weight >= 1) Assert.True(reached < 0.01f, $"tip {tip.Transform.Position}");
        else if (weight <= 0) Assert.Equal(new Vector3(0, -2, 0), tip.Transform.Position);
        else Assert.True(reached > 0.05f && Vector3.Distance(tip.Transform.Position, new Vector3(0, -2, 0)) > 0.05f);
        // Holds for the three weights: the chain is bent by rotation, and the upper bone keeps its
        // length of 1 m.
        Assert.Equal(1f, Vector3.Distance(upper.Transform.Position, lower.Transform.Position), 3);
    }

    [Fact]
    public void Evaluation_stops_while_the_animator_is_disabled()
    {
        using var host = new HeadlessHost(step: Step);
        var (animator, _, _) = MakeRig(TwoStates(out _));
        host.Frames(2);
        animator.Enabled = false;
        host.Frames(5);
        // The five frames run while disabled are not counted, which leaves the two from before.
        Assert.Equal(2, animator.EvaluatedFrames);
    }

    /// <summary>
    /// Moves or turns its object in the late phase, after the update phase in which rigs are
    /// normally posed. A null field leaves that part of the transform alone, so a test can run
    /// frames first and set the field when the move is due.
    /// </summary>
    private sealed class TurnInLatePhase : Behaviour
    {
        public Quaternion? To;
        public Vector3? At;
        protected override void LateUpdate()
        {
            if (To is { } q) Transform.Rotation = q;
            if (At is { } p) Transform.Position = p;
        }
    }

    [Fact]
    public void A_rig_a_small_camera_move_brings_into_view_is_posed_in_that_frame()
    {
        using var host = new HeadlessHost(step: Step);
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        var mover = cam.AddComponent<TurnInLatePhase>();
        var controller = new AnimatorController("ramp");
        controller.AddLayer("Base").AddState("Ramp", new AnimationClip("ramp", 2, loop: false).RotateEuler("Arm", Vector3.Zero, new Vector3(90, 0, 0)));
        var (edge, edgeArm, _) = MakeRig(controller);
        // Just right of the view at 10 m: its cull sphere clears the side plane by 0.3 m.
        var half = MathF.Atan(MathF.Tan(camera.fieldOfView * MathUtil.Deg2Rad / 2) * camera.Aspect);
        // The side plane is 10 × tan(half) to the right at a depth of 10 m. The distance from a
        // sphere to the plane is measured at right angles to it, so the radius plus the 0.3 m gap
        // is divided by cos(half) to get the shift along x.
        var x = 10 * MathF.Tan(half) + (edge.CullRadius + 0.3f) / MathF.Cos(half);
        edge.Transform.Position = new Vector3(x, -edge.CullHeight, 10);
        host.Frames(20);
        // A rig outside the view is not posed, yet its clock must go on, which the angle at the
        // end depends on.
        Assert.Equal(0, edge.EvaluatedFrames);

        mover.At = new Vector3(1, 0, 0); // after the update phase, half a metre is enough to show it
        host.Frame();
        Assert.False(edge.PoseStale);
        // 21 frames have passed in all, so the arm must be at 21/60 s × 45° = 15.75°. A clock that
        // had waited for the rig to be seen would give less than 1°.
        Assert.Equal(21 * Step * 45, AngleX(edgeArm), 0.05f);
    }

    [Fact]
    public void Rigs_out_of_view_keep_time_and_are_posed_the_frame_a_camera_turns_to_them()
    {
        using var host = new HeadlessHost(step: Step);
        var cam = new GameObject("Cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var turner = cam.AddComponent<TurnInLatePhase>();
        // 45° a second about x, so the arm's angle tells the animator's clock.
        AnimatorController Ramp()
        {
            var c = new AnimatorController("ramp");
            c.AddLayer("Base").AddState("Ramp", new AnimationClip("ramp", 2, loop: false).RotateEuler("Arm", Vector3.Zero, new Vector3(90, 0, 0)));
            return c;
        }
        var (behind, behindArm, _) = MakeRig(Ramp());
        behind.Transform.Position = new Vector3(0, 0, -10);
        var (ahead, aheadArm, _) = MakeRig(Ramp());
        ahead.Transform.Position = new Vector3(0, 0, 10);
        var (fogged, _, _) = MakeRig(Ramp());
        // This rig is straight ahead of the camera but 20 m past the end of the fog, so distance
        // alone keeps it from being posed.
        fogged.Transform.Position = new Vector3(0, 0, RenderSettings.FogEnd + 20);
        // Far behind: it rests while the camera holds still, its clock moved on in steps.
        var (farBehind, farArm, _) = MakeRig(Ramp());
        farBehind.Transform.Position = new Vector3(0, 0, -RenderSettings.FogEnd * 0.6f);

        host.Frames(30);
        // The rig in view is posed in all 30 frames and its arm stands at 0.5 s × 45° = 22.5°. It
        // serves as the reference for the others.
        Assert.Equal(30, ahead.EvaluatedFrames);
        Assert.Equal(30 * Step * 45, AngleX(aheadArm), 0.05f);
        Assert.Equal(0, behind.EvaluatedFrames);
        Assert.True(behind.PoseStale);
        Assert.Equal(0, fogged.EvaluatedFrames);
        // Time that has passed but has not yet been added to this rig's clock is held as owed
        // time.
        Assert.True(farBehind.OwedTime > 0);

        // Turned after the update phase: the rigs behind are posed in the same frame, at the shared clock.
        turner.To = MathUtil.Euler(0, 180, 0);
        host.Frame();
        Assert.False(behind.PoseStale);
        Assert.Equal(31 * Step * 45, AngleX(behindArm), 0.05f);
        // The rig ahead was posed in the update phase, before the turn took it out of view, so
        // both arms show the angle for 31 frames, 23.25°.
        Assert.Equal(AngleX(aheadArm), AngleX(behindArm), 0.01f);
        Assert.False(farBehind.PoseStale);
        // The owed time has to be added before the rig is posed; otherwise its arm would lag
        // behind the one ahead.
        Assert.Equal(AngleX(aheadArm), AngleX(farArm), 0.01f);
    }
}
