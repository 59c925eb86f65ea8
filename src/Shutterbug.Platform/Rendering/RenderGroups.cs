using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// The drawn renderers grouped by the root object they hang under (a person, a tree, a bench), each group
/// bounded by a sphere and filed in a grid on the ground plane. A view asks only the cells its frustum
/// reaches, so finding what to draw costs what is near the view, not what is in the park. A group is filed
/// again only when its root moves or its renderers change.
/// </summary>
public static class RenderGroups
{
    /// <summary>Edge of a grid cell in metres.</summary>
    public const float CellSize = 16f;

    // Groups larger than this (the ground, long paths) are kept apart and tested one by one.
    private const float MaxFiledRadius = CellSize;
    // Rigs bend and stretch around the pose they were bounded in: the sphere is grown by this much.
    private const float PoseSlack = 1.25f;
    private const float PoseMargin = 0.5f;

    /// <summary>One runtime's groups and grid.</summary>
    internal sealed class Index
    {
        public readonly Dictionary<long, List<Group>> Cells = new();
        public readonly List<Group> Large = new();
        public readonly List<Group> Moved = new();
        public readonly Plane[] Planes = new Plane[6];
        public readonly Vector3[] Corners = new Vector3[8];
        public readonly List<Group> Found = new(256);
        public int GroupCount;
    }

    private static Index S => Runtime.Current.Rendering.Groups;
    private static Dictionary<long, List<Group>> Cells => S.Cells;
    private static List<Group> Large => S.Large;
    private static List<Group> Moved => S.Moved;
    private static Plane[] Planes => S.Planes;
    private static Vector3[] Corners => S.Corners;

    internal sealed class Group(Transform root)
    {
        public readonly Transform Root = root;
        public readonly List<MeshRenderer> Renderers = new();
        public Vector3 Offset;
        public float Radius;
        public long Cell;
        public bool Filed, InLarge, Queued;
        /// <summary>Its renderers merged into few draws; laid out again when <see cref="BatchesDirty"/>.</summary>
        public readonly List<MeshBatch> Batches = new(2);
        public bool BatchesDirty = true;
        /// <summary>How far its meshes may stray as last drawn (world units; 0: fine).</summary>
        public float Detail;
    }

    /// <summary>Most pixels a coarser copy strays on screen where it is drawn.</summary>
    public const float MaxStrayPixels = 0.5f;
    // A coarser copy is taken only once it strays this much less: a thing at the edge does not flip between the two.
    private const float TakeStrayPixels = MaxStrayPixels * 0.75f;
    // The finest and the coarsest step (metres).
    private const float FinestDetail = 1f / 256, CoarsestDetail = 1f / 8;

    /// <summary>
    /// How far the group's meshes may stray in this view (world units; 0 when the view's pixel size is not
    /// known): the coarsest power of two under <see cref="MaxStrayPixels"/> at the near side of its sphere,
    /// kept until it is over that or a coarser one is under three quarters of it.
    /// </summary>
    internal static float DetailOf(Group g, in CameraView view)
    {
        if (!(view.PixelSize > 0)) return 0;
        var d = Vector3.Distance(view.Position, CentreOf(g)) - g.Radius;
        if (d <= 0) return g.Detail = 0;
        var pixel = view.PixelSize * d;
        var kept = g.Detail;
        if (kept > 0 && kept <= MaxStrayPixels * pixel && (kept * 2 > TakeStrayPixels * pixel || kept >= CoarsestDetail)) return kept;
        var take = TakeStrayPixels * pixel;
        if (take < FinestDetail) return g.Detail = 0;
        return g.Detail = MathF.Min(CoarsestDetail, MathF.Pow(2, MathF.Floor(MathF.Log2(take))));
    }

    static RenderGroups()
    {
        Transform.Moved += static t => { if (t.RenderGroup is Group g) Queue(g); };
        Transform.Reparented += Reparent;
    }

    /// <summary>Groups known now (diagnostics).</summary>
    public static int GroupCount { get => S.GroupCount; private set => S.GroupCount = value; }

    internal static void Add(MeshRenderer r)
    {
        var root = r.Transform.Root;
        if (root.RenderGroup is not Group g)
        {
            g = new Group(root);
            root.RenderGroup = g;
            GroupCount++;
        }
        r.Group = g;
        g.Renderers.Add(r);
        g.BatchesDirty = true;
        Queue(g);
    }

