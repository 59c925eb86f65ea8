/*
 * Checks sphere overlaps, sphere sweeps and bounds on box, sphere, capsule and cylinder colliders.
 * A test opens a headless host, places colliders on game objects, then asks the static physics
 * queries what they find; the host stays open until the test method ends. Two tables feed the
 * shape cases, with distances worked out by hand from the default shape sizes. Other tests move,
 * reparent, scale, disable or deactivate objects between queries, often with no frame in between,
 * so a query has to pick up the change itself.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Physics;
using PhysicsQueries = Shutterbug.Platform.Physics.Physics;

namespace Shutterbug.Platform.Tests.Physics;

public class PhysicsTests
{
    /// <summary>
    /// Poses the object before the collider is added, so the collider starts life at its final
    /// place. Yaw is in degrees about the y axis, and size, centre and radius keep their defaults
    /// unless the caller sets them afterwards.
    /// </summary>
    private static T Make<T>(Vector3 position, float yaw = 0) where T : Collider, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.Transform.Position = position;
        go.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Pairs sit just inside and just outside the touching distance. A box face at 0.5 plus a query
    /// radius of 1.0 gives 1.5, and exact contact counts as a hit. At the corner case the box is
    /// 0.75 away on both x and z, about 1.06 in all, so it misses. For the capsule at (1.0, 1.9)
    /// the upper cap centre is at y = 0.5, about 1.72 away, beyond 0.5 + 1.0.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Cases => new()
    {
        // Unit box at the origin: faces at ±0.5.
        { "box", new Vector3(1.5f, 0, 0), 1.0f, true },
        { "box", new Vector3(1.51f, 0, 0), 1.0f, false },
        // Near a corner the box's AABB overlaps the sphere but the box itself does not.
        { "box", new Vector3(1.25f, 0, 1.25f), 1.0f, false },
        // Box turned 45°: its corner now reaches x = 0.707.
        { "box45", new Vector3(1.7f, 0, 0), 1.0f, true },
        { "box45", new Vector3(1.75f, 0, 0), 1.0f, false },
        { "sphere", new Vector3(0, 0, 1.49f), 1.0f, true },
        { "sphere", new Vector3(0, 0, 1.51f), 1.0f, false },
        // Upright capsule, radius 0.5, height 2: caps end at y = ±1.
        { "capsule", new Vector3(0, 1.9f, 0), 1.0f, true },
        { "capsule", new Vector3(0, 2.1f, 0), 1.0f, false },
        { "capsule", new Vector3(1.4f, 0.3f, 0), 1.0f, true },
        { "capsule", new Vector3(1.0f, 1.9f, 0), 1.0f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Sphere_overlap_is_exact_for_each_shape(string shape, Vector3 query, float radius, bool hit)
    {
        using var host = new HeadlessHost();
        // The last arm takes "capsule" and also any unknown name, so a misspelt row would silently
        // test a capsule.
        Collider c = shape switch
        {
            "box" => Make<BoxCollider>(Vector3.Zero),
            "box45" => Make<BoxCollider>(Vector3.Zero, 45),
            "sphere" => Make<SphereCollider>(Vector3.Zero),
            _ => Make<CapsuleCollider>(Vector3.Zero),
        };
        Assert.Equal(hit, PhysicsQueries.OverlapSphere(query, radius).Contains(c));
    }

    [Fact]
    public void Colliders_follow_their_transforms_and_leave_queries_when_disabled()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var sphere = child.AddComponent<SphereCollider>();
        child.Transform.LocalPosition = new Vector3(0, 0, 1);
        host.Frame();
        Assert.Single(PhysicsQueries.OverlapSphere(new Vector3(0, 0, 1), 0.1f));

        // No frame runs from here on, so the following queries must notice the changed transform,
        // radius and enabled state without one.
        parent.Transform.Position = new Vector3(10, 0, 0); // moving the parent moves the child
        Assert.Empty(PhysicsQueries.OverlapSphere(new Vector3(0, 0, 1), 0.1f));
        Assert.Same(sphere, Assert.Single(PhysicsQueries.OverlapSphere(new Vector3(10, 0, 1), 0.1f)));

        sphere.radius = 2; // editor values changed at run time take effect too
        // The point is 1.95 from the centre at x = 10, inside the new radius of 2 but far outside
        // the earlier default one.
        Assert.Single(PhysicsQueries.OverlapSphere(new Vector3(11.95f, 0, 1), 0.1f));

        sphere.Enabled = false;
        Assert.Empty(PhysicsQueries.OverlapSphere(new Vector3(10, 0, 1), 0.1f));
        // Switched on again first, so that the next empty result can only come from the inactive
        // object.
        sphere.Enabled = true;
        child.SetActive(false);
        Assert.Empty(PhysicsQueries.OverlapSphere(new Vector3(10, 0, 1), 0.1f));
    }

    [Fact]
    public void Queries_see_every_move_however_moves_and_reads_of_the_pose_interleave()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var arm = new GameObject("arm", root.Transform);
        var hand = new GameObject("hand", arm.Transform);
        var sphere = hand.AddComponent<SphereCollider>();
        sphere.radius = 0.25f;
        var was = Vector3.Zero;
        // Expects the sphere, and nothing else, at the given point, and nothing at the point
        // checked before. Sphere and query together reach 0.25 + 0.1 = 0.35, so the old place is
        // tested only after a move longer than 1. The captured `was` advances on each call, so
        // calls must follow the moves in order.
        void At(float x, float y, float z)
        {
            var p = new Vector3(x, y, z);
            Assert.Same(sphere, Assert.Single(PhysicsQueries.OverlapSphere(p, 0.1f)));
            if (Vector3.Distance(p, was) > 1) Assert.Empty(PhysicsQueries.OverlapSphere(was, 0.1f));
            was = p;
        }
        At(0, 0, 0);

        root.Transform.Position = new Vector3(5, 0, 0);
        At(5, 0, 0);
        arm.Transform.LocalPosition = new Vector3(0, 0, 2); // two moves up the chain before one query
        root.Transform.Position = new Vector3(6, 0, 0);
        At(6, 0, 2);
        _ = hand.Transform.Position;                        // someone else reads the pose in between
        root.Transform.Position = new Vector3(7, 0, 0);
        At(7, 0, 2);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0);
        _ = hand.Transform.LocalToWorldMatrix;
        arm.Transform.LocalPosition = new Vector3(0, 0, 3);
        host.Frame();
        At(7, 1, 3);

        var other = new GameObject("other") { Transform = { Position = new Vector3(-10, 0, 0) } };
        // Keeping the local pose makes the arm jump with its new parent: (-10, 0, 0) plus the
        // arm's (0, 0, 3) plus the hand's (0, 1, 0) gives (-10, 1, 3).
        arm.Transform.SetParent(other.Transform, worldPositionStays: false);
        At(-10, 1, 3);
        sphere.Enabled = false;                             // moved while out of the queries
        other.Transform.Position = new Vector3(20, 0, 0);
        sphere.Enabled = true;
        At(20, 1, 3);
        hand.SetActive(false);
        // Scaled while inactive. The radius becomes 0.25 × 8 = 2, so a query 1.9 from the centre
        // at x = 20 hits only if the new scale was picked up on activation.
        hand.Transform.LocalScale = new Vector3(8);
        hand.SetActive(true);
        Assert.Single(PhysicsQueries.OverlapSphere(new Vector3(21.9f, 1, 3), 0.1f));
    }

    [Fact]
    public void Bounds_are_the_world_box_of_the_posed_and_scaled_shape()
    {
        using var host = new HeadlessHost();
        var box = Make<BoxCollider>(new Vector3(1, 2, 3), 90);
        box.size = new Vector3(2, 1, 4);
        box.center = new Vector3(0, 0.5f, 0);
        // Half sizes are (1, 0.5, 2) before the 90° turn. The centre offset lies along the turning
        // axis, so it just adds 0.5 to y = 2.
        var b = box.Bounds;
        Assert.Equal(new Vector3(1, 2.5f, 3), b.Center, new Vec3Comparer());
        Assert.Equal(new Vector3(2, 0.5f, 1), b.Extents, new Vec3Comparer()); // x and z swapped by the turn

        var sphere = Make<SphereCollider>(Vector3.Zero);
        sphere.Transform.LocalScale = new Vector3(1, 3, 2);
        // A sphere stays round under uneven scale by taking the largest axis: 0.5 × 3 = 1.5 in all
        // directions.
        Assert.Equal(new Vector3(1.5f), sphere.Bounds.Extents, new Vec3Comparer());
    }

    /// <summary>
    /// Distances are measured to the moving sphere's centre. From x = -3 a face at -0.5 is touched
    /// after 3 - 0.5 - 0.25 = 2.25, and the capsule's top at y = 1 after 5 - 1 - 0.25 = 3.75. A
    /// path at y = 0.8 clears the box because 0.5 + 0.25 is only 0.75. A start already inside the
    /// shape reports a hit at 0.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, float> SweepCases => new()
    {
        // shape at the origin, sweep start, direction, expected first-touch distance (-1: none) for a 0.25 sphere.
        { "box", new Vector3(-3, 0, 0), Vector3.UnitX, 2.25f },
        { "box", new Vector3(-3, 0.8f, 0), Vector3.UnitX, -1f },
        { "sphere", new Vector3(0, 0, -4), Vector3.UnitZ, 3.25f },
        { "capsule", new Vector3(0, 5, 0), -Vector3.UnitY, 3.75f },
        { "capsule", new Vector3(-3, 0.2f, 0), Vector3.UnitX, 2.25f },
        { "cylinder", new Vector3(-3, 0.4f, 0), Vector3.UnitX, 2.25f },
        { "cylinder", new Vector3(0, 3, 0), -Vector3.UnitY, 2.25f },
        { "cylinder", new Vector3(-3, 1, 0), Vector3.UnitX, -1f },
        { "cylinder", new Vector3(0.1f, 0, 0), Vector3.UnitX, 0f },
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void Sphere_sweeps_touch_each_shape_where_it_begins(string shape, Vector3 from, Vector3 dir, float distance)
    {
        using var host = new HeadlessHost();
        Collider c = shape switch
        {
            "box" => Make<BoxCollider>(Vector3.Zero),
            "sphere" => Make<SphereCollider>(Vector3.Zero),
            "capsule" => Make<CapsuleCollider>(Vector3.Zero),
            _ => Make<CylinderCollider>(Vector3.Zero),
        };
        var hit = PhysicsQueries.SphereCast(from, 0.25f, dir, 10, out var h);
        // Zero is a real hit, so only a negative distance stands for a miss.
        Assert.Equal(distance >= 0, hit);
        if (hit)
        {
            Assert.Same(c, h.Collider);
            Assert.Equal(distance, h.Distance, 3);
        }
    }

    /// <summary>
    /// The four shapes stand in a row along z, so the first hit tells which ones were skipped. The
    /// camera sweep passes trigger, person and self and stops at the wall. The plain sweep passes
    /// only the trigger, which leaves person, self and wall for the count of 3.
    /// </summary>
    [Fact]
    public void Sweeps_skip_triggers_ignored_objects_and_shapes_that_let_cameras_through()
    {
        using var host = new HeadlessHost();
        var trigger = Make<SphereCollider>(new Vector3(0, 0, 1));
        trigger.isTrigger = true;
        var person = Make<SphereCollider>(new Vector3(0, 0, 2));
        person.blocksCamera = false;
        var self = Make<SphereCollider>(new Vector3(0, 0, 3));
        var wall = Make<BoxCollider>(new Vector3(0, 0, 5));
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, 10, out var h, cameraBlockersOnly: true, ignore: self.Transform));
        Assert.Same(wall, h.Collider);
        Assert.True(PhysicsQueries.SphereCast(Vector3.Zero, 0.1f, Vector3.UnitZ, 10, out h));
        Assert.Same(person, h.Collider);
        var all = new RaycastHit[8];
        Assert.Equal(3, PhysicsQueries.SphereCastAll(Vector3.Zero, 0.1f, Vector3.UnitZ, 10, all));
        Assert.False(PhysicsQueries.CheckSphere(new Vector3(0, 0, 2), 0.1f, cameraBlockersOnly: true));
        Assert.True(PhysicsQueries.CheckSphere(new Vector3(0, 0, 2), 0.1f));
    }

    [Fact]
    public void Buffer_form_fills_the_callers_array_and_drops_overflow()
    {
        using var host = new HeadlessHost();
        // The centres run from x = 0 to 0.4, so all five overlap the query while the buffer has
        // room for three. The returned count is the number stored, not the number found.
        for (var i = 0; i < 5; i++) Make<SphereCollider>(new Vector3(i * 0.1f, 0, 0));
        var buffer = new Collider[3];
        Assert.Equal(3, PhysicsQueries.OverlapSphere(Vector3.Zero, 1, buffer));
        Assert.All(buffer, Assert.NotNull);
        Assert.Equal(0, PhysicsQueries.OverlapSphere(new Vector3(50, 0, 0), 1, buffer));
    }

    [Fact]
    public void A_collider_scaled_past_what_queries_can_hold_is_left_out_with_a_warning()
    {
        using var host = new HeadlessHost();
        var outer = new GameObject("Outer") { Transform = { LocalScale = new Vector3(1000) } };
        var inner = new GameObject("Inner", outer.Transform) { Transform = { LocalScale = new Vector3(1000) } };
        var big = new GameObject("Big", inner.Transform);
        // The scales multiply down the hierarchy: 1000 × 1000 × 10,000 gives a box 10^10 units
        // wide.
        big.AddComponent<BoxCollider>().size = new Vector3(10_000);

        host.Frames(2);
        PhysicsQueries.SyncTransforms(); // as every query does first

        Assert.Equal(0, PhysicsQueries.ColliderCount);
        Assert.Equal(0, Faults.Count);
        // Single also rejects a repeated warning after two frames and an explicit sync. The
        // message names the object by its path from the root.
        Assert.Single(Log.Lines, l => l.StartsWith("BoxCollider on 'Outer/Inner/Big' is too large for collision queries"));
    }
}

/// <summary>
/// Compares by distance, so rounding in rotations and scales does not fail an equality check.
/// </summary>
internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Vectors that count as equal may differ in their bits, so one shared hash is what keeps equal
    /// values from hashing apart.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;

}
