/*
 * Tests how the camera systems react to the target's progress and to the stick. Setup builds a
 * scene with a player, its rig and body, and one person per argument, then installs the four
 * camera systems; tests add markers to a person's entity and step the host. A target brings its
 * own rig on, a finished dialog loosens that rig and hides the player's body, and a photo result
 * returns the view to the player. The brain's active camera and the objects' active flags show the
 * outcome. The last test drives DoCameraTransition by direct calls instead.
 */
using System.Numerics;
using Shutterbug.Game.Cameras;
using Shutterbug.Game.Common;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using static Shutterbug.Game.Tests.Movement.MovementFixture;

namespace Shutterbug.Game.Tests.Cameras;

public class CameraControlTests
{
    /// <summary>
    /// What a test needs to reach after Setup. Rig is null for a person built without one.
    /// </summary>
    private sealed class Scene
    {
        public Entity Input;
        public FreeLookCamera PlayerRig = null!;
        public GameObject Body = null!;
        public readonly List<(Entity Entity, FreeLookCamera? Rig)> Persons = new();
        public CameraBrain Brain = null!;
    }

    private static FreeLookCamera Rig(string name, Transform target, BindingMode mode = BindingMode.LockToTargetWithWorldUp, params Orbit[] orbits)
    {
        var go = new GameObject(name);
        var rig = go.AddComponent<FreeLookCamera>();
        rig.follow = target;
        rig.lookAt = target;
        // Without damping the rig has no lag to catch up with, so a view can be compared after a
        // single frame.
        rig.damping = 0;
        rig.bindingMode = mode;
        // The default orbits share a radius of 3 and differ in height, from top to bottom.
        rig.orbits = orbits.Length > 0 ? orbits : [new Orbit(3, 3), new Orbit(1.5f, 3), new Orbit(0.5f, 3)];
        return rig;
    }

    /// <summary>A player with its rig and body, persons with rigs (null radius: no rig), and the camera systems.</summary>
    private static Scene Setup(params float?[] personRigRadius)
    {
        var s = new Scene();
        var providers = new List<EntityProvider>();
        Build(() =>
        {
            var cam = MainCamera(new Vector3(0, 5, -10), Vector3.Zero);
            s.Brain = cam.GameObject.AddComponent<CameraBrain>();
            // No blend time lets a switch show in full on the next frame, instead of a view
            // between two rigs.
            s.Brain.defaultBlendTime = 0;
            s.Input = InputVector();

            var player = new GameObject("player");
            player.AddComponent<UnitProvider>();
            s.PlayerRig = Rig("player rig", player.Transform);
            player.AddComponent<FreeLookCameraProvider>().data.Value = s.PlayerRig;
            // The provider must not sit on the object it hides: switching that off would detach the component.
            var graphics = new GameObject("graphics", player.Transform);
            s.Body = new GameObject("body", graphics.Transform);
            graphics.AddComponent<CharacterGraphicsProvider>().data.Value = s.Body;

            for (var i = 0; i < personRigRadius.Length; i++)
            {
                var go = new GameObject($"person {i}");
                go.Transform.Position = new Vector3(5 * (i + 1), 0, 0);
                var provider = go.AddComponent<PersonProvider>();
                FreeLookCamera? rig = null;
                // A null radius leaves the person without a rig and without a rig provider.
                // Otherwise the three orbits get the same radius, so one expected value fits them
                // all.
                if (personRigRadius[i] is { } r)
                {
                    rig = Rig($"rig {i}", go.Transform, orbits: [new Orbit(2, r), new Orbit(1, r), new Orbit(0.5f, r)]);
                    // Persons' rigs start switched off, which leaves the player's rig as the
                    // active one until a target appears.
                    rig.GameObject.SetActive(false);
                    go.AddComponent<FreeLookCameraProvider>().data.Value = rig;
                }
                s.Persons.Add((default, rig));
                providers.Add(provider);
            }
            Install(new SwitchCameraBindingModeWhenDialogFinishedSystem(), new SwitchCameraSystem(), new MoveTargetCameraSystem(), new SwitchPlayerRenderingSystem());
        });
        // Entities are read from the providers once the scene is built; until then each pair holds
        // a default entity. The tuple is a value, so the pair is replaced as a whole.
        for (var i = 0; i < s.Persons.Count; i++) s.Persons[i] = (providers[i].Entity, s.Persons[i].Rig);
        return s;
    }

