using System.Numerics;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// Coarser copies of a built mesh for when it is drawn small: its round shapes made again with the fewest
/// sides, rings and subdivisions that keep every point within a tolerance of the fine mesh (see
/// <see cref="MeshBuilder.Tolerance"/>). Drawn where that distance is under half a pixel on screen, a copy
/// cannot be told from the mesh. A mesh not made by a builder, or changed since, is its own copy.
/// </summary>
public static class MeshDetail
{
    // Tolerances are taken down to a power of two, so a mesh has few copies however it is scaled.
    private const int MinExponent = -12, MaxExponent = 4;

    /// <summary>
    /// The coarsest copy of <paramref name="m"/> whose points stray at most <paramref name="tolerance"/>
    /// (in the mesh's own units) from it, and how far they do; the mesh itself below the finest step.
    /// Made on first use and kept with the mesh.
    /// </summary>
    public static (Mesh Mesh, float Strayed) Within(Mesh m, float tolerance)
    {
        if (m.Coarser is null || !(tolerance > 0)) return (m, 0);
        var e = Math.Min((int)MathF.Floor(MathF.Log2(tolerance)), MaxExponent);
        if (e < MinExponent) return (m, 0);
        if (m.Detail is not Copies d || d.Version != m.Version) m.Detail = d = new Copies(m.Version);
        ref var slot = ref d.Slots[e - MinExponent];
        if (slot.Mesh is null)
        {
            var (mesh, strayed) = m.Coarser(MathF.Pow(2, e));
            // A copy with no fewer triangles is no copy (nothing more to upload).
            slot = mesh.Triangles.Length < m.Triangles.Length ? (mesh, strayed) : (m, 0);
        }
        return (slot.Mesh!, slot.Strayed);
    }

    /// <summary>
    /// What to draw of <paramref name="m"/> placed by <paramref name="world"/> when it may stray
    /// <paramref name="detail"/> world units (0: the mesh itself).
    /// </summary>
    public static Mesh Drawn(Mesh m, in Matrix4x4 world, float detail) =>
        detail > 0 ? Within(m, detail / MathF.Max(MeshBuilder.ScaleOf(world), 1e-6f)).Mesh : m;

    private sealed class Copies(int version)
    {
        public readonly int Version = version;
        public readonly (Mesh? Mesh, float Strayed)[] Slots = new (Mesh?, float)[MaxExponent - MinExponent + 1];
    }
}