    internal static void Remove(MeshRenderer r)
    {
        if (r.Group is not Group g) return;
        r.Group = null;
        g.Renderers.Remove(r);
        g.BatchesDirty = true;
        Queue(g);
    }

    private static void Queue(Group g)
    {
        if (g.Queued) return;
        g.Queued = true;
        Moved.Add(g);
        // A host that never draws never asks: file now and then, so the queue stays small.
        if (Moved.Count >= 4096) Refile();
    }

    // A subtree changed roots: its renderers go to the group of their new root.
    private static void Reparent(Transform t)
    {
        Walk(t);

        static void Walk(Transform t)
        {
            var r = t.GameObject.GetComponent<MeshRenderer>();
            if (r?.Group is Group g && g.Root != r.Transform.Root)
            {
                Remove(r);
                Add(r);
            }
            for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
        }
    }

    /// <summary>Files again every group whose root moved or whose renderers changed since the last view.</summary>
    private static void Refile()
    {
        for (var i = 0; i < Moved.Count; i++)
        {
            var g = Moved[i];
            g.Queued = false;
            // Reading the root's pose re-arms its news of the next move.
            _ = g.Root.LocalToWorldMatrix;
            Unfile(g);
            if (g.Renderers.Count == 0)
            {
                ReleaseBatches(g);
                if (g.Root.RenderGroup == g) { g.Root.RenderGroup = null; GroupCount--; }
                continue;
            }
            Bound(g);
            if (g.Radius > MaxFiledRadius)
            {
                g.InLarge = true;
                Large.Add(g);
            }
            else
            {
                var c = g.Root.Position + g.Offset;
                g.Cell = Key(CellOf(c.X), CellOf(c.Z));
                if (!Cells.TryGetValue(g.Cell, out var list)) Cells[g.Cell] = list = new List<Group>();
                list.Add(g);
                g.Filed = true;
            }
        }
        Moved.Clear();
    }

    private static void Unfile(Group g)
    {
        if (g.Filed && Cells.TryGetValue(g.Cell, out var list)) list.Remove(g);
        if (g.InLarge) Large.Remove(g);
        g.Filed = g.InLarge = false;
    }

    private static void Bound(Group g)
    {
        var b = g.Renderers[0].Bounds;
        for (var i = 1; i < g.Renderers.Count; i++) b = b.Encapsulate(g.Renderers[i].Bounds);
        g.Offset = b.Center - g.Root.Position;
        g.Radius = b.Extents.Length() * PoseSlack + PoseMargin;
    }

    /// <summary>
    /// Every renderer of the groups that may show in the view (frustum of <paramref name="view"/> at
    /// <paramref name="aspect"/>, as far as anything but fog shows), appended to <paramref name="into"/>.
    /// </summary>
    public static void Query(in CameraView view, float aspect, List<MeshRenderer> into) => Query(view, aspect, into, null);

    /// <summary>As <see cref="Query(in CameraView, float, List{MeshRenderer})"/>, with each renderer's detail (see <see cref="DetailOf"/>) in <paramref name="details"/>.</summary>
    internal static void Query(in CameraView view, float aspect, List<MeshRenderer> into, List<float>? details)
    {
        var groups = S.Found;
        groups.Clear();
        QueryGroups(view, aspect, groups);
        for (var i = 0; i < groups.Count; i++)
        {
            into.AddRange(groups[i].Renderers);
            if (details is null) continue;
            var detail = DetailOf(groups[i], view);
            for (var k = 0; k < groups[i].Renderers.Count; k++) details.Add(detail);
        }
        groups.Clear();
    }

    /// <summary>The groups that may show in the view, appended to <paramref name="into"/>.</summary>
    internal static void QueryGroups(in CameraView view, float aspect, List<Group> into)
    {
        Refile();
        var reach = RenderSettings.ViewDistance(view.Far);
        var near = MathF.Min(view.Near, reach * 0.5f);
        var vp = view.ViewMatrix * Camera.Perspective(view.FieldOfView, aspect, near, reach);
        GeometryUtility.CalculateFrustumPlanes(vp, Planes);

        for (var i = 0; i < Large.Count; i++)
            if (InView(Large[i])) into.Add(Large[i]);

        // The frustum's footprint on the ground, grown by the largest filed radius.
        FrustumCorners(view, aspect, near, reach);
        float x0 = float.MaxValue, x1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        foreach (var c in Corners)
        {
            x0 = MathF.Min(x0, c.X); x1 = MathF.Max(x1, c.X);
            z0 = MathF.Min(z0, c.Z); z1 = MathF.Max(z1, c.Z);
        }
        int cx0 = CellOf(x0 - MaxFiledRadius), cx1 = CellOf(x1 + MaxFiledRadius);
        int cz0 = CellOf(z0 - MaxFiledRadius), cz1 = CellOf(z1 + MaxFiledRadius);
        for (var cz = cz0; cz <= cz1; cz++)
        for (var cx = cx0; cx <= cx1; cx++)
        {
            if (!Cells.TryGetValue(Key(cx, cz), out var list)) continue;
            for (var i = 0; i < list.Count; i++)
                if (InView(list[i])) into.Add(list[i]);
        }
    }