    /// <summary>
    /// The rows fix the speeds and limits. Full push changes the radius by 3 per second: 3 - 0.5 *
    /// 3 = 1.5, while 2 s would give -3 and stops at 1, or 9 and stops at 4.2. Full push sideways
    /// turns 50 degrees per second against the sign of the stick, so -0.5 for 1 s gives +25.
    /// Clamping happens even with the stick at rest, as 7 becoming 4.2 in one frame shows.
    /// </summary>
    public static TheoryData<string, Vector2, float, float, float, float> StickCases => new()
    {
        // name, stick, seconds, start radius, expected angle, expected radius
        { "stick at rest keeps radius in range", Vector2.Zero, 0.5f, 3f, 0f, 3f },
        { "stick at rest clamps a too-wide orbit", Vector2.Zero, 1 / 60f, 7f, 0f, 4.2f },
        { "stick at rest clamps a too-close orbit", Vector2.Zero, 1 / 60f, 0.2f, 0f, 1f },
        { "full push up for 2 s stops at the nearest orbit", new Vector2(0, 1), 2f, 3f, 0f, 1f },
        { "half a second up moves 1.5 closer", new Vector2(0, 1), 0.5f, 3f, 0f, 1.5f },
        { "full push down widens up to 4.2", new Vector2(0, -1), 2f, 3f, 0f, 4.2f },
        { "full push right for 1 s turns by -50", new Vector2(1, 0), 1f, 3f, -50f, 3f },
        { "push left turns positive", new Vector2(-0.5f, 0), 1f, 3f, 25f, 3f },
    };

    [Theory]
    [MemberData(nameof(StickCases))]
    public void Stick_orbits_and_zooms_the_rig_of_an_unjudged_target(string name, Vector2 stick, float seconds, float radius, float angle, float expectedRadius)
    {
        using var host = new HeadlessHost();
        var s = Setup(radius);
        var (person, rig) = s.Persons[0];
        person.Add<Target>();
        s.Input.Get<InputVector>().Value = stick;
        host.RunSeconds(seconds);
        Assert.True(MathF.Abs(angle - rig!.horizontalAxis) < 0.01f, $"{name}: angle {rig.horizontalAxis}");
        foreach (var o in rig.orbits) Assert.True(MathF.Abs(expectedRadius - o.radius) < 0.01f, $"{name}: radius {o.radius}");
        // Zooming changes the radii alone; the heights must stay as Setup gave them.
        Assert.Equal([2f, 1f, 0.5f], rig.orbits.Select(o => o.height));
    }

    [Fact]
    public void Stick_leaves_the_rig_alone_while_a_dialog_plays_and_after_the_verdict()
    {
        using var host = new HeadlessHost();
        // Radius 7 lies outside the allowed range on purpose: if it is still 7 after ten frames,
        // not even the clamp has run during the dialog.
        var s = Setup(7f);
        var (person, rig) = s.Persons[0];
        person.Add<Target>();
        person.Add<DialogStartedMarker>();
        s.Input.Get<InputVector>().Value = new Vector2(1, 1);
        host.Frames(10);
        Assert.Equal((0f, 7f), (rig!.horizontalAxis, rig.orbits[0].radius));

        person.Add<DialogFinishedMarker>();
        host.Frame();
        // One frame of pushing up brings 7 only slightly closer, so the clamp sets the radius to
        // the upper limit exactly.
        Assert.True(rig.horizontalAxis < 0 && rig.orbits[0].radius == MoveTargetCameraSystem.MaxRadius);

        var angle = rig.horizontalAxis;
        person.Set(new PhotoResult { Success = true });
        // The stick is still pushed, so an unchanged angle shows that the verdict ends the
        // control.
        host.Frames(10);
        Assert.Equal(angle, rig.horizontalAxis);
    }

    [Fact]
    public void A_photo_session_switches_to_the_persons_rig_hides_the_body_and_brings_the_player_back_after_the_verdict()
    {
        using var host = new HeadlessHost();
        var s = Setup(3f);
        var (person, rig) = s.Persons[0];
        host.Frames(2);
        Assert.True(s.PlayerRig.GameObject.ActiveSelf && s.Body.ActiveSelf);
        Assert.Same(s.PlayerRig, s.Brain.ActiveCamera);

        person.Add<Target>();
        host.Frame();
        Assert.False(s.PlayerRig.GameObject.ActiveSelf);
        Assert.True(rig!.GameObject.ActiveSelf && s.Body.ActiveSelf);
        Assert.Same(rig, s.Brain.ActiveCamera);
        Assert.Equal(BindingMode.LockToTargetWithWorldUp, rig.bindingMode);

        person.Add<DialogStartedMarker>();
        host.Frames(3);
        Assert.True(s.Body.ActiveSelf);
        person.Add<DialogFinishedMarker>();
        // The position is taken just before the frame that changes the binding mode, so the
        // comparison below catches a jump caused by the change itself.
        var before = Camera.Main!.Transform.Position;
        host.Frame();
        Assert.Equal(BindingMode.SimpleFollowWithWorldUp, rig.bindingMode);
        Assert.False(s.Body.ActiveSelf);
        Assert.True(Vector3.Distance(before, Camera.Main.Transform.Position) < 1e-3f, "loosening the rig moved the view");

        person.Set(new PhotoResult());
        host.Frame();
        Assert.True(s.PlayerRig.GameObject.ActiveSelf && s.Body.ActiveSelf);
        Assert.True(rig.GameObject.ActiveSelf, "the judged person's rig stays on");
        Assert.Same(s.PlayerRig, s.Brain.ActiveCamera);
        // More frames with Target still on the person: the judged target must not pull the view
        // back to its rig.
        host.Frames(3);
        Assert.Equal(BindingMode.SimpleFollowWithWorldUp, rig.bindingMode);
        Assert.Same(s.PlayerRig, s.Brain.ActiveCamera);
    }

