/*
 * Checks which person a nearby player targets, when an interactive zone flags the player, and
 * which way a targeted person turns before and after its dialog. Tests place units and people with
 * the movement fixture, install the systems concerned and step frames. Results are read as markers
 * on entities or as headings of transforms. Markers that other parts of the game would set, such
 * as those for a dialog, are added by hand or by a probe, so each behaviour can be driven alone.
 */
using System.Numerics;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Tests.Movement;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Physics;
using static Shutterbug.Game.Tests.Movement.MovementFixture;
using PhysicsQueries = Shutterbug.Platform.Physics.Physics;

namespace Shutterbug.Game.Tests.Persons;

public class TargetingTests
{
    [Fact]
    public void Only_the_first_person_the_query_returns_is_targeted_and_targets_are_kept()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        EntityProvider a = null!, b = null!, far = null!;
        Build(() =>
        {
            p = Player(Vector3.Zero);
            new GameObject("bench").AddComponent<BoxCollider>(); // a collider with no entity is skipped
            // Both stand exactly 1 away from the player, so distance alone cannot decide between
            // them.
            a = Person("a", new Vector3(1, 0, 0));
            b = Person("b", new Vector3(-1, 0, 0));
            far = Person("far", new Vector3(10, 0, 0));
        });
        Install(new MarkPersonAsTargetSystem());
        host.Frame();

        // Runs the same overlap query as a reference, so the test need not assume an order of
        // colliders. The filter passes over the bench, which has no entity, and the player, which
        // is no person.
        var first = PhysicsQueries.OverlapSphere(Vector3.Zero, MarkPersonAsTargetSystem.TargetRadius)
            .Select(c => c.GetComponent<EntityProvider>()).First(e => e is not null && e.Entity.Has<Person>())!;
        var second = first == a ? b : a;
        Assert.True(first.Entity.Has<Target>());
        Assert.False(second.Entity.Has<Target>());
        Assert.False(p.Entity.Has<Target>()); // the unit's own collider is no person

