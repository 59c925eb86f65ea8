using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using MeshBatch = Shutterbug.Platform.Rendering.MeshBatch;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using Color = Shutterbug.Platform.Core.Color;
using Mesh = Shutterbug.Platform.Rendering.Mesh;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;
using TextureFormat = Shutterbug.Platform.Rendering.TextureFormat;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// The GPU copies of our in-memory meshes and textures: uploaded on first use and again when their
/// version changes, and let go once nobody holds the original.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class GpuMesh { public RlMesh Mesh; public int Version; }
    private sealed class GpuTexture
    {
        public RlTexture Texture;
        public int Version;
        // A texture taken from a render target right after a read: it stands for the picture until the
        // Apply that follows the read, unless pixels are written in between.
        public bool Adopted, AwaitingApply;
        public int Writes;
    }

    // Meshes too: a park built again (a new game, another park) lets the old park's GPU copies go.
    private readonly ConditionalWeakTable<Mesh, GpuMesh> _meshes = new();
    private readonly List<(WeakReference<Mesh> Owner, GpuMesh Gpu)> _meshList = new();
    // Textures are looked up weakly: a photo the game lets go of takes its GPU copy with it at the next sweep.
    private readonly ConditionalWeakTable<Texture2D, GpuTexture> _textures = new();
    private readonly List<(WeakReference<Texture2D> Owner, GpuTexture Gpu)> _textureList = new();
    private const int SweepInterval = 120;
    private int _sweepCountdown = SweepInterval;

    public GpuCache()
    {
        Texture2D.Releasing += Release;
        MeshBatch.Releasing += Release;
    }

    public int UploadedMeshes => _meshList.Count;
    public int UploadedTextures => _textureList.Count;

    /// <summary>The GPU texture of an in-memory texture, uploaded bottom row first (as stored) when new or changed.</summary>
    public RlTexture GetTexture(Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture { Version = int.MinValue };
            _textures.Add(t, g);
            _textureList.Add((new WeakReference<Texture2D>(t), g));
        }
        if (g.Texture.Id != 0)
        {
            if (g.Version == t.Version) return g.Texture;
            if (g.AwaitingApply && t.Version == g.Version + 1 && t.Writes == g.Writes)
            {
                g.Version = t.Version;
                g.AwaitingApply = false;
                return g.Texture;
            }
            if (g.Adopted)
            {
                // Its RGBA layout does not take the picture's own pixels: upload a texture of our own.
                Free(g);
                g.Adopted = false;
            }
        }
        g.AwaitingApply = false;
        // Rows go up as they are stored, bottom row first: no staging copy. Draws flip in their UVs.
        var format = t.Format == TextureFormat.RGB24 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* p = t.Data)
        {
            if (g.Texture.Id == 0)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = format };
                g.Texture = Raylib.LoadTextureFromImage(img);
            }
            else Raylib.UpdateTexture(g.Texture, p);
        }
        Raylib.SetTextureFilter(g.Texture, t.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        // Repeat would blend the opposite edge into a sprite's border (a hairline at the top of gradients).
        Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
        g.Version = t.Version;
        return g.Texture;
    }

    /// <summary>
    /// Makes a GPU texture that holds exactly the picture's pixels its GPU copy (a render target's colour
    /// texture after a whole read, say). With <paramref name="readNotApplied"/> the copy also stands for the
    /// next <see cref="Texture2D.Apply"/>, the one that publishes the read.
    /// </summary>
    public void Adopt(Texture2D t, RlTexture gpu, bool readNotApplied)
    {
        if (!_textures.TryGetValue(t, out var g))
        {
            g = new GpuTexture();
            _textures.Add(t, g);
            _textureList.Add((new WeakReference<Texture2D>(t), g));
        }
        else Free(g);
        g.Texture = gpu;
        g.Version = t.Version;
        g.Writes = t.Writes;
        g.Adopted = true;
        g.AwaitingApply = readNotApplied;
        Raylib.SetTextureFilter(gpu, t.Bilinear ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
    }

    // Colour textures of photos no longer shown, kept to stand in for the next one taken from a target:
    // a new texture costs the GL an allocation and the first render into it fresh pages.
    private readonly List<RlTexture> _spareColour = new(2);
    private const int MaxSpareColour = 2;

    /// <summary>
    /// Detaches a target's colour texture, attaching a spare (or new) one of its size in its place; the
    /// detached texture samples with alpha one (blending leaves partial alpha in a target; photos are opaque).
    /// </summary>
    public RlTexture TakeColour(ref RlRenderTexture rt)
    {
        var taken = rt.Texture;
        var fresh = default(RlTexture);
        for (var i = 0; i < _spareColour.Count; i++)
        {
            var s = _spareColour[i];
            if (s.Width != taken.Width || s.Height != taken.Height || s.Format != taken.Format) continue;
            fresh = s;
            _spareColour.RemoveAt(i);
            break;
        }
        if (fresh.Id == 0)
        {
            fresh = taken;
            fresh.Id = Rlgl.LoadTexture(null, taken.Width, taken.Height, taken.Format, 1);
        }
        Rlgl.FramebufferAttach(rt.Id, fresh.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        rt.Texture = fresh;
        RaylibRenderBackend.OpaqueAlpha(taken.Id);
        return taken;
    }

    private void Free(GpuTexture g)
    {
        if (g.Texture.Id == 0) return;
        if (g.Adopted && _spareColour.Count < MaxSpareColour) _spareColour.Add(g.Texture);
        else Raylib.UnloadTexture(g.Texture);
        g.Texture = default;
    }

    /// <summary>Forgets the GPU copy of a texture (a captured photo that is no longer shown, say).</summary>
    public void Release(Texture2D t)
    {
        if (!_textures.TryGetValue(t, out var g)) return;
        _textures.Remove(t);
        for (var i = 0; i < _textureList.Count; i++)
            if (ReferenceEquals(_textureList[i].Gpu, g)) { _textureList.RemoveAt(i); break; }
        Free(g);
    }

    /// <summary>Every so many frames, frees the GPU copies of textures and meshes nobody holds any more.</summary>
    public void Sweep()
    {
        if (--_sweepCountdown > 0) return;
        _sweepCountdown = SweepInterval;
        for (var i = _textureList.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _textureList[i];
            if (owner.TryGetTarget(out _)) continue;
            Free(gpu);
            _textureList[i] = _textureList[^1];
            _textureList.RemoveAt(_textureList.Count - 1);
        }
        for (var i = _meshList.Count - 1; i >= 0; i--)
        {
            var (owner, gpu) = _meshList[i];
            if (owner.TryGetTarget(out _)) continue;
            if (gpu.Mesh.VaoId != 0) Raylib.UnloadMesh(gpu.Mesh);
            gpu.Mesh = default;
            _meshList[i] = _meshList[^1];
            _meshList.RemoveAt(_meshList.Count - 1);
        }
    }

    public RlMesh GetMesh(Mesh m)
    {
        if (!_meshes.TryGetValue(m, out var g))
        {
            g = new GpuMesh { Version = int.MinValue };
            _meshes.Add(m, g);
            _meshList.Add((new WeakReference<Mesh>(m), g));
        }
        if (g.Version != m.Version)
        {
            if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
            g.Mesh = Upload(m);
            g.Version = m.Version;
        }
        return g.Mesh;
    }

    private sealed class GpuBatch(GpuCache owner, int layout)
    {
        public readonly GpuCache Owner = owner;
        public readonly int Layout = layout;
        /// <summary>Merged meshes by detail (see DrawItem.Detail) and corner sharing, made as they are first drawn; and whether every face is flat.</summary>
        public readonly Dictionary<(float Detail, bool Shared), (RlMesh Mesh, bool Flat)> Meshes = new();
        public readonly Dictionary<float, RlMesh> Hulls = new();

        public void Unload()
        {
            foreach (var (m, _) in Meshes.Values) Raylib.UnloadMesh(m);
            foreach (var h in Hulls.Values)
                if (h.VaoId != 0) Raylib.UnloadMesh(h);
            Meshes.Clear();
            Hulls.Clear();
        }
    }

    private sealed class Smooth(int version, Vector3[] normals)
    {
        public readonly int Version = version;
        public readonly Vector3[] Normals = normals;
    }

    // Weakly, like textures: a park built again lets its old meshes go.
    private readonly ConditionalWeakTable<Mesh, Smooth> _smooth = new();

    /// <summary>
    /// The merged mesh of a batch at <paramref name="detail"/>, made when its layout is new: the members'
    /// meshes one after another, each vertex's member slot in its first texture coordinate. With
    /// <paramref name="shared"/>, a batch whose faces are all flat shares its corners among faces (see
    /// <see cref="Merge"/>) and says so: it must then be drawn with flat outputs (RaylibShaders.Flat).
    /// </summary>
    public (RlMesh Mesh, bool Flat) GetBatch(MeshBatch b, float detail = 0, bool shared = false)
    {
        var g = Uploaded(b);
        if (!g.Meshes.TryGetValue((detail, shared), out var merged)) g.Meshes[(detail, shared)] = merged = Merge(b, detail, shared);
        return merged;
    }

    /// <summary>
    /// The outline hull of an outlined batch: its members' corners joined by position, as the hull grows
    /// each one along the normal smoothed over that position. The same triangles as <see cref="GetBatch"/>,
    /// a third to a sixth of the corners for software GL to shade.
    /// </summary>
    public RlMesh GetBatchHull(MeshBatch b, float detail = 0)
    {
        var g = Uploaded(b);
        if (!g.Hulls.TryGetValue(detail, out var hull)) g.Hulls[detail] = hull = b.Outlined ? UploadHull(b, detail) : default;
        return hull;
    }

    private GpuBatch Uploaded(MeshBatch b)
    {
        if (b.NativeHandle is GpuBatch { Owner: var owner } g && owner == this)
        {
            if (g.Layout == b.Layout) return g;
            g.Unload();
            _batches--;
        }
        var uploaded = new GpuBatch(this, b.Layout);
        b.NativeHandle = uploaded;
        _batches++;
        return uploaded;
    }

    // A merge's scratch, kept: batches are merged as they first come into view, while the game runs.
    private readonly List<int> _corners = new(), _slots = new(), _indices = new();
    private readonly Dictionary<(Vector3, Vector3, Color), int> _byCorner = new();
    private readonly Dictionary<Vector3, int> _byPlace = new();
    private readonly List<(Vector3 At, Vector3 Smooth, int Slot)> _hullCorners = new();

    private (RlMesh Mesh, bool Flat) Merge(MeshBatch b, float detail, bool share)
    {
        var shared = share && AllFlat(b, detail);
        var corners = _corners;  // per output vertex: the member's own vertex it copies
        var slots = _slots;
        var indices = _indices;
        var byCorner = _byCorner;
        var byPlace = _byPlace;
        corners.Clear();
        slots.Clear();
        indices.Clear();
        Span<int> tri = stackalloc int[3];
        for (var slot = 0; slot < b.Count; slot++)
        {
            var m = b.MeshOf(slot, detail);
            var v0 = corners.Count;
            if (!shared)
            {
                for (var j = 0; j < m.Vertices.Length; j++) { corners.Add(j); slots.Add(slot); }
                for (var j = 0; j < m.Triangles.Length; j++) indices.Add(v0 + m.Triangles[j]);
                continue;
            }
            // Faces are flat (one normal and colour on all three corners), so a face needs only its last
            // corner, the one GL takes flat outputs from, to carry them: the other two may be any vertex at
            // their places. Corners shared this way are shaded once instead of once per face.
            byCorner.Clear();
            byPlace.Clear();
            var t = m.Triangles;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                var n = m.Normals[t[i]];
                var c = m.Colors.Length > 0 ? m.Colors[t[i]] : Color.White;
                var last = -1;
                for (var r = 0; r < 3 && last < 0; r++)
                    if (byCorner.TryGetValue((m.Vertices[t[i + r]], n, c), out var k)) { last = r; tri[2] = k; }
                if (last < 0)
                {
                    last = 2;
                    tri[2] = Add(t[i + 2], n, c);
                }
                // Turn the face round (keeping its winding) so the carrying corner comes last.
                tri[0] = At(t[i + (last + 1) % 3], n, c);
                tri[1] = At(t[i + (last + 2) % 3], n, c);
                indices.Add(tri[0]); indices.Add(tri[1]); indices.Add(tri[2]);
            }

            int Add(int j, Vector3 n, Color c)
            {
                var k = corners.Count;
                corners.Add(j);
                slots.Add(slot);
                byCorner[(m.Vertices[j], n, c)] = k;
                byPlace.TryAdd(m.Vertices[j], k);
                return k;
            }
            int At(int j, Vector3 n, Color c) => byPlace.TryGetValue(m.Vertices[j], out var k) ? k : Add(j, n, c);
        }
        var vertices = corners.Count;
        var triangles = indices.Count;
        var mesh = new RlMesh(vertices, triangles / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(vertices * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(vertices * 4));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(vertices * 2 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * sizeof(ushort)));
        for (var i = 0; i < vertices; i++)
        {
            var m = b.MeshOf(slots[i], detail);
            var j = corners[i];
            var v = m.Vertices[j];
            var n = j < m.Normals.Length ? m.Normals[j] : Vector3.UnitY;
            var c = j < m.Colors.Length ? m.Colors[j] : Color.White;
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.Colors[i * 4] = c.R8; mesh.Colors[i * 4 + 1] = c.G8; mesh.Colors[i * 4 + 2] = c.B8; mesh.Colors[i * 4 + 3] = c.A8;
            mesh.TexCoords[i * 2] = slots[i]; mesh.TexCoords[i * 2 + 1] = 0;
        }
        for (var i = 0; i < triangles; i++) mesh.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return (mesh, shared);
    }

    // Whether every face of every member has one normal and one colour on all its corners.
    private static bool AllFlat(MeshBatch b, float detail)
    {
        for (var slot = 0; slot < b.Count; slot++)
        {
            var m = b.MeshOf(slot, detail);
            var t = m.Triangles;
            if (m.Normals.Length != m.Vertices.Length || m.Colors.Length is var cl && cl != 0 && cl != m.Vertices.Length) return false;
            for (var i = 0; i + 2 < t.Length; i += 3)
            {
                if (m.Normals[t[i]] != m.Normals[t[i + 1]] || m.Normals[t[i]] != m.Normals[t[i + 2]]) return false;
                if (cl != 0 && (m.Colors[t[i]] != m.Colors[t[i + 1]] || m.Colors[t[i]] != m.Colors[t[i + 2]])) return false;
            }
        }
        return true;
    }

    private RlMesh UploadHull(MeshBatch b, float detail)
    {
        var triangles = 0;
        for (var slot = 0; slot < b.Count; slot++) triangles += b.MeshOf(slot, detail).Triangles.Length;
        var corners = _hullCorners;
        var indices = _indices;
        var byPlace = _byPlace;
        var remap = _slots;
        corners.Clear();
        indices.Clear();
        for (var slot = 0; slot < b.Count; slot++)
        {
            var m = b.MeshOf(slot, detail);
            var smooth = SmoothOf(m);
            byPlace.Clear();
            remap.Clear();
            for (var j = 0; j < m.Vertices.Length; j++)
            {
                if (!byPlace.TryGetValue(m.Vertices[j], out var at))
                {
                    byPlace[m.Vertices[j]] = at = corners.Count;
                    corners.Add((m.Vertices[j], smooth[j], slot));
                }
                remap.Add(at);
            }
            for (var j = 0; j < m.Triangles.Length; j++) indices.Add(remap[m.Triangles[j]]);
        }
        var hull = new RlMesh(corners.Count, triangles / 3);
        hull.Vertices = (float*)Raylib.MemAlloc((uint)(corners.Count * 3 * sizeof(float)));
        hull.TexCoords = (float*)Raylib.MemAlloc((uint)(corners.Count * 2 * sizeof(float)));
        hull.Tangents = (float*)Raylib.MemAlloc((uint)(corners.Count * 4 * sizeof(float)));
        hull.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles * sizeof(ushort)));
        for (var i = 0; i < corners.Count; i++)
        {
            var (v, sn, slot) = corners[i];
            hull.Vertices[i * 3] = v.X; hull.Vertices[i * 3 + 1] = v.Y; hull.Vertices[i * 3 + 2] = v.Z;
            hull.TexCoords[i * 2] = slot; hull.TexCoords[i * 2 + 1] = 0;
            hull.Tangents[i * 4] = sn.X; hull.Tangents[i * 4 + 1] = sn.Y; hull.Tangents[i * 4 + 2] = sn.Z; hull.Tangents[i * 4 + 3] = 1;
        }
        for (var i = 0; i < triangles; i++) hull.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref hull, false);
        return hull;
    }

    private int _batches;
    /// <summary>Merged meshes of batches on the GPU now.</summary>
    public int UploadedBatches => _batches;

    private Vector3[] SmoothOf(Mesh m)
    {
        if (_smooth.TryGetValue(m, out var s) && s.Version == m.Version) return s.Normals;
        _smooth.Remove(m);
        var n = SmoothNormals(m);
        _smooth.Add(m, new Smooth(m.Version, n));
        return n;
    }

    private void Release(MeshBatch b)
    {
        if (b.NativeHandle is not GpuBatch { Owner: var owner } g || owner != this) return;
        g.Unload();
        b.NativeHandle = null;
        _batches--;
    }

    private static RlMesh Upload(Mesh m)
    {
        // Raylib indexes with 16 bits; bigger meshes are drawn unindexed.
        var indexed = m.Vertices.Length <= ushort.MaxValue;
        var count = indexed ? m.Vertices.Length : m.Triangles.Length;
        var mesh = new RlMesh(count, m.Triangles.Length / 3);
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        mesh.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        mesh.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        mesh.Tangents = (float*)Raylib.MemAlloc((uint)(count * 4 * sizeof(float)));
        var smooth = SmoothNormals(m);
        for (var i = 0; i < count; i++)
        {
            var src = indexed ? i : m.Triangles[i];
            var v = m.Vertices[src];
            var n = src < m.Normals.Length ? m.Normals[src] : Vector3.UnitY;
            var c = src < m.Colors.Length ? m.Colors[src] : Color.White;
            var uv = src < m.UV.Length ? m.UV[src] : Vector2.Zero;
            mesh.Vertices[i * 3] = v.X; mesh.Vertices[i * 3 + 1] = v.Y; mesh.Vertices[i * 3 + 2] = v.Z;
            mesh.Normals[i * 3] = n.X; mesh.Normals[i * 3 + 1] = n.Y; mesh.Normals[i * 3 + 2] = n.Z;
            mesh.Colors[i * 4] = c.R8; mesh.Colors[i * 4 + 1] = c.G8; mesh.Colors[i * 4 + 2] = c.B8; mesh.Colors[i * 4 + 3] = c.A8;
            mesh.TexCoords[i * 2] = uv.X; mesh.TexCoords[i * 2 + 1] = uv.Y;
            // The smooth normal rides in the tangent: the outline grows the hull along it.
            var sn = smooth[src];
            mesh.Tangents[i * 4] = sn.X; mesh.Tangents[i * 4 + 1] = sn.Y; mesh.Tangents[i * 4 + 2] = sn.Z; mesh.Tangents[i * 4 + 3] = 1;
        }
        if (indexed)
        {
            mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(m.Triangles.Length * sizeof(ushort)));
            for (var i = 0; i < m.Triangles.Length; i++) mesh.Indices[i] = (ushort)m.Triangles[i];
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Normals averaged over every vertex at the same place: flat-shaded meshes split their corners, and
    /// growing them along face normals would tear the outline hull apart at every edge.
    /// </summary>
    private static Vector3[] SmoothNormals(Mesh m)
    {
        var sums = new Dictionary<Vector3, Vector3>();
        for (var i = 0; i < m.Vertices.Length; i++)
        {
            var n = i < m.Normals.Length ? m.Normals[i] : Vector3.UnitY;
            sums[m.Vertices[i]] = sums.GetValueOrDefault(m.Vertices[i]) + n;
        }
        var result = new Vector3[m.Vertices.Length];
        for (var i = 0; i < result.Length; i++)
        {
            var s = sums[m.Vertices[i]];
            result[i] = s.LengthSquared() > 1e-12f ? Vector3.Normalize(s) : Vector3.UnitY;
        }
        return result;
    }

    public void Dispose()
    {
        Texture2D.Releasing -= Release;
        MeshBatch.Releasing -= Release;
        foreach (var (_, g) in _meshList) if (g.Mesh.VaoId != 0) Raylib.UnloadMesh(g.Mesh);
        foreach (var (_, g) in _textureList) if (g.Texture.Id != 0) Raylib.UnloadTexture(g.Texture);
        foreach (var t in _spareColour) Raylib.UnloadTexture(t);
        _spareColour.Clear();
        _meshes.Clear();
        _meshList.Clear();
        _textures.Clear();
        _textureList.Clear();
    }
}
