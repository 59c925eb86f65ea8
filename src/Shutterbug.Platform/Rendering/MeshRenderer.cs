using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with the lit toon shader, tinted by <see cref="color"/>.
/// Only renderers that are enabled on active objects draw; <see cref="visible"/> hides one without
/// switching its object off.
/// </summary>
public sealed class MeshRenderer : Behaviour
{
    private static List<MeshRenderer> Live => Runtime.Current.Rendering.Renderers;
    private int _liveIndex = -1;
    private MeshFilter? _filter;
    internal object? Group;
    // The batch it is merged into, and what it was like when the batch was laid out.
    internal MeshBatch? Batch;
    internal int BatchSlot;
    internal Mesh? BatchedMesh;
    internal int BatchedVersion;
    internal bool BatchedOutlined;
    internal bool BatchedClosed;
    private MeshOutline? _outline;
    private int _outlineEpoch = -1;

    /// <summary>Multiplied with the mesh's vertex colours.</summary>
    public Color color = Color.White;
    public bool visible = true;
    /// <summary>Draws a soft round shadow on the ground under the object.</summary>
    public bool castsBlobShadow;
    /// <summary>
    /// Share of its pixels left out in an ordered dither pattern (0 solid, 1 gone), so the walking camera
    /// can see through scenery right in front of the lens. Set per frame by the camera; renderers and
    /// batchers draw a renderer with a fade on its own.
    /// </summary>
    public float fade;
    /// <summary>Whether an outline on its object or an ancestor draws around it (a guide drawn on the ground takes none).</summary>
    public bool outlined = true;

    /// <summary>Renderers enabled on active objects; order has no meaning.</summary>
    public static IReadOnlyList<MeshRenderer> All => Live;

    public Mesh? Mesh => (_filter ??= GetComponent<MeshFilter>())?.mesh;

    /// <summary>The mesh's box in world space (a point at the object if there is no mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            var m = Mesh;
            return m is null ? new Bounds(Transform.Position, default) : m.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The enabled outline on this object or its nearest ancestor that has one, if any.</summary>
    public MeshOutline? ActiveOutline
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<MeshOutline>() is { } o)
                    return o.IsActiveAndEnabled ? o : null;
            return null;
        }
    }

    /// <summary>
    /// The outline that draws around this renderer: the nearest enabled one on its object or an ancestor.
    /// Found again only after an outline was switched or an object reparented, not every frame.
    /// </summary>
    internal MeshOutline? DrawnOutline
    {
        get
        {
            var epoch = Runtime.Current.Rendering.OutlineEpoch + Transform.HierarchyEpoch;
            if (epoch == _outlineEpoch) return _outline;
            _outlineEpoch = epoch;
            _outline = null;
            if (!outlined) return null;
            for (var t = Transform; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<MeshOutline>() is { IsActiveAndEnabled: true } o) { _outline = o; break; }
            return _outline;
        }
    }

    internal void RecordBatchedState()
    {
        Batch = null;
        var m = Mesh;
        BatchedMesh = m is { Triangles.Length: > 0 } ? m : null;
        BatchedVersion = m?.Version ?? 0;
        BatchedOutlined = DrawnOutline is not null;
        BatchedClosed = BatchedMesh?.IsClosed ?? false;
    }

    /// <summary>Whether its mesh or outline changed since its group's batches were laid out.</summary>
    internal bool BatchedStateChanged
    {
        get
        {
            var m = Mesh;
            if (m is { Triangles.Length: > 0 } ? !ReferenceEquals(m, BatchedMesh) || m.Version != BatchedVersion : BatchedMesh is not null) return true;
            return (DrawnOutline is not null) != BatchedOutlined;
        }
    }

    /// <summary>Whether it draws this frame.</summary>
    public bool IsDrawn => visible && Mesh is { Triangles.Length: > 0 };

    protected override void OnEnable()
    {
        _liveIndex = Live.Count;
        Live.Add(this);
        RenderGroups.Add(this);
    }

    protected override void OnDisable()
    {
        RenderGroups.Remove(this);
        if (_liveIndex < 0) return;
        var last = Live[^1];
        Live[_liveIndex] = last;
        last._liveIndex = _liveIndex;
        Live.RemoveAt(Live.Count - 1);
        _liveIndex = -1;
    }
}

/// <summary>
/// Outline drawn around every mesh renderer on this object and its children, while enabled.
/// </summary>
public sealed class MeshOutline : Behaviour
{
    private static List<MeshOutline> Live => Runtime.Current.Rendering.Outlines;

    public Color color = new(0.12f, 0.1f, 0.14f);
    /// <summary>Width in world units of the inverted hull.</summary>
    public float width = 0.025f;
    /// <summary>Narrowest it gets on screen, in pixels, so it still reads far away (0: world width only).</summary>
    public float minPixels;

    public static IReadOnlyList<MeshOutline> All => Live;

    protected override void OnEnable() { Live.Add(this); Runtime.Current.Rendering.OutlineEpoch++; }
    protected override void OnDisable() { Live.Remove(this); Runtime.Current.Rendering.OutlineEpoch++; }
}
