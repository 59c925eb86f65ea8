using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>Helpers to hang rigid low-poly parts on bones.</summary>
internal static class Parts
{
    public static GameObject Bone(string name, Transform parent, Vector3 localPosition)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>A drawn part on a bone: a child object with the mesh, so bone names stay unique.</summary>
    public static MeshRenderer Attach(Transform bone, Mesh mesh, bool shadow = false)
    {
        var go = new GameObject(bone.GameObject.Name + ".mesh", bone);
        go.AddComponent<MeshFilter>().mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.castsBlobShadow = shadow;
        return r;
    }

    /// <summary>The upper half (y ≥ 0) of a sphere, open at the bottom and drawn from both sides.</summary>
    public static MeshBuilder Dome(this MeshBuilder b, Vector3 center, float radius, Color color, int sides = 10, int rings = 3) =>
        b.Dome(center, new Vector3(radius), color, sides, rings);

    public static MeshBuilder Dome(this MeshBuilder b, Vector3 center, Vector3 radius, Color color, int sides = 10, int rings = 3) =>
        b.Shape(x => DomeCells(x, center, radius, color, sides, rings));

    private static void DomeCells(MeshBuilder b, Vector3 center, Vector3 radius, Color color, int sides, int rings)
    {
        // Drawn coarser, half the tolerance goes round the dome and half up it.
        if (b.Tolerance > 0)
        {
            var reach = MathF.Max(radius.X, MathF.Max(radius.Y, radius.Z));
            sides = b.SidesFor(sides, reach, b.Tolerance / 2);
            for (var n = 1; n < rings; n++)
            {
                var stray = reach * (1 - MathF.Cos(MathF.PI / 4 / n));
                if (stray > b.Tolerance / 2) continue;
                b.Stray(stray);
                rings = n;
                break;
            }
        }
        for (var r = 0; r < rings; r++)
        {
            float p0 = r * MathF.PI / 2 / rings, p1 = (r + 1) * MathF.PI / 2 / rings;
            for (var s = 0; s < sides; s++)
            {
                float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
                Vector3 P(float phi, float a) => center + radius * new Vector3(MathF.Cos(phi) * MathF.Cos(a), MathF.Sin(phi), MathF.Cos(phi) * MathF.Sin(a));
                var v00 = P(p0, a0); var v01 = P(p0, a1); var v10 = P(p1, a0); var v11 = P(p1, a1);
                b.Quad(v00, v10, v11, v01, color);
                // A cell at a pole is a triangle: its fourth corner would only add a degenerate one.
                if (r == rings - 1) b.Triangle(v00, v01, v11, color);
                else if (r == 0) b.Triangle(v00, v11, v10, color);
                else b.Quad(v00, v01, v11, v10, color);
            }
        }
    }
}

/// <summary>Shells over part of an ellipsoid, for hair, beards and caps that hug a head.</summary>
internal static class Shells
{
    /// <summary>
    /// The cells of an ellipsoid whose centre direction (a unit vector, +z the face's front) passes
    /// <paramref name="keep"/>, facing out: what it covers fills the inside, so no back faces are needed.
    /// A cell with any corner in <paramref name="clear"/> is left out, so it cannot reach into that region.
    /// </summary>
    public static MeshBuilder Shell(this MeshBuilder b, Vector3 center, Vector3 radius, Color color, Func<Vector3, bool> keep, int sides = 14, int rings = 9, Func<Vector3, bool>? clear = null) =>
        // Kept as one shape, drawn the same in a coarser copy: coarser cells would move the hairline.
        b.Shape(x => ShellCells(x, center, radius, color, keep, sides, rings, clear));

    private static void ShellCells(MeshBuilder b, Vector3 center, Vector3 radius, Color color, Func<Vector3, bool> keep, int sides, int rings, Func<Vector3, bool>? clear)
    {
        for (var r = 0; r < rings; r++)
        {
            float p0 = -MathF.PI / 2 + r * MathF.PI / rings, p1 = p0 + MathF.PI / rings;
            for (var s = 0; s < sides; s++)
            {
                float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
                if (!keep(Dir((p0 + p1) / 2, (a0 + a1) / 2))) continue;
                Vector3 d00 = Dir(p0, a0), d01 = Dir(p0, a1), d10 = Dir(p1, a0), d11 = Dir(p1, a1);
                if (clear is not null && (clear(d00) || clear(d01) || clear(d10) || clear(d11))) continue;
                Vector3 v00 = center + radius * d00, v01 = center + radius * d01;
                Vector3 v10 = center + radius * d10, v11 = center + radius * d11;
                // A cell at a pole is a triangle: its fourth corner would only add a degenerate one.
                if (r == rings - 1) b.Triangle(v00, v01, v11, color);
                else if (r == 0) b.Triangle(v00, v11, v10, color);
                else b.Quad(v00, v01, v11, v10, color);
            }
        }
    }

    /// <summary>Whether <see cref="Shell"/> with these settings draws the cell that direction <paramref name="d"/> passes through.</summary>
    public static bool Covers(Vector3 d, Func<Vector3, bool> keep, int sides = 14, int rings = 9, Func<Vector3, bool>? clear = null)
    {
        var phi = MathF.Asin(Math.Clamp(d.Y, -1f, 1f));
        var a = MathF.Atan2(d.X, d.Z);
        if (a < 0) a += MathF.Tau;
        var r = Math.Clamp((int)((phi + MathF.PI / 2) / (MathF.PI / rings)), 0, rings - 1);
        var s = Math.Clamp((int)(a / (MathF.Tau / sides)), 0, sides - 1);
        float p0 = -MathF.PI / 2 + r * MathF.PI / rings, p1 = p0 + MathF.PI / rings;
        float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
        if (!keep(Dir((p0 + p1) / 2, (a0 + a1) / 2))) return false;
        return clear is null || !(clear(Dir(p0, a0)) || clear(Dir(p0, a1)) || clear(Dir(p1, a0)) || clear(Dir(p1, a1)));
    }

    private static Vector3 Dir(float phi, float a) => new(MathF.Cos(phi) * MathF.Sin(a), MathF.Sin(phi), MathF.Cos(phi) * MathF.Cos(a));

    /// <summary>
    /// The face as seen from the head's centre: eyes, lashes, brows, cheeks and mouth all lie in these
    /// directions, so hair kept out of them frames the face from any side without covering it.
    /// </summary>
    public static bool OverFace(Vector3 d) => d.Z > 0 && MathF.Abs(d.X) < 0.75f && d.Y < 0.36f && d.Y > -0.65f;

    /// <summary>
    /// A hairline: covered above <paramref name="front"/> at the forehead, <paramref name="side"/> over the
    /// ears and <paramref name="back"/> at the nape (heights on the unit sphere, -1 chin to 1 crown).
    /// </summary>
    public static Func<Vector3, bool> Hairline(float front, float side, float back) => d =>
    {
        var h = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        var z = h > 1e-4f ? d.Z / h : 0;
        return d.Y > (z >= 0 ? side + (front - side) * z : side + (back - side) * -z);
    };
}
