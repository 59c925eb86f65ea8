using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// The scene as the window draws it: the main camera, every drawn mesh renderer (outlined when a
/// mesh outline sits on it or an ancestor), blob shadows, and the particles of playing effects.
/// </summary>
public sealed class SceneRenderWorld : IRenderWorld
{
    public static readonly SceneRenderWorld Instance = new();

    private const float MinShadowRadius = 0.35f;

    // The lists a view fills are the current runtime's: one instance serves every host in the process.
    private static List<MeshRenderer> Near => Runtime.Current.Rendering.NearRenderers;
    private static List<RenderGroups.Group> NearGroups => Runtime.Current.Rendering.NearGroups;
    private static List<float> NearDetails => Runtime.Current.Rendering.NearDetails;

    public static CameraView ViewOf(Camera c) => new()
    {
        Position = c.Transform.Position,
        Rotation = c.Transform.Rotation,
        FieldOfView = c.fieldOfView,
        Near = c.nearClipPlane,
        Far = c.farClipPlane,
    };

    public bool TryGetCamera(out CameraView view)
    {
        var cam = Camera.Main;
        if (cam is null) { view = default; return false; }
        view = ViewOf(cam);
        return true;
    }

    /// <summary>Every drawn renderer of the scene, in view or not (what a reference that does not cull draws).</summary>
    public void Collect(List<DrawItem> items, List<BillboardItem> billboards)
    {
        var renderers = MeshRenderer.All;
        for (var i = 0; i < renderers.Count; i++) AddItem(items, renderers[i]);
        CollectParticles(billboards);
    }

    /// <summary>The renderers of the groups the view may show, found through the spatial index.</summary>
    public void Collect(List<DrawItem> items, List<BillboardItem> billboards, in CameraView view, float aspect)
    {
        var near = Near;
        var details = NearDetails;
        near.Clear();
        details.Clear();
        RenderGroups.Query(view, aspect, near, details);
        for (var i = 0; i < near.Count; i++) AddItem(items, near[i], details[i]);
        CollectParticles(billboards);
    }

    /// <summary>
    /// The groups the view may show: where a group's renderers share a batch, one item for the batch (plus
    /// shadow-only items for its members that cast one), and an item of its own for every renderer that
    /// cannot join the batch this view (hidden, faded, see-through) or has none.
    /// </summary>
    public void CollectBatched(List<DrawItem> items, List<BillboardItem> billboards, in CameraView view, float aspect)
    {
        var groups = NearGroups;
        groups.Clear();
        RenderGroups.QueryGroups(view, aspect, groups);
        for (var i = 0; i < groups.Count; i++) AddGroup(items, groups[i], RenderGroups.DetailOf(groups[i], view));
        groups.Clear();
        CollectParticles(billboards);
    }

    private static void AddGroup(List<DrawItem> items, RenderGroups.Group g, float detail)
    {
        var rs = g.Renderers;
        if (!g.BatchesDirty)
            for (var i = 0; i < rs.Count && !g.BatchesDirty; i++) g.BatchesDirty = rs[i].BatchedStateChanged;
        if (g.BatchesDirty) RenderGroups.LayOut(g);
        var batches = g.Batches;
        if (batches.Count == 0)
        {
            for (var i = 0; i < rs.Count; i++) AddItem(items, rs[i], detail);
            return;
        }
        for (var i = 0; i < batches.Count; i++) batches[i].DrawnCount = 0;
        for (var i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (r.Batch is not { } b)
            {
                AddItem(items, r, detail);
                continue;
            }
            var k = r.BatchSlot;
            var world = r.Transform.LocalToWorldMatrix;
            // Fades and see-through tints are drawn by passes of their own; a mirrored part turns its
            // faces inside out, which a batch that skips faces turned away cannot draw.
            if (!r.visible || r.fade > 0 || r.color.A < 0.999f || b.Culled && world.GetDeterminant() <= 0)
            {
                b.Drawn[k] = false;
                AddItem(items, r, detail);
                continue;
            }
            b.Drawn[k] = true;
            b.DrawnCount++;
            b.World[k] = world;
            b.Tint[k] = r.color;
            if (r.DrawnOutline is { } o)
            {
                b.OutlineWidth[k] = o.width;
                b.OutlineMinPixels[k] = o.minPixels;
                b.OutlineColor[k] = o.color;
            }
            if (r.castsBlobShadow)
            {
                var shadow = new DrawItem();
                SetShadow(ref shadow, r, b.World[k]);
                items.Add(shadow);
            }
        }
        var centre = System.Numerics.Matrix4x4.CreateTranslation(RenderGroups.CentreOf(g));
        for (var i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.DrawnCount == 0) continue;
            items.Add(new DrawItem { Batch = b, World = centre, Tint = Color.White, Outline = b.Outlined ? 1 : 0, Detail = detail });
        }
    }

    private static void AddItem(List<DrawItem> items, MeshRenderer r, float detail = 0)
    {
        if (!r.IsDrawn) return;
        var world = r.Transform.LocalToWorldMatrix;
        var item = new DrawItem { Mesh = MeshDetail.Drawn(r.Mesh!, world, detail), World = world, Tint = r.color, Fade = r.fade };
        if (r.DrawnOutline is { } o)
        {
            item.Outline = o.width;
            item.OutlineColor = o.color;
            item.OutlineMinPixels = o.minPixels;
        }
        if (r.castsBlobShadow) SetShadow(ref item, r, world);
        items.Add(item);
    }

    private static void SetShadow(ref DrawItem item, MeshRenderer r, System.Numerics.Matrix4x4 world)
    {
        // On the ground under the part: a rig's hips cast from the feet of its root object.
        var b = r.Bounds;
        var ground = MathF.Min(b.Min.Y, r.Transform.Root.Position.Y);
        item.Shadow = MathF.Max(MinShadowRadius, MathF.Max(b.Extents.X, b.Extents.Z) * 1.1f);
        item.ShadowAt = new System.Numerics.Vector3(world.M41, ground, world.M43);
        item.HasShadowPoint = true;
    }

    private static void CollectParticles(List<BillboardItem> billboards)
    {
        var effects = ParticleEffect.All;
        for (var i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            if (e.sprite is null || !e.IsActiveAndEnabled) continue;
            var ps = e.Particles;
            for (var k = 0; k < ps.Length; k++)
            {
                ref readonly var p = ref ps[k];
                var life = p.Lifetime > 0 ? p.Age / p.Lifetime : 1;
                // Fade in quickly and out over the last third of the life.
                var alpha = MathUtil.Clamp01(life * 8f) * MathUtil.Clamp01((1 - life) * 3f);
                billboards.Add(new BillboardItem
                {
                    Texture = e.sprite.Texture, Source = e.sprite.Rect, Position = p.Position, Size = p.Size,
                    Color = e.color.WithAlpha(e.color.A * alpha),
                });
            }
        }
    }
}
