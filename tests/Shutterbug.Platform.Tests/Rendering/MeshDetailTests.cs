/*
 * Checks that MeshDetail.Within gives coarser copies that stay inside a tolerance, and that
 * SceneRenderWorld draws a distant group with such copies. The mesh tests build shapes by name
 * through Shape and measure the copies with Furthest and Distance, which work from plain corners
 * and triangles and so do not rely on the stray value under test. The group test places two parts
 * under one root, runs a frame and then probes from chosen distances. What a probe picks can
 * depend on the probe before it, so the order of those calls is part of the test.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Tests.Rendering;

public class MeshDetailTests
{
    /// <summary>
    /// The names must be ones that Shape knows. A tolerance has to be wide enough for its shape to
    /// lose triangles, since the theory demands strictly fewer.
    /// </summary>
    public static TheoryData<string, float> Shapes => new()
    {
        { "limb", 0.02f }, { "limb", 0.1f }, { "head", 0.05f }, { "head", 0.2f },
        { "squashed", 0.08f }, { "placed", 0.03f }, { "cone", 0.02f }, { "mixed", 0.02f },
    };

    /// <summary>
    /// Builds a new mesh on each call, so a test may alter its own without touching another's. The
    /// name also becomes the mesh's name, which the group test filters on. An unknown name throws,
    /// so a mistyped row fails.
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "limb" => new MeshBuilder().Cylinder(Vector3.Zero, 0.05f, 0.06f, 0.3f, 8, Color.White, caps: false).ToMesh(name),
        "head" => new MeshBuilder().Ball(new Vector3(0, 0.1f, 0), new Vector3(0.12f), Color.White, 2).Box(new Vector3(0, 0.1f, 0.12f), new Vector3(0.03f), Color.Black).ToMesh(name),
        "squashed" => new MeshBuilder().Ball(Vector3.Zero, new Vector3(0.1f, 0.04f, 0.2f), Color.White, 2).ToMesh(name),
        // A shape stretched by its placing matrix strays as far as it is stretched.
        "placed" => new MeshBuilder().Cylinder(Vector3.Zero, 0.05f, 0.05f, 0.2f, 10, Color.White, Matrix4x4.CreateScale(3, 1, 1)).ToMesh(name),
        "cone" => new MeshBuilder().Cone(Vector3.Zero, 0.1f, 0.2f, 12, Color.White).ToMesh(name),
        // Flat shapes placed by a matrix come back as they were, beside the round one made coarser.
        "mixed" => new MeshBuilder().Triangle(Vector3.Zero, Vector3.UnitY, Vector3.UnitX, Color.White, Matrix4x4.CreateTranslation(0, 0, 1))
            .Box(Vector3.Zero, new Vector3(0.2f), Color.White, Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(1, 0, 0))
            .Cylinder(Vector3.Zero, 0.1f, 0.1f, 0.5f, 8, Color.White).ToMesh(name),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_coarser_copy_has_fewer_triangles_and_no_point_further_than_the_tolerance(string shape, float tolerance)
    {
        var fine = Shape(shape);
        var (coarse, strayed) = MeshDetail.Within(fine, tolerance);

        Assert.True(coarse.Triangles.Length < fine.Triangles.Length, $"{coarse.Triangles.Length / 3} of {fine.Triangles.Length / 3} triangles");
        // The lower bound refuses a copy that has fewer triangles yet claims not to have strayed.
        Assert.InRange(strayed, 1e-6f, tolerance);
        // Both ways: every corner of either lies on the other within what the copy says it strayed.
        Assert.True(Furthest(fine, coarse) <= strayed * 1.01f + 1e-5f, $"fine corner {Furthest(fine, coarse)} from the copy, strayed {strayed}");
        // One direction alone would miss a copy corner that sticks out from the fine surface. The
        // slack covers float rounding: a stray of 0.02 allows 0.02021.
        Assert.True(Furthest(coarse, fine) <= strayed * 1.01f + 1e-5f, $"copy corner {Furthest(coarse, fine)} from the fine mesh, strayed {strayed}");
        // Asking again with the same mesh and tolerance must give the same object, so the copy is
        // kept and not built for each call.
        Assert.Same(coarse, MeshDetail.Within(fine, tolerance).Mesh);
    }

    [Fact]
    public void Flat_shapes_and_tolerances_too_fine_to_change_anything_give_the_mesh_itself()
    {
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One, Color.White).ToMesh("box");
        var limb = Shape("limb");
        // A box has no round side to make coarser, so even a tolerance of half its width returns
        // the same object.
        Assert.Same(box, MeshDetail.Within(box, 0.5f).Mesh);
        Assert.Same(limb, MeshDetail.Within(limb, 1e-4f).Mesh);
        Assert.Same(limb, MeshDetail.Within(limb, 0).Mesh);
        // A mesh not made by a builder has nothing to make again.
        var loose = new Mesh { Vertices = limb.Vertices, Normals = limb.Normals, Triangles = limb.Triangles };
        loose.Apply();
        // The limb with these same arrays does give a copy at 0.02, so the arrays alone are not
        // enough to make one.
        Assert.Same(loose, MeshDetail.Within(loose, 0.05f).Mesh);
    }

    [Fact]
    public void A_copy_gets_the_meshs_finishing_step_and_a_mesh_changed_since_it_was_built_gets_no_copy()
    {
        // The finishing step turns the ball's normals straight up. If the copy were built without
        // it, the copy would carry round normals and be shaded differently.
        var up = new MeshBuilder().Ball(Vector3.Zero, new Vector3(0.2f), Color.White, 2)
            .ToMesh("ball", m => m.Normals = m.Normals.Select(_ => Vector3.UnitY).ToArray());
        Assert.All(MeshDetail.Within(up, 0.05f).Mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));

        var changed = Shape("limb");
        // The shapes recorded by the builder now describe a limb half this size, so a copy made
        // from them would shrink the mesh.
        changed.Vertices = changed.Vertices.Select(v => v * 2).ToArray();
        changed.Apply();
        Assert.Same(changed, MeshDetail.Within(changed, 0.05f).Mesh);
    }

    private static MeshRenderer Part(Transform parent, Vector3 at, Mesh mesh)
    {
        var go = new GameObject(mesh.Name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().mesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void A_far_group_is_drawn_coarser_by_its_size_on_screen_the_same_batched_or_one_by_one_and_not_flipping_at_the_edge()
    {
        using var host = new HeadlessHost();
        var person = new GameObject("far person");
        var head = Part(person.Transform, new Vector3(0, 1.6f, 0), Shape("head"));
        var limb = Part(person.Transform, new Vector3(0, 0.8f, 0), Shape("cone"));
        // The frame has to run before the group is read: the cast and the null-forgiving mark
        // below count on the group being there.
        host.Frame();
        const float aspect = 540f / 960f;
        var group = (RenderGroups.Group)person.Transform.RenderGroup!;

        // The detail its batch takes from a distance, what that strays in pixels at the near side of the
        // group, and the meshes drawn batched and one by one.
        (float Detail, float Pixels, string[] Batched, string[] Single) At(float distance, float rows = 960)
        {
            var view = CameraView.Looking(new Vector3(0, 1, -distance), new Vector3(0, 1, 0));
            // World height covered by one pixel at distance one: the view is 2·tan(fov/2) high
            // there, shared among the rows. Doubling the rows halves it.
            view.PixelSize = 2 * MathF.Tan(view.FieldOfView / 2 * MathUtil.Deg2Rad) / rows;
            var batched = new List<DrawItem>();
            SceneRenderWorld.Instance.CollectBatched(batched, [], view, aspect);
            // Single also fails when the group is split over two batches or has none.
            var batch = batched.Single(it => it.Batch?.Members[0].Transform.Root == person.Transform);
            var single = new List<DrawItem>();
            SceneRenderWorld.Instance.Collect(single, [], view, aspect);
            // Measured to the near side of the group, where a stray looks largest.
            var near = Vector3.Distance(view.Position, RenderGroups.CentreOf(group)) - group.Radius;
            var b = batch.Batch!;
            // Stray length divided by the length one pixel covers at the near side. With a pixel
            // size of 0.001 and 50 units to go, a pixel covers 0.05, so a detail of 0.02 strays
            // 0.4 pixels.
            return (batch.Detail, batch.Detail / (view.PixelSize * near),
                Names(Enumerable.Range(0, b.Count).Select(i => b.MeshOf(i, batch.Detail))),
                Names(single.Where(it => it.Mesh is { Name: "head" or "cone" }).Select(it => it.Mesh)));
        }
        // A copy's own identity, so the two lists show whether both ways drew the same copies.
        string[] Names(IEnumerable<Mesh> meshes) => meshes.Select(m => $"{m.Name} {m.Triangles.Length} {System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m)}").Order(StringComparer.Ordinal).ToArray();

        Assert.Equal(0, At(5).Detail);
        var far = At(60);
        Assert.True(far.Detail > 0);
        Assert.InRange(far.Pixels, 0.01f, RenderGroups.MaxStrayPixels);
        // The names carry object identity and are sorted, so equal lists mean the same mesh
        // objects, whatever order they were collected in.
        Assert.Equal(far.Batched, far.Single);
        // The full meshes listed the same way must differ, so at least one part was really drawn
        // as a copy.
        Assert.NotEqual(Names([head.Mesh!, limb.Mesh!]), far.Single);
        // This follows the probe at 60, so it also shows that a coarse choice is dropped on coming
        // close.
        Assert.Equal(0, At(0.5f).Detail);
        // Twice the pixels down the screen: each is half the size, so the same distance takes a finer copy.
        At(5);
        Assert.True(At(60, 1920).Detail < far.Detail);
        // Going back to 5 first returns the group to its full meshes, so the choice at 120 does
        // not lean on the last one.
        At(5);
        Assert.True(At(120).Detail > far.Detail);

        // Walking away and back: never over the limit, coarser only going away and finer only coming back,
        // and a copy just taken is kept a few steps back toward the camera.
        At(5);
        var steps = new List<float>();
        // Steps grow by 3 percent (5, 5.15, 5.3045 and so on up to about 114.7), so size on screen
        // changes by a similar share at each step.
        for (var d = 5f; d < 115; d *= 1.03f) steps.Add(d);
        var last = 0f;
        foreach (var d in steps)
        {
            var now = At(d);
            Assert.True(now.Pixels <= RenderGroups.MaxStrayPixels, $"{now.Pixels} px at {d} m going away");
            Assert.True(now.Detail >= last, $"finer at {d} m going away");
            // Only a change from one copy to a coarser one is tried here. The first change, from
            // the full mesh, is left out by last > 0.
            if (now.Detail > last && last > 0)
            {
                Assert.Equal(now.Detail, At(d / 1.03f).Detail);
                // Puts the group back at the current distance after the step back, so the walk
                // goes on from the right state.
                At(d);
            }
            last = now.Detail;
        }
        Assert.True(last > far.Detail);
        // last carries over from the walk away, so the first probe on the way back is held to the
        // coarsest choice.
        foreach (var d in Enumerable.Reverse(steps))
        {
            var now = At(d);
            Assert.True(now.Pixels <= RenderGroups.MaxStrayPixels, $"{now.Pixels} px at {d} m coming back");
            Assert.True(now.Detail <= last, $"coarser at {d} m coming back");
            last = now.Detail;
        }
    }

    // The furthest any corner of a lies from the surface of b.
    private static float Furthest(Mesh a, Mesh b)
    {
        // The largest, over the corners of a, of the smallest distance to a triangle of b. It
        // looks one way only, so callers run it both ways. With no triangles in b the result is
        // float.MaxValue, which fails the bounds above.
        var worst = 0f;
        foreach (var p in a.Vertices)
        {
            var best = float.MaxValue;
            for (var i = 0; i < b.Triangles.Length; i += 3)
                best = MathF.Min(best, Distance(p, b.Vertices[b.Triangles[i]], b.Vertices[b.Triangles[i + 1]], b.Vertices[b.Triangles[i + 2]]));
            worst = MathF.Max(worst, best);
        }
        return worst;
    }

    // Point to triangle, by the closest point on it.
    private static float Distance(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Signs of dot products tell which part of the triangle is nearest: a corner, an edge or
        // the face. The tests run in order and the first match returns, so the face case at the
        // end is reached only when the others are ruled out.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return Vector3.Distance(p, a);
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return Vector3.Distance(p, b);
        var vc = d1 * d4 - d3 * d2;
        // Nearest to edge ab; d1 - d3 is the squared length of ab. For a (0,0,0), b (1,0,0), c
        // (0,1,0) and p (0.5,-1,0): d1 = 0.5, d3 = -0.5, vc = -1, so the point is halfway along
        // and the distance is 1.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return Vector3.Distance(p, a + ab * (d1 / (d1 - d3)));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return Vector3.Distance(p, c);
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return Vector3.Distance(p, a + ac * (d2 / (d2 - d6)));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return Vector3.Distance(p, b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6))));
        // va, vb and vc weigh the three corners. For the same triangle and p (0.25,0.25,2) they
        // are 0.5, 0.25 and 0.25, giving the point (0.25,0.25,0) and a distance of 2.
        var denom = 1 / (va + vb + vc);
        return Vector3.Distance(p, a + ab * (vb * denom) + ac * (vc * denom));
    }
}
