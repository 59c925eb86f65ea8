using System.Numerics;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

// The beach promenade's props: sand, sea, palms, parasols and the boardwalk.
public static partial class PropMeshes
{
    /// <summary>A square beach of two sands.</summary>
    public static Mesh Sand(float size = 60f) => Ground(size, 2f, Palette.SandLight, Palette.SandDark, Palette.SandEdge, "Sand");

    /// <summary>Flat sea centred on the origin, top just above y = 0, with a band of foam along its -z shore.</summary>
    public static Mesh Sea(float width = 60f, float depth = 24f, float cell = 3f)
    {
        var b = new MeshBuilder();
        int nx = (int)(width / cell), nz = (int)(depth / cell);
        for (var i = 0; i < nx; i++)
        for (var j = 0; j < nz; j++)
        {
            float x0 = -width / 2 + i * cell, z0 = -depth / 2 + j * cell;
            var c = Noise(i, j, 3f, 19) > 0.5f ? Palette.SeaDeep : Palette.SeaLight;
            b.Quad(new Vector3(x0, 0.02f, z0), new Vector3(x0, 0.02f, z0 + cell), new Vector3(x0 + cell, 0.02f, z0 + cell), new Vector3(x0 + cell, 0.02f, z0), c);
        }
        for (var i = 0; i < nx; i++)
        {
            var wobble = 0.25f + Hash(i, 0, 23) * 0.5f;
            b.Box(new Vector3(-width / 2 + (i + 0.5f) * cell, 0.03f, -depth / 2 + wobble / 2), new Vector3(cell, 0.02f, wobble), Palette.Foam);
        }
        return b.ToMesh("Sea");
    }

    /// <summary>A palm: a leaning trunk in rings, a crown of drooping fronds and a few coconuts.</summary>
    public static Mesh PalmTree()
    {
        var b = new MeshBuilder();
        var p = Vector3.Zero;
        for (var i = 0; i < 7; i++)
        {
            var r = 0.2f - i * 0.015f;
            b.Cylinder(p, r, r - 0.02f, 0.56f, 6, i % 2 == 0 ? Palette.PalmBark : Palette.Bark);
            p += new Vector3(0.03f + i * 0.012f, 0.55f, 0); // rings step over: the trunk leans

        }
        for (var i = 0; i < 7; i++)
        {
            var yaw = i * 360f / 7 + Hash(i, 1, 31) * 20;
            var droop = 25 + Hash(i, 2, 31) * 20;
            var frond = At(p.X, p.Y, p.Z, yaw, droop);
            b.Ball(new Vector3(0, 0, 0.9f), new Vector3(0.28f, 0.05f, 1.0f), i % 2 == 0 ? Palette.PalmLeaf : Palette.PalmLeafDark, 1, frond);
        }
        for (var i = 0; i < 3; i++)
        {
            var a = i * MathF.Tau / 3;
            b.Ball(p + new Vector3(MathF.Cos(a) * 0.18f, -0.15f, MathF.Sin(a) * 0.18f), new Vector3(0.12f), Palette.Coconut, 0);
        }
        return b.ToMesh("PalmTree");
    }

    /// <summary>A beach parasol: a pole and a striped canopy, 2.3 m tall.</summary>
    public static Mesh Parasol()
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, 0.04f, 0.04f, 2.2f, 5, Palette.Chrome);
        const int sides = 10;
        var apex = new Vector3(0, 2.35f, 0);
        for (var i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var e0 = new Vector3(MathF.Cos(a0) * 1.3f, 1.85f, MathF.Sin(a0) * 1.3f);
            var e1 = new Vector3(MathF.Cos(a1) * 1.3f, 1.85f, MathF.Sin(a1) * 1.3f);
            var c = Palette.Stripes[i % 2];
            b.Triangle(apex, e1, e0, c);
            b.Triangle(apex, e0, e1, c);
        }
        return b.ToMesh("Parasol");
    }

    /// <summary>A boardwalk of planks along z, its top at 0.06 m.</summary>
    public static Mesh Boardwalk(float length = 12f, float width = 2.6f)
    {
        var b = new MeshBuilder();
        var n = (int)(length / 0.3f);
        for (var i = 0; i < n; i++)
            b.Box(new Vector3(0, 0.03f, -length / 2 + (i + 0.5f) * 0.3f), new Vector3(width, 0.06f, 0.26f), i % 3 == 0 ? Palette.WoodDark : Palette.Wood);
        return b.ToMesh("Boardwalk");
    }
}