        // The player is now 1 from the far person and at least 8 from the first target, which must
        // still keep its marker.
        p.Object.Transform.Position = new Vector3(9, 0, 0);
        host.Frame();
        Assert.True(first.Entity.Has<Target>());
        Assert.True(far.Entity.Has<Target>());
    }

    [Theory]
    // Bearing from the person (0 in front, 180 behind), ground distance between pivots, whether a conversation starts.
    [InlineData(0f, 1.95f, true)]
    [InlineData(180f, 1.95f, true)]
    [InlineData(90f, 1.99f, true)]
    [InlineData(225f, 1.5f, true)]
    [InlineData(180f, 2.05f, false)]
    [InlineData(45f, 2.3f, false)]
    public void A_conversation_starts_at_the_same_reach_from_every_side(float bearing, float distance, bool reached)
    {
        using var host = new HeadlessHost();
        EntityProvider person = null!;
        Build(() =>
        {
            person = Person("p", Vector3.Zero);
            person.Transform.Rotation = MathUtil.Euler(0, 30, 0);
            // The person is turned by 30°, so adding 30 to the bearing measures it from the
            // person's own front. For bearing 90 and distance 1.99 the yaw is 120°, which puts the
            // player at about x = 1.72, z = -1.0.
            var at = Vector3.Transform(new Vector3(0, 0, distance), MathUtil.Euler(0, 30 + bearing, 0));
            Player(at + new Vector3(0, 0.4f, 0)); // a step up or down plays no part
        });
        Install(new MarkPersonAsTargetSystem());
        host.Frame();
        Assert.Equal(reached, person.Entity.Has<Target>());
    }

    [Fact]
    public void The_nearer_of_two_people_within_reach_is_the_one_spoken_to()
    {
        using var host = new HeadlessHost();
        EntityProvider near = null!, farther = null!;
        Build(() =>
        {
            Player(Vector3.Zero);
            // The farther person, at 1.9, is created before the nearer one, at 1.3 (from 1.2 and
            // 0.5), so picking by creation order would fail here.
            farther = Person("farther", new Vector3(-1.9f, 0, 0));
            near = Person("near", new Vector3(1.2f, 0, 0.5f));
        });
        Install(new MarkPersonAsTargetSystem());
        host.Frame();
        Assert.True(near.Entity.Has<Target>());
        Assert.False(farther.Entity.Has<Target>());
    }

    [Theory]
    [InlineData(2.0f, 0.0f, true)]   // exactly the entry radius counts
    [InlineData(2.01f, 5.0f, false)]
    [InlineData(0.0f, 2.0f, true)]   // along the other axis
    public void Entering_a_zone_is_measured_on_the_ground_plane(float x, float z, bool inside)
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        // Both zone systems are installed, so in the true rows the flag must also survive the exit
        // check.
        Build(() => Zones(out p, new Vector3(x, 7, z))); // a height difference has no effect
        host.Frames(2);
        Assert.Equal(inside, p.Entity.Has<InteractiveZoneMarker>());
    }

    [Fact]
    public void Zone_flag_has_hysteresis_between_entry_and_exit_radii()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Build(() => Zones(out p, new Vector3(5, 0, 0)));
        host.Frame();
        (float X, bool Inside)[] walk = [(5, false), (2, true), (2.5f, true), (3, true), (3.01f, false), (2.5f, false), (1.9f, true)];
        // The position 2.5 occurs twice with different results: coming from 2 the flag stays,
        // coming from 3.01 it stays off. Between the radii the previous state decides. At exactly
        // 3 the player still counts as inside.
        foreach (var (x, inside) in walk)
        {
            p.Object.Transform.Position = new Vector3(x, 0, 0);
            host.Frame();
            Assert.True(inside == p.Entity.Has<InteractiveZoneMarker>(), $"at x = {x}");
        }
    }

    [Fact]
    public void With_two_zones_the_flag_clears_once_the_player_is_beyond_either_exit_radius()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Build(() =>
        {
            Zones(out p, Vector3.Zero);
            var z = new GameObject("zone2");
            // From the player's start at the origin this zone is 2.9 away: too far to enter, but
            // not yet beyond the exit radius of 3.
            z.Transform.Position = new Vector3(2.9f, 0, 0);
            z.AddComponent<InteractiveZoneProvider>();
            z.AddComponent<TransformProvider>().data.Value = z.Transform;
        });
        host.Frame();
        Assert.True(p.Entity.Has<InteractiveZoneMarker>()); // within 2 of the first zone…
        p.Object.Transform.Position = new Vector3(-0.2f, 0, 0); // still inside the first, but 3.1 from the second
        host.Frame();
        Assert.False(p.Entity.Has<InteractiveZoneMarker>());
    }

    /// <summary>Player at <paramref name="player"/> with radii 2 / 3, one zone at the origin, the two zone systems.</summary>
    private static void Zones(out PlayerUnit p, Vector3 player)
    {
        p = Player(player);
        p.Object.AddComponent<InteractZoneTriggerRadiusProvider>().data = new InteractZoneTriggerRadius { InRadis = 2, OutRadius = 3 };
        var zone = new GameObject("zone");
        zone.AddComponent<InteractiveZoneProvider>();
        zone.AddComponent<TransformProvider>().data.Value = zone.Transform;
        // Entry detection is installed ahead of exit detection. The two-zone test relies on the
        // flag being off at the end of a frame in which one zone is near and the other is out of
        // range.
        Install(new DetectCollideInteractZoneSystem(), new DetectExitInteractiveZoneSystem());
    }

    /// <summary>
    /// Degrees in the range -180 to 180, with 0 at +z and 90 at +x. A person facing -z may come out
    /// as either 180 or -180, so the tests take the absolute value there.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * MathUtil.Rad2Deg;

    [Fact]
    public void A_new_target_with_a_task_turns_to_the_player_once_and_one_without_keeps_turning()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        EntityProvider withTask = null!, without = null!;
        Build(() =>
        {
            p = Player(new Vector3(0, 0, -1));
            withTask = Person("task", new Vector3(0, 0, 0));
            without = Person("chat", new Vector3(0.5f, 0, 0), withTaskList: false);
        });
        // The look system runs before the one that requests the turn, so a request is carried out
        // one frame later; hence the steps of two frames. The probe comes last, so the first turn
        // request is made before the dialog marker appears.
        Install(
            new MarkPersonAsTargetSystem(), new LookAtYSystem(), new RotatePersonToPlayerSystem(),
            // Stand-in for the dialog start: persons with a task get their marker right after the turn request.
            new ProbeSystem(w => { foreach (var e in w.Filter.With<Target>().With<TaskList>().Build()) e.Add<DialogStartedMarker>(); }));
        // Both are marked by hand, because the marking system would pick only one of them.
        withTask.Entity.Add<Target>();
        without.Entity.Add<Target>();
        host.Frames(2);
        Assert.Equal(180f, MathF.Abs(Heading(withTask.Transform)), 2); // faces the player at z = -1

        // Seen from either person the player is now toward -x. The one without a task must follow
        // to -90°, while the other must stay at 180°.
        p.Object.Transform.Position = new Vector3(-3, 0, 0.0f);
        host.Frames(2);
        Assert.Equal(180f, MathF.Abs(Heading(withTask.Transform)), 2);
        Assert.Equal(-90f, Heading(without.Transform), 2);
    }

    [Fact]
    public void After_its_dialog_a_target_follows_the_camera_and_keeps_doing_so_after_the_photo()
    {
        using var host = new HeadlessHost();
        EntityProvider person = null!;
        Transform cam = null!;
        Build(() =>
        {
            Player(new Vector3(0, 0, -5));
            person = Person("p", new Vector3(0, 0, 0));
            // The camera stands toward +x and the player toward -z, so a heading of 90° proves
            // that the person follows the camera and not the player.
            cam = MainCamera(new Vector3(4, 3, 0), Vector3.Zero).Transform;
        });
        Install(new TargetLookAtCameraSystem());
        var e = person.Entity;
        e.Add<Target>();
        e.Add<DialogStartedMarker>();
        host.Frame();
        Assert.Equal(0f, Heading(person.Transform), 2); // not finished yet: untouched

        e.Add<DialogFinishedMarker>();
        host.Frame();
        Assert.Equal(90f, Heading(person.Transform), 2);
        Assert.Equal(0f, person.Transform.Forward.Y, 5); // about the vertical axis only

        e.Set(new PhotoResult { Success = true });
        // Moves the camera while the photo result is present, so a heading left at 90° would mean
        // that following had stopped.
        cam.Position = new Vector3(0, 3, -4);
        host.Frame();
        Assert.Equal(180f, MathF.Abs(Heading(person.Transform)), 2);
    }
}
