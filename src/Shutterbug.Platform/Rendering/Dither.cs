namespace Shutterbug.Platform.Rendering;

/// <summary>
/// The ordered 4×4 pattern faded meshes leave pixels out in, shared by both renderers so a fade looks
/// the same in a window and in a headless picture.
/// </summary>
public static class Dither
{
    /// <summary>Bayer order of the 16 cells, row by row.</summary>
    public static ReadOnlySpan<byte> Order => [0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5];

    /// <summary>Whether pixel (x, y) is left out of a mesh faded by <paramref name="fade"/> (0 solid, 1 gone).</summary>
    public static bool Drops(int x, int y, float fade) => (Order[(y & 3) * 4 + (x & 3)] + 0.5f) / 16f < fade;
}
