/*
 * Loads parks headless and measures their scenery, cameras and reach rings while simulated keys
 * drive the photographer. Drawn mesh vertices are tested against the navigation mesh and the
 * camera-blocking colliders, which shows where the picture and the invisible shapes disagree. The
 * moving tests assert frame by frame, since a lens may be inside a tree for a moment only. Most
 * loops also count what they met and require a minimum, because a loop that finds nothing would
 * pass.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Common;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;
using Shutterbug.Game.UI;
using PhysicsQueries = Shutterbug.Platform.Physics.Physics;

namespace Shutterbug.Game.Tests.Content;

/// <summary>The shipped park's scenery against the photographer's body and the cameras' lenses.</summary>
public class ParkClearanceTests
{
    // How far the body (a 0.3 capsule) may graze a drawn part at body height: a branch tip, not a trunk.
    private const float Graze = 0.1f;

    /// <summary>
    /// Takes each prop's drawn vertices into world space and asks the navigation mesh about the
    /// ground around them, so a collider or obstacle smaller than its model shows up.
    /// </summary>
    [Fact]
    public void Nothing_drawn_at_body_height_stands_where_the_photographer_can_walk()
    {
        using var host = new HeadlessHost();
        var scene = GameContent.Load();
        host.Frames(2);
        var checkedProps = 0;
        foreach (var r in MeshRenderer.All)
        {
            var root = r.Transform.Root.GameObject;
            // A prop is recognised by its root: it has an obstacle somewhere below it and no
            // animator. People are left out on the next line.
            if (root.GetComponentInChildren<NavMeshObstacle>() is null || root.GetComponentInChildren<Platform.Animation.Animator>() is not null) continue;
            if (root.GetComponent<PersonProvider>() is not null) continue;
            checkedProps++;
            var world = r.Transform.LocalToWorldMatrix;
            foreach (var v in r.Mesh!.Vertices)
            {
                var p = Vector3.Transform(v, world);
                // Only the band a body passes through matters; roots near the ground and branches
                // overhead are skipped.
                if (p.Y < 0.15f || p.Y > 1.7f) continue;
                for (var k = 0; k < 8; k++)
                {
                    // Eight points 45 degrees apart, level with the vertex and 0.1 out from it; k
                    // = 2 gives an offset of (0, 0, 0.1). One walkable point is enough to fail.
                    var a = k * MathF.Tau / 8;
                    var q = p + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * Graze;
                    Assert.False(NavMesh.IsWalkable(q), $"{root.Name}: the photographer can walk into its part at {p}");
                }
            }
        }
        // This counts renderers and not objects, so a prop built from three meshes adds three.
        Assert.True(checkedProps >= 20, $"only {checkedProps} props checked");
    }

    /// <summary>
    /// Covers both cameras in one run: first the walking lens along a scripted route, then the
    /// phone camera orbiting Bob. Only the first is allowed to fade scenery.
    /// </summary>
    [Fact]
    public void The_walking_lens_never_enters_scenery_and_the_phone_camera_keeps_clear_and_fades_nothing()
    {
        using var host = new HeadlessHost();
        GameRandom.Seed(7);
        var scene = GameContent.Load();
        host.Frames(3);
        var camera = Camera.Main!;
        var player = scene.Find("Player")!.Transform;
        var bob = scene.Find("Person Bob")!;
        // Everyone but Bob steps out, so the walk below is a walk and not a string of conversations.
        foreach (var go in scene.AllObjects().Where(o => o.GetComponent<PersonProvider>() is not null && o != bob).ToList())
            go.SetActive(false);

        // A walk that grazes the pine, the lamp, the willow, the birches and the oak.
        (Key Key, float Seconds)[] walk = [(Key.Up, 1.6f), (Key.Left, 1.0f), (Key.Down, 0.8f), (Key.Up, 2.2f), (Key.Right, 2.5f),
            (Key.Down, 1.2f), (Key.Left, 0.6f), (Key.Up, 3f), (Key.Left, 2f), (Key.Down, 3f)];
        var faded = 0;
        foreach (var (key, seconds) in walk)
        {
            host.KeyDown(key);
            // Seconds become frames at 60 a second, so 2.5 s is 150 frames. The key stays down
            // throughout and is released before the next one.
            for (var f = 0; f < seconds * 60; f++)
            {
                host.Frame();
                Assert.False(PhysicsQueries.CheckSphere(camera.Transform.Position, 0.1f, cameraBlockersOnly: true, ignore: player),
                    $"the walking lens is inside scenery at {camera.Transform.Position}");
                // Counts frames in which something fades. The total must end above zero, or the
                // route never tested scenery between the lens and the photographer.
                if (MeshRenderer.All.Any(r => r.fade > 0)) faded++;
            }
            host.KeyUp(key);
        }
        Assert.True(faded > 0, "the walk never passed behind anything");

        // Over to Bob, whose pine stands near his camera, and round him with the phone camera open.
        var bobEntity = bob.GetComponent<PersonProvider>()!.Entity;
        Assert.True(player.GameObject.GetComponent<NavMeshAgent>()!.Warp(bob.Transform.Position + new Vector3(-0.3f, 0, -1.4f)));
        Assert.True(host.RunUntil(() => bobEntity.Has<DialogFinishedMarker>(), 12));
        host.KeyDown(Key.C);
        host.Frame();
        host.KeyUp(Key.C);
        host.Frames(60);
        // The orbit checks below mean something only while the phone camera is open, so that is
        // confirmed before Left is held.
        Assert.Equal("TakePhoto", UIManager.Instance!.ActiveNode);
        var rig = bob.GetComponentInChildren<FreeLookCamera>(includeInactive: true)!;
        host.KeyDown(Key.Left);
        var pulledIn = 0;
        for (var f = 0; f < 8 * 60; f++)
        {
            host.Frame();
            var orbit = rig.CurrentOrbit;
            // The square root is the orbit's full distance from the look-at point. With radius 3,
            // height 2 and an offset of 1 it is about 3.16, so a clear distance under 3.06 counts
            // as pulled in.
            if (rig.ClearDistance < MathF.Sqrt(orbit.radius * orbit.radius + MathF.Pow(orbit.height - rig.lookAtOffset.Y, 2)) - 0.1f) pulledIn++;
            Assert.DoesNotContain(MeshRenderer.All, r => r.fade > 0);
            var lens = camera.Transform.Position;
            var subject = bob.Transform.Position + rig.lookAtOffset;
            // Sweeps a ball from the subject to the lens, ignoring Bob's own colliders. It is a
            // tenth thinner than the rig's clearance, so scenery just at that clearance does not
            // fail.
            Assert.False(PhysicsQueries.SphereCast(subject, rig.clearance * 0.9f, lens - subject, Vector3.Distance(lens, subject), out var hit,
                cameraBlockersOnly: true, ignore: bob.Transform), $"{hit.Collider?.GameObject.Name} stands across Bob's shot from {lens}");
        }
        host.KeyUp(Key.Left);
        Assert.True(pulledIn > 0, "Bob's camera never had to keep clear of anything");
    }
}

/// <summary>
/// Follows Alice's ring from out of range to long after her photo. The stages depend on each other:
/// walking up sets the target, which leads to the dialog, and the photo can be taken only after
/// that.
/// </summary>
public class ReachRingTests
{
    [Fact]
    public void The_ring_grows_clear_as_the_photographer_nears_someone_who_wants_a_photo_and_is_off_while_anyone_is_dealt_with()
    {
        using var host = new HeadlessHost();
        var scene = GameContent.Load();
        host.Frames(3);
        var alice = scene.Find("Person Alice")!;
        var ring = alice.GetComponent<Shutterbug.Game.Persons.ReachRing>()!.ring;
        var entity = alice.GetComponent<PersonProvider>()!.Entity;
        var rings = scene.AllObjects().Select(o => o.GetComponent<Shutterbug.Game.Persons.ReachRing>()).OfType<Shutterbug.Game.Persons.ReachRing>().Select(r => r.ring).ToList();
        Assert.Equal(6, rings.Count);
        Assert.False(ring.visible, "6 m off, the ring is not drawn yet");

        host.KeyDown(Key.Up);
        var last = 0f;
        var grew = false;
        // Checks the alpha at each poll until Alice becomes the target. A hidden ring counts as 0,
        // so one that vanishes after showing fails as a fade.
        Assert.True(host.RunUntil(() =>
        {
            if (entity.Has<Target>()) return true;
            var a = ring.visible ? ring.color.A : 0;
            Assert.True(a >= last - 1e-4f, "the ring fades while the photographer comes nearer");
            grew |= a > last;
            last = a;
            return false;
        }, 5));
        host.KeyUp(Key.Up);
        // Here last holds the final alpha seen before the target was set, so the ring must have
        // been plainly visible on arrival and not just have begun to show.
        Assert.True(grew && last > 0.3f, $"the ring only reached {last}");
        // One more frame is allowed for the rings to switch off after the target is set.
        host.Frame();
        Assert.DoesNotContain(rings, r => r.visible);

        // Through the dialog, the camera and the verdict: no ring ever drawn, and Alice's never again.
        Assert.True(host.RunUntil(() =>
        {
            Assert.DoesNotContain(rings, r => r.visible);
            return entity.Has<DialogFinishedMarker>();
        }, 10));
        host.KeyDown(Key.C);
        host.Frame();
        host.KeyUp(Key.C);
        host.Frames(30);
        host.KeyDown(Key.Space);
        host.Frame();
        host.KeyUp(Key.Space);
        Assert.True(host.RunUntil(() =>
        {
            Assert.DoesNotContain(rings, r => r.visible);
            return entity.Has<PhotoResult>();
        }, 3));
        // Ten seconds on, only Alice's ring is checked, since the rings of people still waiting
        // may be drawn again.
        host.Frames(10 * 60);
        Assert.False(ring.visible);
    }
}

/// <summary>
/// Compares what is drawn overhead with the colliders that stop cameras, in the default park and
/// two named ones. No camera is moved; the vertices alone decide.
/// </summary>
public class ParkCrownTests
{
    // The walking lens rides from head height to a few metres up. A crown, fronds or a canopy drawn there
    // must keep it out (and so fade when it still hides the photographer), or the screen turns to leaves
    // with nothing to fade them. A part counts as kept out within this of a camera-blocking collider.
    private const float Slack = 0.35f;

    [Theory]
    [InlineData(null)]
    [InlineData("Beach")]
    [InlineData("Town")]
    public void Crowns_and_canopies_where_the_walking_lens_rides_keep_cameras_out(string? park)
    {
        using var host = new HeadlessHost();
        GameContent.Load(park is null ? null : Path.Combine(GameContent.ScenesFolder, park + ".scene.yaml"));
        host.Frames(2);
        var bare = new List<string>();
        var crowns = 0;
        // Grouped by root, so a trunk and its crown in separate meshes are judged as one object.
        foreach (var group in MeshRenderer.All.GroupBy(r => r.Transform.Root.GameObject))
        {
            var root = group.Key;
            if (root.GetComponentInChildren<NavMeshObstacle>() is null || root.GetComponentInChildren<Platform.Animation.Animator>() is not null) continue;
            if (root.GetComponent<PersonProvider>() is not null) continue;
            var high = group.SelectMany(r => r.Mesh!.Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorldMatrix))).Where(p => p.Y is > 2f and < 5f).ToList();
            if (high.Count == 0) continue;
            // The wider of the X and Z extents, taken over the vertices between 2 and 5 high and
            // not over the whole object.
            var across = MathF.Max(high.Max(p => p.X) - high.Min(p => p.X), high.Max(p => p.Z) - high.Min(p => p.Z));
            if (across < 1.2f) continue; // a lamp's head, a spout: too small to fill the screen
            crowns++;
            // The share of those vertices with a camera blocker within Slack: 170 of 200 is 0.85
            // and passes, 150 is 0.75 and is reported. Failures are collected so that one run
            // names them all.
            var kept = high.Count(p => PhysicsQueries.CheckSphere(p, Slack, cameraBlockersOnly: true)) / (float)high.Count;
            if (kept < 0.8f) bare.Add($"{root.Name}: {kept:P0} of what it draws above head height keeps cameras out");
        }
        Assert.True(crowns >= 3, $"only {crowns} crowns or canopies found");
        Assert.Empty(bare);
    }
}
