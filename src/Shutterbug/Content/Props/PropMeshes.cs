using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

/// <summary>
/// Low-poly park props made by code. Every prop stands on y = 0 with its front along +z, and the same
/// call always builds the same mesh.
/// </summary>
public static partial class PropMeshes
{
    private static Matrix4x4 At(float x, float y, float z, float yaw = 0, float pitch = 0, float roll = 0) =>
        Matrix4x4.CreateFromQuaternion(MathUtil.Euler(pitch, yaw, roll)) * Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Deterministic hash noise in 0..1.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Smooth value noise in 0..1 with features about <paramref name="scale"/> cells wide.</summary>
    private static float Noise(float x, float y, float scale, int seed)
    {
        x /= scale; y /= scale;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        var a = MathUtil.LerpUnclamped(Hash(xi, yi, seed), Hash(xi + 1, yi, seed), fx);
        var b = MathUtil.LerpUnclamped(Hash(xi, yi + 1, seed), Hash(xi + 1, yi + 1, seed), fx);
        return MathUtil.LerpUnclamped(a, b, fy);
    }

    /// <summary>Square lawn centred on the origin, top at y = 0, in patches of two greens.</summary>
    public static Mesh Ground(float size = 60f, float cell = 1.5f) => Ground(size, cell, Palette.GrassLight, Palette.GrassDark, Palette.Soil, "Ground");

