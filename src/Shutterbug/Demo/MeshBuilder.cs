/*
 * Collects coloured triangles in growing lists and copies them into a mesh. Box, Cylinder and Ball
 * split their surfaces into quads and triangles, which all end in Triangle, the one place that
 * writes to the lists; they return the builder so shapes can be chained. Build does not clear the
 * lists, so shapes added later join the earlier ones in the next mesh.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Demo;

/// <summary>Builds flat-shaded low-poly meshes (clockwise front faces) from boxes, cylinders, cones and balls.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals and colours run in parallel, one entry per corner. Corners are not shared
    /// between triangles, which lets each face keep its own normal and look flat.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    /// <summary>
    /// Corners may come in either order: outward decides the winding. Only the sign of its dot
    /// product counts, so a rough direction of any length will do.
    /// </summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color col, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0) (b, c) = (c, b);
        // The cross product predates the swap, so it is flipped here by the same test. A triangle
        // without area has no direction and gets straight up instead of a division by zero.
        var fn = n.LengthSquared() > 0 ? Vector3.Normalize(Vector3.Dot(n, outward) < 0 ? -n : n) : Vector3.UnitY;
        foreach (var p in (ReadOnlySpan<Vector3>)[a, b, c])
        {
            _t.Add(_v.Count);
            _v.Add(p);
            _n.Add(fn);
            _c.Add(col);
        }
    }

    /// <summary>
    /// Corners must run round the outline, since the split follows the diagonal from a to c.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color col, Vector3 outward)
    {
        Triangle(a, b, c, col, outward);
        Triangle(a, c, d, col, outward);
    }

    public MeshBuilder Box(Vector3 centre, Vector3 size, Color col)
    {
        var h = size / 2;
        for (var axis = 0; axis < 3; axis++)
        for (var sign = -1; sign <= 1; sign += 2)
        {
            var n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
            // Must not be parallel to the normal, or the cross product below would be zero; hence
            // X for the top and bottom faces.
            var u = axis == 1 ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(n, u);
            var c = centre + n * Dot(h, n);
            var du = u * Dot(h, u);
            var dw = w * Dot(h, w);
            Quad(c - du - dw, c + du - dw, c + du + dw, c - du + dw, col, n);
        }
        return this;
    }

    /// <summary>
    /// Half extent along an axis that may point the negative way, hence the absolute value.
    /// </summary>
    private static float Dot(Vector3 h, Vector3 axis) => MathF.Abs(Vector3.Dot(h, axis));

    public MeshBuilder Cylinder(Vector3 bottom, float radius, float height, Color col, int sides = 10, float topRadius = -1)
    {
        // A negative topRadius means a straight cylinder; zero makes a cone, with single triangles
        // as sides and no top cap.
        if (topRadius < 0) topRadius = radius;
        var top = bottom + Vector3.UnitY * height;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var mid = Vector3.Normalize(d0 + d1);
            if (topRadius > 1e-4f) Quad(bottom + d0 * radius, bottom + d1 * radius, top + d1 * topRadius, top + d0 * topRadius, col, mid);
            else Triangle(bottom + d0 * radius, bottom + d1 * radius, top, col, mid + Vector3.UnitY * (radius / height));
            if (topRadius > 1e-4f) Triangle(top, top + d0 * topRadius, top + d1 * topRadius, col, Vector3.UnitY);
            Triangle(bottom, bottom + d0 * radius, bottom + d1 * radius, col, -Vector3.UnitY);
        }
        return this;
    }

    public MeshBuilder Ball(Vector3 centre, float radius, Color col, int rings = 5, int sides = 8)
    {
        for (var r = 0; r < rings; r++)
        {
            var t0 = MathF.PI * r / rings;
            var t1 = MathF.PI * (r + 1) / rings;
            for (var s = 0; s < sides; s++)
            {
                var p0 = MathF.Tau * s / sides;
                var p1 = MathF.Tau * (s + 1) / sides;
                Vector3 P(float t, float p) => centre + new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p)) * radius;
                var out0 = Vector3.Normalize(P((t0 + t1) / 2, (p0 + p1) / 2) - centre);
                // At the poles two corners coincide, so one triangle replaces the quad. The
                // default 5 rings and 8 sides give 64 triangles.
                if (r == 0) Triangle(P(t0, p0), P(t1, p0), P(t1, p1), col, out0);
                else if (r == rings - 1) Triangle(P(t0, p0), P(t1, p0), P(t0, p1), col, out0);
                else Quad(P(t0, p0), P(t1, p0), P(t1, p1), P(t0, p1), col, out0);
            }
        }
        return this;
    }

    public Mesh Build(string name)
    {
        var m = new Mesh { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Colors = _c.ToArray(), Triangles = _t.ToArray() };
        m.Apply();
        return m;
    }
}