    [Fact]
    public void A_person_asked_again_is_shown_through_their_own_rig_though_rigs_judged_since_stayed_on()
    {
        using var host = new HeadlessHost();
        var s = Setup(3f, 3f);
        var (a, rigA) = s.Persons[0];
        var (b, rigB) = s.Persons[1];
        host.Frames(2);
        a.Add<Target>();
        host.Frame();
        // The verdict returns the view to the player but leaves this rig switched on. The same
        // happens to the second person below, so both rigs are on when the first is asked again.
        a.Set(new PhotoResult());
        host.Frame();
        b.Add<Target>();
        host.Frame();
        Assert.Same(rigB, s.Brain.ActiveCamera);
        b.Set(new PhotoResult { Success = true });
        host.Frame();
        Assert.Same(s.PlayerRig, s.Brain.ActiveCamera);

        a.Remove<PhotoResult>(); // the flopped photo is retried
        a.Remove<Target>();
        // This frame lets the systems see the person as no target at all before being asked again.
        host.Frame();
        a.Add<Target>();
        host.Frame();
        // Being switched on isn't enough to decide the view, since the other rig is on as well;
        // the rig of the new target has to be put ahead of it.
        Assert.Same(rigA, s.Brain.ActiveCamera);
        Assert.True(rigB!.GameObject.ActiveSelf);
    }

    [Fact]
    public void With_two_targets_only_the_first_rig_comes_on_and_a_rigless_finished_target_still_hides_the_body()
    {
        using var host = new HeadlessHost();
        var s = Setup(3f, 3f, null);
        var (a, rigA) = s.Persons[0];
        var (b, rigB) = s.Persons[1];
        var (c, _) = s.Persons[2];
        a.Add<Target>();
        b.Add<Target>();
        // Only the second target's dialog has finished, so the body must be hidden whichever of
        // the two rigs comes on.
        b.Add<DialogFinishedMarker>();
        host.Frame();
        // The sum counts active rigs: exactly one is required, without saying which.
        Assert.Equal(1, (rigA!.GameObject.ActiveSelf ? 1 : 0) + (rigB!.GameObject.ActiveSelf ? 1 : 0));
        Assert.False(s.Body.ActiveSelf);

        // Both need a verdict: an unjudged target left over would keep the player's rig from
        // coming back.
        a.Set(new PhotoResult());
        b.Set(new PhotoResult());
        host.Frame();
        Assert.True(s.Body.ActiveSelf && s.PlayerRig.GameObject.ActiveSelf);

        // This person has no rig to switch to, so the player's rig stays active while the body is
        // still hidden. The two effects don't depend on each other.
        c.Add<Target>();
        c.Add<DialogFinishedMarker>();
        host.Frame();
        Assert.False(s.Body.ActiveSelf);
        Assert.True(s.PlayerRig.GameObject.ActiveSelf);
        Assert.Same(s.PlayerRig, s.Brain.ActiveCamera);
    }

    [Fact]
    public void Camera_transition_switches_between_first_and_third_person_and_sets_the_angle()
    {
        using var host = new HeadlessHost();
        // No persons are needed here, just the player's rig to act as the third-person camera.
        var s = Setup();
        var fp = new GameObject("fp").AddComponent<FirstPersonCamera>();
        var t = new GameObject("transition").AddComponent<DoCameraTransition>();
        t.firstPersonCamera = fp;
        t.thirdPersonCamera = s.PlayerRig;
        // The switch happens within the call, so no frame is run before the checks.
        t.ToFirstPerson();
        Assert.True(fp.GameObject.ActiveSelf);
        Assert.False(s.PlayerRig.GameObject.ActiveSelf);
        t.ToThirdPerson();
        Assert.False(fp.GameObject.ActiveSelf);
        Assert.True(s.PlayerRig.GameObject.ActiveSelf);
        // The angle is the rig's horizontal axis, so it is read back both through the component
        // and from the rig.
        t.SetThirdPersonCameraAngle(33);
        Assert.Equal(33f, t.GetThirdPersonCameraAngle());
        Assert.Equal(33f, s.PlayerRig.horizontalAxis);
    }
}
