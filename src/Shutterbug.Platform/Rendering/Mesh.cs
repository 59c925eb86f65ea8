using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>Axis-aligned box given by centre and half extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public Vector3 Size => Extents * 2;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, (max - min) / 2);
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public Bounds Encapsulate(Bounds b) => FromMinMax(Vector3.Min(Min, b.Min), Vector3.Max(Max, b.Max));

    /// <summary>World bounds of this local box under a transform matrix.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>
/// Triangle mesh as plain data in memory (positions, normals, vertex colours, triangle indices).
/// The window host uploads it to the GPU the first time it draws it; <see cref="Version"/> tells it
/// when to upload again.
/// </summary>
public sealed class Mesh
{
    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Color[] Colors { get; set; } = [];
    public Vector2[] UV { get; set; } = [];
    public int[] Triangles { get; set; } = [];
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    /// <summary>Its coarser copies (see <see cref="MeshDetail"/>), made on first use.</summary>
    internal object? Detail;
    /// <summary>Makes a copy whose points stray at most the given distance, and says how far they did (set by the builder).</summary>
    internal Func<float, (Mesh Mesh, float Strayed)>? Coarser;

    private int _closedVersion = -1;
    private bool _closed;

    /// <summary>
    /// Whether the triangles close around a volume with every face turned outward: each edge (vertices
    /// joined by position, as flat shading splits them) is crossed once each way. A renderer may then
    /// skip faces turned away from the eye, which can never show from outside.
    /// </summary>
    public bool IsClosed
    {
        get
        {
            if (_closedVersion != Version) { _closed = FindClosed(); _closedVersion = Version; }
            return _closed;
        }
    }

    private bool FindClosed()
    {
        var t = Triangles;
        var v = Vertices;
        if (t.Length < 12 || t.Length % 3 != 0) return false;
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        var volume = 0f;
        for (var i = 0; i < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) return false;
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var (ka, kb, kc) = (Weld(a), Weld(b), Weld(c));
            if (ka == kb || kb == kc || kc == ka) continue;
            Count(ka, kb); Count(kb, kc); Count(kc, ka);
            // Faces turned outward (normal (b-a)×(c-a)) enclose a positive volume.
            volume += Vector3.Dot(a, Vector3.Cross(b - a, c - a));
        }
        foreach (var ((p, q), n) in edges)
            if (n != edges.GetValueOrDefault((q, p))) return false;
        return edges.Count > 0 && volume > 0;

        void Count((int, int, int) p, (int, int, int) q) => edges[(p, q)] = edges.GetValueOrDefault((p, q)) + 1;

        // A ring's last corner is worked out again from its angle, a hair off its first.
        static (int, int, int) Weld(Vector3 p) => ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));
    }

    /// <summary>Call after changing the arrays: recomputes bounds (and normals if missing) and bumps the version.</summary>
    public void Apply()
    {
        if (Vertices.Length == 0) { Bounds = default; Version++; return; }
        var min = Vertices[0];
        var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        Bounds = Bounds.FromMinMax(min, max);
        if (Normals.Length != Vertices.Length) RecalculateNormals();
        Version++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            // Clockwise front faces (left-handed): normal = (b-a) x (c-a).
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }
}
