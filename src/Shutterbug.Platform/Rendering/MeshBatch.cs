using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// Renderers drawn as one merged mesh: every vertex knows which member it belongs to, and each draw hands
/// over every member's world matrix, tint and outline, so members that move, bend with a rig or change
/// tint cost no rebuild. The merged mesh is made again only when members come or go, or one changes its
/// mesh or whether it is outlined (<see cref="Layout"/>). A member that cannot join this view (hidden,
/// faded, see-through) is left out of the draw and drawn on its own.
/// </summary>
public sealed class MeshBatch
{
    /// <summary>
    /// Most members one batch holds: each takes five vec4 uniforms in the outline program, and every GL 3.3
    /// driver gives a vertex shader at least 256.
    /// </summary>
    public const int MaxMembers = 48;
    /// <summary>Most vertices one batch holds (16-bit indices).</summary>
    public const int MaxVertices = ushort.MaxValue;

    // Numbers layouts across every batch, so a GPU copy never takes one batch's layout for another's.
    private static int _nextLayout;

    internal readonly MeshRenderer[] Members = new MeshRenderer[MaxMembers];
    private readonly Mesh[] _meshes = new Mesh[MaxMembers];

    internal MeshBatch(bool outlined, bool culled)
    {
        Outlined = outlined;
        Culled = culled;
    }

    /// <summary>Whether its members have outlines (drawn after their hulls) or none.</summary>
    public bool Outlined { get; }
    /// <summary>
    /// Whether every member's mesh is closed (<see cref="Mesh.IsClosed"/>), so faces turned away from the
    /// eye may be skipped; a member mirrored by its matrix is then drawn on its own.
    /// </summary>
    public bool Culled { get; }
    public int Count { get; private set; }
    public int VertexCount { get; private set; }
    /// <summary>Changes whenever the merged mesh must be made again; unique across batches.</summary>
    public int Layout { get; private set; } = Interlocked.Increment(ref _nextLayout);

    /// <summary>The mesh of member <paramref name="i"/>, as it was when the batch was laid out.</summary>
    public Mesh MeshOf(int i) => _meshes[i];

    /// <summary>The mesh of member <paramref name="i"/> drawn at <paramref name="detail"/> (see <see cref="DrawItem.Detail"/>).</summary>
    public Mesh MeshOf(int i, float detail) => detail > 0 ? MeshDetail.Drawn(_meshes[i], Members[i].Transform.LocalToWorldMatrix, detail) : _meshes[i];

    // This view's state per member, filled as the view is collected.
    public readonly Matrix4x4[] World = new Matrix4x4[MaxMembers];
    public readonly Color[] Tint = new Color[MaxMembers];
    /// <summary>False for a member left out of this draw (hidden, faded, see-through, or drawn on its own).</summary>
    public readonly bool[] Drawn = new bool[MaxMembers];
    public readonly float[] OutlineWidth = new float[MaxMembers];
    public readonly float[] OutlineMinPixels = new float[MaxMembers];
    public readonly Color[] OutlineColor = new Color[MaxMembers];
    /// <summary>Members drawn this view.</summary>
    public int DrawnCount { get; internal set; }

    /// <summary>The GPU copy of the merged mesh, kept by the window's renderer.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Raised when a batch is dropped, so a renderer can free its GPU copy.</summary>
    public static event Action<MeshBatch>? Releasing
    {
        add => Runtime.Current.Rendering.BatchReleasing += value;
        remove => Runtime.Current.Rendering.BatchReleasing -= value;
    }

    internal bool Fits(Mesh m) => Count < MaxMembers && VertexCount + m.Vertices.Length <= MaxVertices;

    internal void Add(MeshRenderer r, Mesh m)
    {
        r.Batch = this;
        r.BatchSlot = Count;
        Members[Count] = r;
        _meshes[Count] = m;
        VertexCount += m.Vertices.Length;
        Count++;
    }

    internal void Release()
    {
        for (var i = 0; i < Count; i++)
        {
            if (Members[i].Batch == this) Members[i].Batch = null;
            Members[i] = null!;
            _meshes[i] = null!;
        }
        Count = 0;
        VertexCount = 0;
        Layout = Interlocked.Increment(ref _nextLayout);
        Runtime.Current.Rendering.BatchReleasing?.Invoke(this);
    }
}
