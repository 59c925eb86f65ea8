using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// Builds flat-shaded low-poly meshes with vertex colours from simple solids. Every face gets its own
/// vertices so lighting stays faceted. Triangles wind clockwise seen from outside (left-handed front faces).
/// Shapes are placed by an optional local matrix (row-vector convention).
/// </summary>
/// <remarks>
/// The builder keeps the shapes it was given, so the mesh it makes can be made again coarser for when it is
/// drawn small (<see cref="MeshDetail"/>): round shapes then take the fewest sides, rings and subdivisions
/// that keep every point within <see cref="Tolerance"/> of where the fine mesh has it.
/// </remarks>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();
    // The shapes as given, for making the mesh again coarser; and how deep inside a shape the builder is.
    private readonly List<Action<MeshBuilder>>? _shapes = new();
    private int _depth;

    private MeshBuilder(float tolerance)
    {
        _shapes = null;
        Tolerance = tolerance;
    }

    public MeshBuilder() { }

    public int TriangleCount => _t.Count / 3;

    /// <summary>
    /// How far (in the mesh's units) a shape may stray from its fine form while a coarser copy is made; 0
    /// while the fine mesh is built. Round shapes read it to pick their tessellation.
    /// </summary>
    public float Tolerance { get; }

    /// <summary>How far the shapes built so far stray from their fine forms at most.</summary>
    public float Strayed { get; private set; }

    /// <summary>A round shape reports how far its coarser form strays (never more than <see cref="Tolerance"/>).</summary>
    public void Stray(float distance) => Strayed = MathF.Max(Strayed, distance);

    /// <summary>
    /// A shape of the caller's own (made of this builder's shapes), kept as one so a coarser copy draws it
    /// again at <see cref="Tolerance"/>.
    /// </summary>
    public MeshBuilder Shape(Action<MeshBuilder> draw)
    {
        Enter(draw);
        draw(this);
        return Leave();
    }

    private void Enter(Action<MeshBuilder> shape)
    {
        if (_depth++ == 0) _shapes?.Add(shape);
    }

    private MeshBuilder Leave()
    {
        _depth--;
        return this;
    }

    /// <summary>
    /// The fewest sides, at least three and at most <paramref name="sides"/>, whose polygon keeps within
    /// <paramref name="tolerance"/> (the builder's own unless given) of a circle of <paramref name="radius"/>.
    /// </summary>
    public int SidesFor(int sides, float radius, float tolerance = -1)
    {
        if (tolerance < 0) tolerance = Tolerance;
        if (tolerance <= 0 || radius <= 0) return sides;
        for (var n = 3; n < sides; n++)
        {
            var stray = radius * (1 - MathF.Cos(MathF.PI / n));
            if (stray > tolerance) continue;
            Stray(stray);
            return n;
        }
        return sides;
    }

    /// <summary>One triangle, clockwise seen from its front.</summary>
    public MeshBuilder Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Matrix4x4? m = null)
    {
        if (_depth == 0) _shapes?.Add(x => x.Triangle(a, b, c, color, m));
        // Placed into new locals: the recorded shape keeps the corners as given.
        Vector3 pa = a, pb = b, pc = c;
        if (m is { } mm) { pa = Vector3.Transform(a, mm); pb = Vector3.Transform(b, mm); pc = Vector3.Transform(c, mm); }
        var n = Vector3.Cross(pb - pa, pc - pa);
        n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
        var i = _v.Count;
        _v.Add(pa); _v.Add(pb); _v.Add(pc);
        _n.Add(n); _n.Add(n); _n.Add(n);
        _c.Add(color); _c.Add(color); _c.Add(color);
        _t.Add(i); _t.Add(i + 1); _t.Add(i + 2);
        return this;
    }

    /// <summary>A quad a-b-c-d, clockwise seen from its front.</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Matrix4x4? m = null)
    {
        Enter(x => x.Quad(a, b, c, d, color, m));
        return Triangle(a, b, c, color, m).Triangle(a, c, d, color, m).Leave();
    }

    /// <summary>Axis-aligned box from its centre and size.</summary>
    public MeshBuilder Box(Vector3 center, Vector3 size, Color color, Matrix4x4? m = null)
    {
        Enter(x => x.Box(center, size, color, m));
        var h = size / 2;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color, m); // front (-z)
        Quad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color, m);     // back (+z)
        Quad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color, m); // left
        Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color, m);     // right
        Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color, m);     // top
        Quad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color, m); // bottom
        return Leave();
    }

    /// <summary>Upright frustum of a cone (a cylinder when both radii match) standing on <paramref name="baseCenter"/>.</summary>
    public MeshBuilder Cylinder(Vector3 baseCenter, float bottomRadius, float topRadius, float height, int sides, Color color, Matrix4x4? m = null, bool caps = true)
    {
        var given = sides;
        Enter(x => x.Cylinder(baseCenter, bottomRadius, topRadius, height, given, color, m, caps));
        sides = SidesFor(Math.Max(3, sides), MathF.Max(bottomRadius, topRadius) * ScaleOf(m));
        var top = baseCenter + new Vector3(0, height, 0);
        for (var i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            Vector3 b0 = baseCenter + d0 * bottomRadius, b1 = baseCenter + d1 * bottomRadius;
            Vector3 t0 = top + d0 * topRadius, t1 = top + d1 * topRadius;
            if (topRadius > 1e-5f) Quad(b0, t0, t1, b1, color, m);
            else Triangle(b0, top, b1, color, m);
            if (caps)
            {
                if (topRadius > 1e-5f) Triangle(top, t1, t0, color, m);
                if (bottomRadius > 1e-5f) Triangle(baseCenter, b0, b1, color, m);
            }
        }
        return Leave();
    }

    /// <summary>The most a shape placed by <paramref name="m"/> is stretched along any axis.</summary>
    public static float ScaleOf(Matrix4x4? m)
    {
        if (m is not { } x) return 1;
        return MathF.Max(new Vector3(x.M11, x.M12, x.M13).Length(), MathF.Max(new Vector3(x.M21, x.M22, x.M23).Length(), new Vector3(x.M31, x.M32, x.M33).Length()));
    }

    // How far inside the unit sphere a ball of each subdivision reaches at most (its nearest face plane).
    private static readonly float[] BallStray = [0.4227f, 0.1836f, 0.0572f, 0.0153f, 0.0039f];

    /// <summary>Cone with its tip up.</summary>
    public MeshBuilder Cone(Vector3 baseCenter, float radius, float height, int sides, Color color, Matrix4x4? m = null) =>
        Cylinder(baseCenter, radius, 0, height, sides, color, m);

    /// <summary>Low-poly ball (a subdivided octahedron), squashed by <paramref name="scale"/>.</summary>
    public MeshBuilder Ball(Vector3 center, Vector3 scale, Color color, int subdivisions = 1, Matrix4x4? m = null)
    {
        var given = subdivisions;
        Enter(x => x.Ball(center, scale, color, given, m));
        if (Tolerance > 0)
        {
            var radius = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) * ScaleOf(m);
            for (var s = 0; s < subdivisions && s < BallStray.Length; s++)
            {
                if (radius * BallStray[s] > Tolerance) continue;
                Stray(radius * BallStray[s]);
                subdivisions = s;
                break;
            }
        }
        Span<Vector3> oct = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        ReadOnlySpan<int> faces = [2, 4, 0, 2, 0, 5, 2, 5, 1, 2, 1, 4, 3, 0, 4, 3, 5, 0, 3, 1, 5, 3, 4, 1];
        for (var f = 0; f < faces.Length; f += 3)
            Subdivide(oct[faces[f]], oct[faces[f + 1]], oct[faces[f + 2]], subdivisions, center, scale, color, m);
        return Leave();
    }

    private void Subdivide(Vector3 a, Vector3 b, Vector3 c, int depth, Vector3 center, Vector3 scale, Color color, Matrix4x4? m)
    {
        if (depth <= 0)
        {
            Triangle(center + a * scale, center + b * scale, center + c * scale, color, m);
            return;
        }
        var ab = Vector3.Normalize(a + b);
        var bc = Vector3.Normalize(b + c);
        var ca = Vector3.Normalize(c + a);
        Subdivide(a, ab, ca, depth - 1, center, scale, color, m);
        Subdivide(ab, b, bc, depth - 1, center, scale, color, m);
        Subdivide(ca, bc, c, depth - 1, center, scale, color, m);
        Subdivide(ab, bc, ca, depth - 1, center, scale, color, m);
    }

    /// <summary>Appends another builder's triangles.</summary>
    public MeshBuilder Append(MeshBuilder other, Matrix4x4? m = null)
    {
        Enter(x => x.Append(other, m));
        for (var i = 0; i + 2 < other._t.Count; i += 3)
        {
            int a = other._t[i], b = other._t[i + 1], c = other._t[i + 2];
            Triangle(other._v[a], other._v[b], other._v[c], other._c[a], m);
        }
        return Leave();
    }

    /// <summary>
    /// The mesh; <paramref name="finish"/> (changing its normals, say) is run on it and on every coarser
    /// copy made of it later.
    /// </summary>
    public Mesh ToMesh(string name, Action<Mesh>? finish = null)
    {
        var mesh = Make(name, finish);
        if (_shapes is { } shapes)
        {
            var version = mesh.Version;
            mesh.Coarser = tolerance =>
            {
                // Made again only while the mesh is as built: one changed since has no coarser copies.
                if (mesh.Version != version) return (mesh, 0);
                var b = new MeshBuilder(tolerance);
                foreach (var shape in shapes) shape(b);
                return (b.Make(name, finish), b.Strayed);
            };
        }
        return mesh;
    }

    private Mesh Make(string name, Action<Mesh>? finish)
    {
        var mesh = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Colors = _c.ToArray(), Triangles = _t.ToArray() };
        mesh.Apply();
        finish?.Invoke(mesh);
        return mesh;
    }
}
