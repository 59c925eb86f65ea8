using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Content;

// The town square's props: paving, houses and a market stall.
public static partial class PropMeshes
{
    /// <summary>A square of pale cobbles.</summary>
    public static Mesh Paving(float size = 60f) => Ground(size, 2f, Palette.CobbleLight, Palette.CobbleDark, Palette.StoneDark, "Paving");

    /// <summary>
    /// A two-storey house, 6 m wide along x and 5 m deep, front along +z: plaster walls, a pitched roof,
    /// windows and a door. <paramref name="plaster"/> picks the wall colour.
    /// </summary>
    public static Mesh House(int plaster)
    {
        var b = new MeshBuilder();
        const float w = 6, d = 5, h = 5.5f;
        var wall = Palette.Plaster[plaster % Palette.Plaster.Length];
        b.Box(new Vector3(0, h / 2, 0), new Vector3(w, h, d), wall);
        // Roof: two slopes and the gables.
        var ridge = h + 2.2f;
        b.Quad(new Vector3(-w / 2 - 0.3f, h, d / 2 + 0.3f), new Vector3(-w / 2 - 0.3f, ridge, 0), new Vector3(w / 2 + 0.3f, ridge, 0), new Vector3(w / 2 + 0.3f, h, d / 2 + 0.3f), Palette.Roof);
        b.Quad(new Vector3(w / 2 + 0.3f, h, -d / 2 - 0.3f), new Vector3(w / 2 + 0.3f, ridge, 0), new Vector3(-w / 2 - 0.3f, ridge, 0), new Vector3(-w / 2 - 0.3f, h, -d / 2 - 0.3f), Palette.Roof);
        b.Triangle(new Vector3(-w / 2, h, -d / 2), new Vector3(-w / 2, ridge, 0), new Vector3(-w / 2, h, d / 2), wall);
        b.Triangle(new Vector3(w / 2, h, d / 2), new Vector3(w / 2, ridge, 0), new Vector3(w / 2, h, -d / 2), wall);
        // Front: a door and four windows.
        b.Box(new Vector3(0, 1.1f, d / 2 + 0.03f), new Vector3(1.2f, 2.2f, 0.06f), Palette.Door);
        foreach (var (x, y) in new[] { (-1.9f, 1.6f), (1.9f, 1.6f), (-1.9f, 4.0f), (1.9f, 4.0f), (0f, 4.0f) })
        {
            b.Box(new Vector3(x, y, d / 2 + 0.03f), new Vector3(1.1f, 1.3f, 0.06f), Palette.WindowFrame);
            b.Box(new Vector3(x, y, d / 2 + 0.07f), new Vector3(0.9f, 1.1f, 0.04f), Palette.WindowGlass);
        }
        return b.ToMesh("House" + plaster);
    }

    /// <summary>A market stall: a counter under a striped awning, 3 m wide, front along +z.</summary>
    public static Mesh MarketStall()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(3, 1, 1.2f), Palette.Wood);
        b.Box(new Vector3(0, 1.02f, 0), new Vector3(3.1f, 0.06f, 1.3f), Palette.WoodDark);
        foreach (var x in new[] { -1.45f, 1.45f })
        foreach (var z in new[] { -0.55f, 0.55f })
            b.Cylinder(new Vector3(x, 0, z), 0.05f, 0.05f, 2.3f, 5, Palette.WoodDark);
        for (var i = 0; i < 6; i++)
        {
            var x0 = -1.6f + i * (3.2f / 6);
            b.Quad(new Vector3(x0, 2.0f, 1.1f), new Vector3(x0, 2.4f, -0.7f), new Vector3(x0 + 3.2f / 6, 2.4f, -0.7f), new Vector3(x0 + 3.2f / 6, 2.0f, 1.1f), Palette.Stripes[i % 2]);
        }
        for (var i = 0; i < 5; i++)
            b.Ball(new Vector3(-1.1f + i * 0.55f, 1.15f, 0.1f), new Vector3(0.16f), Palette.Flowers[i % Palette.Flowers.Length], 0);
        return b.ToMesh("MarketStall");
    }
}