    /// <summary>Square ground centred on the origin, top at y = 0, in noisy patches of two colours over a skirt.</summary>
    public static Mesh Ground(float size, float cell, Color light, Color dark, Color skirt, string name)
    {
        var b = new MeshBuilder();
        var n = Math.Max(1, (int)MathF.Round(size / cell));
        var half = n * cell / 2;
        for (var i = 0; i < n; i++)
        for (var j = 0; j < n; j++)
        {
            float x0 = -half + i * cell, z0 = -half + j * cell;
            var c = Noise(i, j, 4f, 7) > 0.55f ? dark : light;
            b.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + cell), new Vector3(x0 + cell, 0, z0 + cell), new Vector3(x0 + cell, 0, z0), c);
        }
        // A shallow skirt so the lawn's edge does not look paper-thin.
        b.Box(new Vector3(0, -0.26f, 0), new Vector3(n * cell, 0.5f, n * cell), skirt);
        return b.ToMesh(name);
    }

    /// <summary>Straight sand path along +z, centred on the origin, with darker edges.</summary>
    public static Mesh Path(float length = 10f, float width = 2.4f)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.015f, 0), new Vector3(width, 0.03f, length), Palette.Sand);
        b.Box(new Vector3(-width / 2 - 0.08f, 0.01f, 0), new Vector3(0.16f, 0.02f, length), Palette.SandEdge);
        b.Box(new Vector3(width / 2 + 0.08f, 0.01f, 0), new Vector3(0.16f, 0.02f, length), Palette.SandEdge);
        return b.ToMesh("Path");
    }

    /// <summary>A round sand plaza where paths meet.</summary>
    public static Mesh Plaza(float radius = 3.5f)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, radius + 0.15f, radius + 0.15f, 0.02f, 20, Palette.SandEdge);
        b.Cylinder(Vector3.Zero, radius, radius, 0.032f, 20, Palette.Sand);
        return b.ToMesh("Plaza");
    }

    /// <summary>Broad leafy tree: a trunk and a cluster of round crowns.</summary>
    public static Mesh RoundTree()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.28f, 0.2f, 1.8f, 7, Palette.Bark);
        b.Cylinder(Vector3.Zero, 0.09f, 0.05f, 0.8f, 5, Palette.Bark, At(0.05f, 1.2f, 0, 0, 0, -40));
        b.Ball(new Vector3(0, 2.6f, 0), new Vector3(1.45f, 1.25f, 1.45f), Palette.Leaf);
        b.Ball(new Vector3(0.8f, 2.2f, 0.3f), new Vector3(0.85f, 0.75f, 0.85f), Palette.LeafDark);
        b.Ball(new Vector3(-0.7f, 2.3f, -0.4f), new Vector3(0.8f, 0.7f, 0.8f), Palette.LeafDark);
        b.Ball(new Vector3(0.1f, 3.4f, -0.2f), new Vector3(0.8f, 0.65f, 0.8f), Palette.Leaf);
        return b.ToMesh("RoundTree");
    }

    /// <summary>Tall pine: stacked cones on a short trunk.</summary>
    public static Mesh PineTree()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.22f, 0.18f, 1.0f, 6, Palette.Bark);
        b.Cone(new Vector3(0, 0.8f, 0), 1.5f, 1.9f, 9, Palette.PineDark);
        b.Cone(new Vector3(0, 1.8f, 0), 1.2f, 1.7f, 9, Palette.Pine);
        b.Cone(new Vector3(0, 2.8f, 0), 0.85f, 1.6f, 9, Palette.PineDark);
        b.Cone(new Vector3(0, 3.7f, 0), 0.5f, 1.1f, 8, Palette.Pine);
        return b.ToMesh("PineTree");
    }

    /// <summary>Slim birch: white trunk with dark marks and a light, tall crown.</summary>
    public static Mesh BirchTree()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.16f, 0.11f, 3.0f, 6, Palette.BirchBark);
        for (var i = 0; i < 5; i++)
        {
            var y = 0.4f + i * 0.5f;
            var yaw = Hash(i, 3, 11) * 360f;
            b.Box(Vector3.Zero, new Vector3(0.12f, 0.05f, 0.02f), Palette.BirchMark, At(0, y, 0, yaw) * Matrix4x4.CreateTranslation(0, 0, 0) * TranslateAlong(yaw, 0.145f - i * 0.008f));
        }
        b.Ball(new Vector3(0, 3.2f, 0), new Vector3(0.95f, 1.5f, 0.95f), Palette.BirchLeaf);
        b.Ball(new Vector3(0.35f, 2.6f, 0.2f), new Vector3(0.6f, 0.8f, 0.6f), Palette.Leaf);
        return b.ToMesh("BirchTree");
    }

    private static Matrix4x4 TranslateAlong(float yaw, float distance)
    {
        var d = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0, yaw, 0)) * distance;
        return Matrix4x4.CreateTranslation(d);
    }

    /// <summary>Wooden park bench with metal legs, seat facing +z.</summary>
    public static Mesh Bench()
    {
        var b = new MeshBuilder();
        for (var i = 0; i < 3; i++)
            b.Box(new Vector3(0, 0.45f, 0.16f - i * 0.16f), new Vector3(1.8f, 0.05f, 0.13f), i % 2 == 0 ? Palette.Wood : Palette.WoodDark);
        for (var i = 0; i < 2; i++)
            b.Box(new Vector3(0, 0.66f + i * 0.18f, -0.26f - i * 0.03f), new Vector3(1.8f, 0.12f, 0.05f), Palette.Wood, null);
        foreach (var x in new[] { -0.75f, 0.75f })
        {
            b.Box(new Vector3(x, 0.22f, 0.15f), new Vector3(0.06f, 0.44f, 0.06f), Palette.Metal);
            b.Box(new Vector3(x, 0.5f, -0.24f), new Vector3(0.06f, 1.0f, 0.06f), Palette.Metal);
            b.Box(new Vector3(x, 0.62f, -0.02f), new Vector3(0.07f, 0.05f, 0.45f), Palette.Metal);
        }
        return b.ToMesh("Bench");
    }

    /// <summary>Park lamp: base, pole and a lantern with a warm glow.</summary>
    public static Mesh LampPost()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.22f, 0.16f, 0.3f, 8, Palette.Metal);
        b.Cylinder(new Vector3(0, 0.3f, 0), 0.07f, 0.06f, 2.7f, 6, Palette.Metal);
        b.Cylinder(new Vector3(0, 2.95f, 0), 0.12f, 0.22f, 0.12f, 6, Palette.Metal);
        b.Cylinder(new Vector3(0, 3.07f, 0), 0.2f, 0.2f, 0.36f, 6, Palette.LampGlow);
        b.Cone(new Vector3(0, 3.43f, 0), 0.3f, 0.25f, 6, Palette.Metal);
        return b.ToMesh("LampPost");
    }

    /// <summary>A rounded little car, about 3.8 long, nose along +z.</summary>
    public static Mesh Car(Color paint, string name)
    {
        var b = new MeshBuilder();
        const float w = 1.7f, len = 3.8f;
        // Body and a tapered cabin.
        b.Box(new Vector3(0, 0.55f, 0), new Vector3(w, 0.6f, len), paint);
        b.Box(new Vector3(0, 0.33f, 0), new Vector3(w + 0.04f, 0.16f, len + 0.05f), Palette.Tyre);
        Cabin(b, new Vector3(0, 0.85f, -0.25f), w - 0.1f, 2.0f, 1.3f, w - 0.35f, 0.55f, paint);
        // Windows on all four sides of the cabin, just proud of its faces.
        b.Quad(new Vector3(-0.62f, 0.92f, 0.73f), new Vector3(-0.56f, 1.3f, 0.42f), new Vector3(0.56f, 1.3f, 0.42f), new Vector3(0.62f, 0.92f, 0.73f), Palette.Glass, Matrix4x4.CreateTranslation(0, 0, 0.012f));
        b.Quad(new Vector3(0.62f, 0.92f, -1.23f), new Vector3(0.56f, 1.3f, -1.0f), new Vector3(-0.56f, 1.3f, -1.0f), new Vector3(-0.62f, 0.92f, -1.23f), Palette.Glass, Matrix4x4.CreateTranslation(0, 0, -0.012f));
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * ((w - 0.1f) / 2 - 0.07f) + side * 0.012f;
            var a = new Vector3(x, 0.93f, -1.05f); var bb = new Vector3(x, 1.3f, -0.85f);
            var c = new Vector3(x, 1.3f, 0.35f); var d = new Vector3(x, 0.93f, 0.6f);
            if (side < 0) b.Quad(a, bb, c, d, Palette.Glass); else b.Quad(d, c, bb, a, Palette.Glass);
        }
        // Wheels, lights and bumpers.
        foreach (var x in new[] { -w / 2 - 0.02f, w / 2 - 0.24f })
        foreach (var z in new[] { -1.2f, 1.2f })
        {
            b.Cylinder(Vector3.Zero, 0.36f, 0.36f, 0.26f, 10, Palette.Tyre, At(x, 0.36f, z, 0, 0, -90) * Matrix4x4.CreateTranslation(0, 0, 0));
            b.Cylinder(Vector3.Zero, 0.17f, 0.17f, 0.28f, 6, Palette.Chrome, At(x - 0.01f, 0.36f, z, 0, 0, -90));
        }
        foreach (var x in new[] { -0.55f, 0.55f })
        {
            b.Box(new Vector3(x, 0.65f, len / 2 + 0.01f), new Vector3(0.32f, 0.16f, 0.04f), Palette.Headlight);
            b.Box(new Vector3(x, 0.68f, -len / 2 - 0.01f), new Vector3(0.28f, 0.12f, 0.04f), Palette.TailLight);
        }
        b.Box(new Vector3(0, 0.35f, len / 2 + 0.05f), new Vector3(w, 0.14f, 0.12f), Palette.Chrome);
        b.Box(new Vector3(0, 0.35f, -len / 2 - 0.05f), new Vector3(w, 0.14f, 0.12f), Palette.Chrome);
        return b.ToMesh(name);
    }

    /// <summary>A box whose top is narrower and shorter than its bottom (a car's cabin).</summary>
    private static void Cabin(MeshBuilder b, Vector3 baseCenter, float bottomWidth, float bottomLength, float topLength, float topWidth, float height, Color c)
    {
        float bw = bottomWidth / 2, bl = bottomLength / 2, tw = topWidth / 2, tl = topLength / 2;
        var o = baseCenter;
        Vector3 B(float x, float z) => o + new Vector3(x, 0, z);
        Vector3 T(float x, float z) => o + new Vector3(x, height, z - 0.08f);
        b.Quad(B(-bw, -bl), T(-tw, -tl), T(tw, -tl), B(bw, -bl), c);   // back
        b.Quad(B(bw, bl), T(tw, tl), T(-tw, tl), B(-bw, bl), c);       // front
        b.Quad(B(-bw, bl), T(-tw, tl), T(-tw, -tl), B(-bw, -bl), c);   // left
        b.Quad(B(bw, -bl), T(tw, -tl), T(tw, tl), B(bw, bl), c);       // right
        b.Quad(T(-tw, -tl), T(-tw, tl), T(tw, tl), T(tw, -tl), c);     // roof
    }

    /// <summary>A rounded bush of three lumps.</summary>
    public static Mesh Bush()
    {
        var b = new MeshBuilder();
        b.Ball(new Vector3(0, 0.45f, 0), new Vector3(0.7f, 0.55f, 0.7f), Palette.Bush);
        b.Ball(new Vector3(0.5f, 0.35f, 0.15f), new Vector3(0.45f, 0.4f, 0.45f), Palette.LeafDark);
        b.Ball(new Vector3(-0.45f, 0.33f, -0.1f), new Vector3(0.45f, 0.38f, 0.45f), Palette.Leaf);
        return b.ToMesh("Bush");
    }

    /// <summary>A round bed of soil with a stone rim and bright flowers.</summary>
    public static Mesh FlowerBed(float radius = 1.3f, int flowers = 14)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, radius + 0.15f, radius + 0.15f, 0.22f, 12, Palette.Stone);
        b.Cylinder(Vector3.Zero, radius, radius, 0.26f, 12, Palette.Soil);
        for (var i = 0; i < flowers; i++)
        {
            var a = Hash(i, 1, 5) * MathF.Tau;
            var r = MathF.Sqrt(Hash(i, 2, 5)) * (radius - 0.2f);
            var h = 0.3f + Hash(i, 3, 5) * 0.25f;
            var p = new Vector3(MathF.Cos(a) * r, 0.26f, MathF.Sin(a) * r);
            b.Cylinder(p, 0.025f, 0.02f, h, 4, Palette.Stem, caps: false);
            b.Ball(p + new Vector3(0, h + 0.06f, 0), new Vector3(0.11f, 0.08f, 0.11f), Palette.Flowers[i % Palette.Flowers.Length], 0);
        }
        return b.ToMesh("FlowerBed");
    }

    /// <summary>Two-metre fence segment along x: posts and two rails.</summary>
    public static Mesh Fence(float length = 2f)
    {
        var b = new MeshBuilder();
        foreach (var x in new[] { -length / 2, length / 2 })
        {
            b.Box(new Vector3(x, 0.4f, 0), new Vector3(0.1f, 0.8f, 0.1f), Palette.BirchBark);
            b.Cone(new Vector3(x, 0.8f, 0), 0.08f, 0.1f, 4, Palette.BirchBark);
        }
        b.Box(new Vector3(0, 0.3f, 0), new Vector3(length, 0.08f, 0.05f), Palette.BirchBark);
        b.Box(new Vector3(0, 0.6f, 0), new Vector3(length, 0.08f, 0.05f), Palette.BirchBark);
        return b.ToMesh("Fence");
    }

    /// <summary>A stone fountain: basin, water and a two-tier column.</summary>
    public static Mesh Fountain(float radius = 2f)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, radius, radius, 0.5f, 12, Palette.Stone);
        b.Cylinder(new Vector3(0, 0.5f, 0), radius, radius - 0.2f, 0.08f, 12, Palette.StoneDark);
        b.Cylinder(Vector3.Zero, radius - 0.25f, radius - 0.25f, 0.45f, 12, Palette.Water);
        b.Cylinder(new Vector3(0, 0.45f, 0), 0.3f, 0.22f, 0.9f, 8, Palette.Stone);
        b.Cylinder(new Vector3(0, 1.35f, 0), 0.25f, 0.8f, 0.2f, 10, Palette.StoneDark);
        b.Cylinder(new Vector3(0, 1.5f, 0), 0.65f, 0.65f, 0.06f, 10, Palette.Water);
        b.Cylinder(new Vector3(0, 1.55f, 0), 0.12f, 0.08f, 0.5f, 6, Palette.Stone);
        b.Ball(new Vector3(0, 2.1f, 0), new Vector3(0.14f, 0.18f, 0.14f), Palette.Water, 1);
        return b.ToMesh("Fountain");
    }

    /// <summary>
    /// A thin flat ring on the ground, its middle at <paramref name="radius"/>: how near a person the
    /// photographer must come to talk. White, so the renderer's tint gives it its colour and fade; seen
    /// from both sides, as it lies flat and may be looked at from anywhere.
    /// </summary>
    public static Mesh ReachRing(float radius, float width = 0.12f, int segments = 48)
    {
        var b = new MeshBuilder();
        float inner = radius - width / 2, outer = radius + width / 2;
        for (var i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments, a1 = (i + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var lift = new Vector3(0, 0.05f, 0); // above the plaza and path
            Vector3 p0 = d0 * inner + lift, p1 = d0 * outer + lift, p2 = d1 * outer + lift, p3 = d1 * inner + lift;
            b.Quad(p0, p1, p2, p3, Color.White);
            b.Quad(p3, p2, p1, p0, Color.White);
        }
        return b.ToMesh("ReachRing");
    }
}
