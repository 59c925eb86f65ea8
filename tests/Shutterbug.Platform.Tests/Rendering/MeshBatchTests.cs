/*
 * Checks how scene meshes are gathered into shared draws, and how a mesh is judged to be closed.
 * The batch tests build small hierarchies, ask the scene's render world for a list of draw items,
 * and compare the batched list with the one-by-one list or with the batch's own slots. The render
 * world is a shared instance, so results are narrowed to the test's own meshes or root object
 * before they are counted. The closed-mesh tests need no scene: they build meshes, cut or flip
 * triangles, and read the verdict again.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Tests.Rendering;

public class MeshBatchTests
{
    private static readonly CameraView View = CameraView.Looking(new Vector3(0, 2, -10), new Vector3(0, 1, 0));
    private const float Aspect = 540f / 960f;

    private static MeshRenderer Part(Transform parent, string name, Vector3 at, Mesh mesh)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = at;
        go.AddComponent<MeshFilter>().mesh = mesh;
        return go.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Each call makes a new mesh, so meshes can be told apart by reference, and the size in the
    /// name keeps their text keys distinct.
    /// </summary>
    private static Mesh Box(float size) => new MeshBuilder().Box(Vector3.Zero, Vector3.One * size, Color.White).ToMesh($"box {size}");

    // What a view draws of the test's own meshes (test classes run side by side), one entry per mesh
    // drawn: batch members expanded, shadows apart.
    private static (List<string> Meshes, List<string> Shadows) Drawn(List<DrawItem> items, HashSet<Mesh> ours)
    {
        var meshes = new List<string>();
        var shadows = new List<string>();
        foreach (var it in items)
        {
            // Shadows are picked by position instead of by mesh, so the casters in these tests
            // must stay near z = 0. An item may carry both a shadow and a mesh, so this check does
            // not end the step.
            if (it.Shadow > 0 && Math.Abs(it.ShadowAt.Z) < 5) shadows.Add(FormattableString.Invariant($"{it.ShadowAt} {it.Shadow:0.###}"));
            if (it.Batch is { } b)
            {
                // A slot can belong to a batch and still not be drawn this time, hence the Drawn
                // test. Outline and fade are written as 0 where the batch has none, so the key
                // matches that of a mesh drawn alone.
                for (var i = 0; i < b.Count; i++)
                    if (b.Drawn[i] && ours.Contains(b.MeshOf(i))) meshes.Add(Key(b.MeshOf(i), b.World[i], b.Tint[i], b.Outlined ? b.OutlineWidth[i] : 0, 0));
            }
            else if (it.Mesh is not null && ours.Contains(it.Mesh)) meshes.Add(Key(it.Mesh, it.World, it.Tint, it.Outline, it.Fade));
        }
        // The two ways of collecting may list draws in different orders; sorting leaves only the
        // content to compare.
        meshes.Sort(StringComparer.Ordinal);
        shadows.Sort(StringComparer.Ordinal);
        return (meshes, shadows);
    }

    /// <summary>
    /// Rounds outline and fade and uses the invariant culture, so equal draws give equal text on
    /// any machine.
    /// </summary>
    private static string Key(Mesh m, Matrix4x4 w, Color tint, float outline, float fade) =>
        FormattableString.Invariant($"{m.Name} {w.Translation} {tint} outline {outline:0.###} fade {fade:0.##}");

    /// <summary>
    /// Seven parts and a seat make eight meshes, and hiding one leaves seven. Part 4 and the seat
    /// cast the two shadows. The one-by-one list is counted first, so that two equally wrong lists
    /// cannot pass.
    /// </summary>
    [Fact]
    public void Batched_collection_draws_every_mesh_the_one_by_one_collection_draws_and_nothing_else()
    {
        using var host = new HeadlessHost();
        var person = new GameObject("person");
        person.AddComponent<MeshOutline>().width = 0.03f;
        var parts = new List<MeshRenderer>();
        for (var i = 0; i < 7; i++) parts.Add(Part(person.Transform, $"part {i}", new Vector3(0, i * 0.3f, 0), Box(0.2f + i * 0.01f)));
        parts[1].fade = 0.5f;                               // the camera fades one: drawn on its own
        parts[2].color = new Color(1, 1, 1, 0.5f);          // see-through: drawn on its own
        parts[3].visible = false;                           // hidden: not drawn at all
        parts[4].castsBlobShadow = true;
        parts[5].outlined = false;                          // a part that takes no outline
        parts[6].outlined = false;
        parts[0].Transform.LocalRotation = MathUtil.Euler(0, 30, 0);
        var bench = new GameObject("bench");                // a lone prop: nothing to merge it with
        bench.Transform.Position = new Vector3(2, 0, 0);
        var seat = Part(bench.Transform, "seat", Vector3.Zero, Box(1));
        seat.castsBlobShadow = true;
        host.Frame();

        var single = new List<DrawItem>();
        var batched = new List<DrawItem>();
        SceneRenderWorld.Instance.Collect(single, [], View, Aspect);
        SceneRenderWorld.Instance.CollectBatched(batched, [], View, Aspect);

        // The hidden part's mesh is included, so that drawing it by mistake would show up in the
        // count.
        var ours = parts.Select(p => p.Mesh!).Append(seat.Mesh!).ToHashSet();
        var (meshes, shadows) = Drawn(single, ours);
        Assert.Equal(7, meshes.Count);                     // all but the hidden part
        Assert.Equal(2, shadows.Count);
        Assert.Equal(meshes, Drawn(batched, ours).Meshes);
        Assert.Equal(shadows, Drawn(batched, ours).Shadows);
        // The outlined parts and the two plain ones each share one draw.
        var batches = batched.Where(it => it.Batch?.Members[0].Transform.Root == person.Transform).Select(it => it.Batch!).ToList();
        // Parts 0 and 4 share the outlined batch, and 5 and 6 the plain one. Descending order puts
        // true first, whichever batch was collected first.
        Assert.Equal([true, false], batches.Select(b => b.Outlined).OrderDescending());
        Assert.All(batches, b => Assert.Equal(2, b.DrawnCount));
    }

    [Fact]
    public void A_batch_is_laid_out_again_when_its_members_change_and_never_when_they_move_or_fade()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("rig");
        var a = Part(root.Transform, "a", Vector3.Zero, Box(0.5f));
        var b = Part(root.Transform, "b", Vector3.UnitY, Box(0.4f));
        var c = Part(root.Transform, "c", Vector3.UnitY * 2, Box(0.3f));
        var items = new List<DrawItem>();
        // Collects afresh into the reused list and insists on exactly one batch under this root.
        // Items without a batch compare as null and are passed over.
        MeshBatch Batch()
        {
            items.Clear();
            SceneRenderWorld.Instance.CollectBatched(items, [], View, Aspect);
            return Assert.Single(items, it => it.Batch?.Members[0].Transform.Root == root.Transform).Batch!;
        }
        var first = Batch();
        // Kept as a separate value because the batch object is reused: reading it from `first`
        // later would compare the batch with itself.
        var layout = first.Layout;

        // Moving, bending, tinting and fading change only what the draw is given.
        root.Transform.Position = new Vector3(1, 0, 0);
        b.Transform.LocalRotation = MathUtil.Euler(40, 0, 0);
        c.color = new Color(0.2f, 0.4f, 0.9f);
        a.fade = 0.3f;
        var same = Batch();
        Assert.Same(first, same);
        Assert.Equal(layout, same.Layout);
        // BatchSlot is the member's index into the batch's per-member arrays, so a moved or tinted
        // part must appear at its own slot.
        Assert.Equal(b.Transform.LocalToWorldMatrix, same.World[b.BatchSlot]);
        Assert.Equal(c.color, same.Tint[c.BatchSlot]);
        // The fading part keeps its slot and is only marked as not drawn, which is why the layout
        // can stay.
        Assert.False(same.Drawn[a.BatchSlot]);
        // Back to solid, so that all three parts are in the shared draw before the layout changes
        // begin.
        a.fade = 0;

        // A new mesh, a mesh changed in place, a member gone, an outline switched on: laid out anew.
        var changes = new (string What, Action Change)[]
        {
            ("mesh swapped", () => b.GetComponent<MeshFilter>()!.mesh = Box(0.45f)),
            ("mesh changed", () => b.Mesh!.Apply()),
            ("member off", () => c.Enabled = false),
            ("outline on", () => root.AddComponent<MeshOutline>()),
        };
        // The changes build on each other. Apply alone, with the arrays untouched, already counts
        // as a mesh change.
        foreach (var (what, change) in changes)
        {
            var before = Batch().Layout;
            change();
            var after = Batch();
            Assert.True(after.Layout != before, what);
            // After a new layout every slot must still pair a member with the mesh that member now
            // has.
            for (var i = 0; i < after.Count; i++)
                Assert.Same(after.Members[i].Mesh, after.MeshOf(i));
        }
        // Switching off the third part left two members, and the outline put on the root covers
        // them both.
        Assert.Equal(2, Batch().Count);
        Assert.True(Batch().Outlined);
    }

    [Fact]
    public void Groups_too_big_for_one_draw_are_split_and_every_part_still_draws()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("crowd");
        // Two full batches and five parts over, which needs three batches.
        var n = MeshBatch.MaxMembers * 2 + 5;
        // Lays the parts out in rows of ten. The integer division picks the row, so part 23 sits
        // at x = 0.6, y = 0.4.
        for (var i = 0; i < n; i++) Part(root.Transform, $"p{i}", new Vector3(i % 10 * 0.2f, i / 10 * 0.2f, 0), Box(0.1f));
        // A mesh past 16-bit indices cannot share a batch's index buffer: it is drawn on its own.
        var huge = new Mesh { Name = "huge", Vertices = new Vector3[MeshBatch.MaxVertices + 1], Triangles = [0, 1, 2] };
        // Gives the single triangle a real area; the remaining vertices stay at zero and serve
        // only to pass the limit.
        huge.Vertices[1] = Vector3.UnitX;
        huge.Vertices[2] = Vector3.UnitY;
        huge.Apply();
        var big = Part(root.Transform, "huge", Vector3.Zero, huge);
        var items = new List<DrawItem>();
        SceneRenderWorld.Instance.CollectBatched(items, [], View, Aspect);
        Assert.Null(big.Batch);
        Assert.Single(items, it => it.Mesh == huge);
        var batches = items.Where(it => it.Batch?.Members[0].Transform.Root == root.Transform).Select(it => it.Batch!).ToList();
        Assert.Equal(3, batches.Count);
        Assert.All(batches, b => Assert.InRange(b.Count, 1, MeshBatch.MaxMembers));
        // The sum shows that no part was lost or drawn twice in the split, and that the huge mesh
        // is not counted among them.
        Assert.Equal(n, batches.Sum(b => b.DrawnCount));
    }
}

/// <summary>
/// Runs table rows of solid, open and wrongly wound meshes through the closed check, then cuts each
/// one and checks again.
/// </summary>
public class ClosedMeshTests
{
    private static readonly Color C = Color.White;

    /// <summary>
    /// Rows hold functions, not meshes, because the test alters the mesh it gets and so needs one
    /// of its own.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, bool> Meshes => new()
    {
        { "box", () => new MeshBuilder().Box(Vector3.Zero, Vector3.One, C).ToMesh("m"), true },
        { "ball", () => new MeshBuilder().Ball(Vector3.Zero, Vector3.One, C).ToMesh("m"), true },
        { "capped cylinder", () => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0.3f, 2, 7, C).ToMesh("m"), true },
        { "two boxes, one inside the other", () => new MeshBuilder().Box(Vector3.Zero, Vector3.One * 2, C).Box(Vector3.Zero, Vector3.One, C).ToMesh("m"), true },
        { "tube without caps", () => new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 0.5f, 2, 7, C, caps: false).ToMesh("m"), false },
        { "a lone quad", () => new MeshBuilder().Quad(Vector3.Zero, Vector3.UnitX, new Vector3(1, 0, 1), Vector3.UnitZ, C).ToMesh("m"), false },
        { "box with a face missing", () => Cut(new MeshBuilder().Box(Vector3.Zero, Vector3.One, C).ToMesh("m"), 6), false },
        { "box turned inside out", () => Flip(new MeshBuilder().Box(Vector3.Zero, Vector3.One, C).ToMesh("m")), false },
        { "box with one face flipped", () => Flip(new MeshBuilder().Box(Vector3.Zero, Vector3.One, C).ToMesh("m"), 6), false },
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void A_mesh_is_closed_only_when_it_wraps_a_volume_with_every_face_outward(string what, Func<Mesh> make, bool closed)
    {
        var m = make();
        // Reading the verdict before the cut matters: an answer remembered from here must not
        // survive the Apply below. Six indices are two triangles, one face of a box.
        Assert.True(m.IsClosed == closed, what);
        // Known again after the arrays change.
        m.Triangles = m.Triangles[..^6];
        m.Apply();
        Assert.False(m.IsClosed, what + " with a face cut off");
    }

    /// <summary>
    /// Changes the mesh it is given and returns it for chaining. The count should be a multiple of
    /// three to leave whole triangles, and one larger than the list throws.
    /// </summary>
    private static Mesh Cut(Mesh m, int indices)
    {
        m.Triangles = m.Triangles[..^indices];
        m.Apply();
        return m;
    }

    // Reverses the winding of the last `indices` / 3 triangles (all of them by default).
    private static Mesh Flip(Mesh m, int indices = int.MaxValue)
    {
        // Works on a copy and assigns it back, then calls Apply so that the mesh takes notice of
        // the new order.
        var t = m.Triangles.ToArray();
        // Swapping two corners of a triangle turns it to face the other way. The default count
        // makes the start negative, which Max lifts to 0, so all are flipped. With 36 indices and
        // a count of 6 the loop starts at 30 and turns the last two.
        for (var i = Math.Max(0, t.Length - indices); i + 2 < t.Length; i += 3) (t[i + 1], t[i + 2]) = (t[i + 2], t[i + 1]);
        m.Triangles = t;
        m.Apply();
        return m;
    }
}
