/*
 * Drives a main camera through CameraBrain and its rigs in a headless host, one frame at a time,
 * and compares the camera's transform with positions worked out by hand. The helpers build the
 * camera, the rig and the target; a test then changes axes, modes or active state, and the change
 * shows on the camera only after the next frame. Blending and damping are zero unless a test sets
 * them, so one frame is enough to reach the exact place.
 */
using System.Numerics;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Tests.CameraRig;

public class CameraRigTests
{
    /// <summary>
    /// Positions come out of float rotations, so they are compared by distance within a small
    /// tolerance instead of by equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// With a blend time of 0 the brain cuts to a newly chosen rig within one frame; a test of
    /// blending passes its own time.
    /// </summary>
    private static (Camera Camera, CameraBrain Brain) MainCamera(float blend = 0)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.defaultBlendTime = blend;
        return (cam, brain);
    }

    /// <summary>
    /// Orbits are listed top, middle, bottom as height and radius, and verticalAxis 1, 0.5 and 0
    /// selects them in that order. Following and looking at the same transform keeps the target in
    /// the centre of the view.
    /// </summary>
    private static FreeLookCamera Rig(Transform target, string name = "rig", BindingMode mode = BindingMode.WorldSpace)
    {
        var go = new GameObject(name);
        var rig = go.AddComponent<FreeLookCamera>();
        rig.follow = target;
        rig.lookAt = target;
        rig.damping = 0;
        rig.bindingMode = mode;
        rig.orbits = [new Orbit(4, 1), new Orbit(2, 3), new Orbit(0, 2)];
        return rig;
    }

    /// <summary>
    /// Yaw is in degrees around the y axis: 0 faces +z and 90 faces +x.
    /// </summary>
    private static Transform Target(Vector3 at, float yaw = 0)
    {
        var t = new GameObject("target").Transform;
        t.Position = at;
        t.Rotation = MathUtil.Euler(0, yaw, 0);
        return t;
    }

    /// <summary>
    /// Worked for 90 degrees: the middle orbit's offset (0, 2, -3) turns to (-3, 2, 0), and adding
    /// the target (1, 0, 2) gives (-2, 2, 2). At vertical 0.75 height and radius are halfway
    /// between (4, 1) and (2, 3), so 3 and 2, which puts z at 2 - 2 = 0.
    /// </summary>
    [Theory]
    // Target at (1,0,2); the middle orbit is height 2, radius 3.
    [InlineData(0f, 0.5f, 1f, 2f, -1f)]     // behind the target along -z
    [InlineData(90f, 0.5f, -2f, 2f, 2f)]    // a quarter turn: on the -x side
    [InlineData(-90f, 0.5f, 4f, 2f, 2f)]
    [InlineData(180f, 0.5f, 1f, 2f, 5f)]
    [InlineData(450f, 0.5f, -2f, 2f, 2f)]   // wraps like 90
    [InlineData(0f, 1f, 1f, 4f, 1f)]        // top orbit
    [InlineData(0f, 0f, 1f, 0f, 0f)]        // bottom orbit
    [InlineData(0f, 0.75f, 1f, 3f, 0f)]     // halfway between middle and top
    public void Orbit_places_the_camera_by_angle_and_vertical_axis_and_looks_at_the_target(float angle, float vertical, float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var (cam, _) = MainCamera();
        var target = Target(new Vector3(1, 0, 2));
        var rig = Rig(target);
        rig.horizontalAxis = angle;
        rig.verticalAxis = vertical;
        host.Frame();
        Near(new Vector3(x, y, z), cam.Transform.Position);
        Near(Vector3.Normalize(target.Position - cam.Transform.Position), cam.Transform.Forward);
        // The rig writes its own axis back wrapped, so the 450 case must end inside this range and
        // not just give the right position.
        Assert.InRange(rig.horizontalAxis, -180f, 180f);
        Assert.Equal(rig.fieldOfView, cam.fieldOfView);
    }

    [Fact]
    public void Locked_rigs_turn_with_the_target_and_switching_to_simple_follow_does_not_jump()
    {
        using var host = new HeadlessHost();
        var (cam, _) = MainCamera();
        var target = Target(Vector3.Zero, yaw: 90); // facing +x
        var rig = Rig(target, mode: BindingMode.LockToTargetWithWorldUp);
        host.Frame();
        Near(new Vector3(-3, 2, 0), cam.Transform.Position); // behind a target that faces +x

        rig.bindingMode = BindingMode.SimpleFollowWithWorldUp;
        host.Frame();
        Near(new Vector3(-3, 2, 0), cam.Transform.Position);
        // Now the target's turning no longer swings the camera, but the axis still orbits it.
        target.Rotation = MathUtil.Euler(0, 0, 0);
        host.Frame();
        Near(new Vector3(-3, 2, 0), cam.Transform.Position);
        // The axis counts from the heading the rig kept when the mode changed: 90 kept plus 90
        // here is 180, which lies on the target's +z side.
        rig.horizontalAxis = 90;
        host.Frame();
        Near(new Vector3(0, 2, 3), cam.Transform.Position);
    }

    [Fact]
    public void Damping_lags_behind_a_moving_target_and_catches_up()
    {
        using var host = new HeadlessHost();
        var (cam, _) = MainCamera();
        var target = Target(Vector3.Zero);
        var rig = Rig(target);
        rig.damping = 0.5f;
        // This frame settles the rig at the origin, so the next one measures the lag after a jump
        // of 10 units and not the first placement.
        host.Frame();
        target.Position = new Vector3(10, 0, 0);
        host.Frame();
        Assert.InRange(cam.Transform.Position.X, 0.1f, 9f);
        host.RunSeconds(1.5f);
        // After three times the damping value at most 0.05 of the 10 units may be left, and
        // overshoot may not pass 0.01.
        Assert.InRange(cam.Transform.Position.X, 9.95f, 10.01f);
    }

    [Fact]
    public void Brain_follows_the_most_recently_enabled_rig_and_falls_back_when_it_goes_off()
    {
        using var host = new HeadlessHost();
        var (cam, brain) = MainCamera();
        var a = Rig(Target(Vector3.Zero), "a");
        var b = Rig(Target(new Vector3(20, 0, 0)), "b");
        host.Frame();
        Assert.Same(b, brain.ActiveCamera);
        Near(new Vector3(20, 2, -3), cam.Transform.Position);

        // Switching an already-on rig on again changes nothing; switching one off and on makes it latest.
        a.GameObject.SetActive(true);
        host.Frame();
        Assert.Same(b, brain.ActiveCamera);
        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        host.Frame();
        Assert.Same(a, brain.ActiveCamera);
        Near(new Vector3(0, 2, -3), cam.Transform.Position);

        a.GameObject.SetActive(false);
        host.Frame();
        Assert.Same(b, brain.ActiveCamera);
        // Higher priority wins over recency.
        a.priority = 20;
        a.GameObject.SetActive(true);
        // Turning b off and on makes it the latest again, so recency alone would choose b; only
        // the priority of 20 can keep a in front.
        b.GameObject.SetActive(false);
        b.GameObject.SetActive(true);
        host.Frame();
        Assert.Same(a, brain.ActiveCamera);
    }

    [Fact]
    public void A_live_rig_nobody_looks_through_rests_and_is_placed_at_once_when_it_drives_the_view_again()
    {
        using var host = new HeadlessHost();
        var (cam, brain) = MainCamera();
        var target = Target(Vector3.Zero);
        var resting = Rig(target, "resting");
        // Damping is what gives the last check its meaning: a rig that resumed from its old state
        // would cover only part of the way from x = 0 to -10 in one frame.
        resting.damping = 0.5f;
        host.Frame();
        var shown = Rig(Target(new Vector3(20, 0, 0)), "shown");
        host.Frame();
        Assert.Same(shown, brain.ActiveCamera);

        var before = resting.State;
        target.Position = new Vector3(-10, 0, 0);
        host.Frames(5);
        Assert.Equal(before, resting.State); // nobody looks through it: it is not worked out

        shown.GameObject.SetActive(false);
        host.Frame();
        Assert.Same(resting, brain.ActiveCamera);
        Near(new Vector3(-10, 2, -3), cam.Transform.Position); // where its damping would long have caught up
    }

    [Fact]
    public void Switching_rigs_blends_smoothly_around_the_new_target_over_the_blend_time()
    {
        using var host = new HeadlessHost();
        var (cam, brain) = MainCamera(blend: 1f);
        var target = Target(Vector3.Zero);
        var behind = Rig(target, "behind");
        host.Frame();
        Near(new Vector3(0, 2, -3), cam.Transform.Position);

        // Being enabled later makes this rig the brain's choice and starts the blend on the next
        // frame. A straight line from (0, 2, -3) to (0, 2, 3) would pass (0, 2, 0), only 2 units
        // from the target, so the 3 unit limit below demands a swing around it.
        var front = Rig(target, "front");
        front.horizontalAxis = 180; // the opposite side of the target
        var last = cam.Transform.Position;
        var maxStep = 0f;
        for (var i = 0; i < 30; i++)
        {
            host.Frame();
            var p = cam.Transform.Position;
            maxStep = MathF.Max(maxStep, Vector3.Distance(p, last));
            // Never through the target: the swing keeps its distance from it.
            Assert.True(Vector3.Distance(p, target.Position) > 3f, $"camera cut through the target at {p}");
            last = p;
        }
        // Thirty frames must end inside the 1 second blend and the 0.6 seconds after them must run
        // past it, which holds for a host step between about 0.0134 and 0.033 seconds.
        Assert.True(brain.IsBlending);
        // The half circle of radius 3 is about 9.4 units long, or some 0.16 a frame at 60 frames a
        // second; 0.5 leaves room for easing but catches a cut.
        Assert.True(maxStep < 0.5f, $"blend jumped {maxStep}");
        host.RunSeconds(0.6f);
        Assert.False(brain.IsBlending);
        Near(new Vector3(0, 2, 3), cam.Transform.Position);
    }

    [Fact]
    public void First_person_camera_sits_on_its_target_looking_its_way()
    {
        using var host = new HeadlessHost();
        var (cam, _) = MainCamera();
        var head = Target(new Vector3(1, 0, 1), yaw: 90);
        var fp = new GameObject("fp").AddComponent<FirstPersonCamera>();
        fp.follow = head;
        // The offset is in the target's own space: with yaw 90 its forward 0.1 points along +x, so
        // x becomes 1.1 while z stays 1.
        fp.offset = new Vector3(0, 1.6f, 0.1f);
        host.Frame();
        Near(new Vector3(1.1f, 1.6f, 1), cam.Transform.Position);
        Near(Vector3.UnitX, cam.Transform.Forward);
    }
}
