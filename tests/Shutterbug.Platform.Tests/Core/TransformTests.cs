/*
 * Checks how transforms combine local values into world poses, how reparenting preserves them, and
 * how names resolve to objects along a path. Each test opens a HeadlessHost first, so its objects
 * live in a scene of their own. World values are compared through Near, because rotations leave
 * small rounding errors. The chain test also watches Version, which has to change with any edit
 * above or at the leaf, even when nobody has read the world pose since the last edit.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Child_world_pose_follows_parent_and_reparenting_keeps_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);
        // The child's offset (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by
        // the parent's (1, 0, 0), which gives (3, 0, 0).
        parent.Position = new Vector3(1, 0, 0);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // Left-handed, +y up: yaw 90 turns +z (forward) to +x.
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(3, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target_with_up_kept_upright()
    {
        using var host = new HeadlessHost();
        var t = new GameObject("cam").Transform;
        t.Position = new Vector3(0, 2, -5);
        t.LookAt(new Vector3(0, 0, 0), Vector3.UnitY);
        Near(Vector3.Normalize(new Vector3(0, -2, 5)), t.Forward);
        // Looking down tilts up a little: its Y is 5 / √29, about 0.93.
        Assert.True(t.Up.Y > 0.9f);
        Near(Vector3.UnitX, t.Right);
    }

    [Fact]
    public void Euler_round_trips_and_find_walks_paths()
    {
        using var host = new HeadlessHost();
        var q = MathUtil.Euler(20, 130, 10);
        var back = MathUtil.Euler(MathUtil.ToEuler(q));
        // Compares rotations and not angles, since different Euler triples can describe the same
        // rotation.
        Assert.True(MathUtil.Angle(q, back) < 0.01f);

        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var b = new GameObject("b", a.Transform);
        Assert.Same(b, root.Find("a/b"));
        Assert.Same(b, SceneManager.Find("root/a/b"));
        Assert.Null(root.Find("a/x"));
    }

    [Fact]
    public void Changes_reach_every_descendant_whether_or_not_the_world_was_read_in_between()
    {
        using var host = new HeadlessHost();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b", a).Transform;
        var c = new GameObject("c", b).Transform;
        b.LocalPosition = new Vector3(0, 1, 0);
        c.LocalPosition = new Vector3(0, 0, 1);
        // Holds the versions seen so far, so a value that returns later is caught as well as one
        // that fails to change.
        var seen = new HashSet<int> { c.Version };
        // Each step changes one link of the chain; some read the leaf (cleaning the chain), some do not.
        (Action Change, bool Read, Vector3 Leaf)[] steps =
        [
            (() => a.LocalPosition = new Vector3(1, 0, 0), false, new Vector3(1, 1, 1)),
            (() => b.LocalPosition = new Vector3(0, 2, 0), true, new Vector3(1, 2, 1)),
            (() => a.LocalRotation = MathUtil.Euler(0, 90, 0), false, new Vector3(2, 2, 0)),
            (() => a.LocalScale = new Vector3(2, 2, 2), true, new Vector3(3, 4, 0)),
            (() => c.LocalPosition = new Vector3(0, 0, 2), false, new Vector3(5, 4, 0)),
            (() => b.SetParent(null), true, new Vector3(5, 4, 0)),
            (() => b.SetParent(a), true, new Vector3(5, 4, 0)),
        ];
        foreach (var (change, read, leaf) in steps)
        {
            var before = c.Version;
            change();
            // Holds for the two reparenting steps too, although they leave the leaf's world
            // position at (5, 4, 0).
            Assert.NotEqual(before, c.Version);
            Assert.True(seen.Add(c.Version), "a version came back after a change");
            // Skipping the read leaves the chain dirty, so the next change meets nodes already
            // marked and must still give the leaf a new version.
            if (read) Near(leaf, c.Position);
        }
        Near(new Vector3(5, 4, 0), c.Position);
        Near(new Vector3(1, 4, 0), b.Position);
    }
}