    /// <summary>Where a group's bounding sphere is centred now.</summary>
    internal static Vector3 CentreOf(Group g) => g.Root.Position + g.Offset;

    /// <summary>
    /// Puts the group's renderers into batches by kind: with an outline or without (their hulls are drawn
    /// between the two), closed meshes or open ones (faces turned away are skipped only on the first); a
    /// kind is merged only when it has at least two members.
    /// </summary>
    internal static void LayOut(Group g)
    {
        ReleaseBatches(g);
        g.BatchesDirty = false;
        var rs = g.Renderers;
        for (var i = 0; i < rs.Count; i++) rs[i].RecordBatchedState();
        for (var kind = 0; kind < 4; kind++)
        {
            bool outlined = (kind & 1) != 0, closed = (kind & 2) != 0;
            var n = 0;
            for (var i = 0; i < rs.Count; i++)
                if (Joins(rs[i], outlined, closed)) n++;
            if (n < 2) continue;
            MeshBatch? b = null;
            for (var i = 0; i < rs.Count; i++)
            {
                var r = rs[i];
                if (!Joins(r, outlined, closed)) continue;
                var m = r.BatchedMesh!;
                if (b is null || !b.Fits(m)) g.Batches.Add(b = new MeshBatch(outlined, closed));
                b.Add(r, m);
            }
        }
    }

    // A mesh too big for a batch's 16-bit indices is drawn on its own.
    private static bool Joins(MeshRenderer r, bool outlined, bool closed) =>
        r.BatchedMesh is { } m && m.Vertices.Length <= MeshBatch.MaxVertices && r.BatchedOutlined == outlined && r.BatchedClosed == closed;

    private static void ReleaseBatches(Group g)
    {
        for (var i = 0; i < g.Batches.Count; i++) g.Batches[i].Release();
        g.Batches.Clear();
    }

    /// <summary>Every renderer of the groups whose bounding sphere holds <paramref name="point"/>, appended to <paramref name="into"/>.</summary>
    public static void Around(Vector3 point, List<MeshRenderer> into)
    {
        Refile();
        for (var i = 0; i < Large.Count; i++)
            if (Holds(Large[i], point)) into.AddRange(Large[i].Renderers);
        // A filed group's centre lies at most its radius (one cell) away: the point's cell and its ring.
        int px = CellOf(point.X), pz = CellOf(point.Z);
        for (var cz = pz - 1; cz <= pz + 1; cz++)
        for (var cx = px - 1; cx <= px + 1; cx++)
        {
            if (!Cells.TryGetValue(Key(cx, cz), out var list)) continue;
            for (var i = 0; i < list.Count; i++)
                if (Holds(list[i], point)) into.AddRange(list[i].Renderers);
        }
    }

    private static bool Holds(Group g, Vector3 p) => Vector3.DistanceSquared(g.Root.Position + g.Offset, p) <= g.Radius * g.Radius;

    private static bool InView(Group g)
    {
        var c = g.Root.Position + g.Offset;
        var r = g.Radius;
        for (var p = 0; p < 6; p++)
            if (Vector3.Dot(Planes[p].Normal, c) + Planes[p].D < -r) return false;
        return true;
    }

    private static void FrustumCorners(in CameraView view, float aspect, float near, float far)
    {
        var t = MathF.Tan(view.FieldOfView * MathUtil.Deg2Rad / 2f);
        var k = 0;
        foreach (var d in (ReadOnlySpan<float>)[near, far])
        for (var sy = -1; sy <= 1; sy += 2)
        for (var sx = -1; sx <= 1; sx += 2)
            Corners[k++] = view.Position + Vector3.Transform(new Vector3(sx * t * aspect * d, sy * t * d, d), view.Rotation);
    }

    private static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f) / CellSize);

    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;
}
