using System.Numerics;

namespace Shutterbug.Content;

/// <summary>One key of a clip: Euler angles (degrees) per bone and local positions of the bones that move.</summary>
internal sealed class PoseKey
{
    public readonly Dictionary<string, Vector3> Rot = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector3> Pos = new(StringComparer.Ordinal);

    public PoseKey R(string bone, float x, float y = 0, float z = 0) { Rot[bone] = new Vector3(x, y, z); return this; }
    public PoseKey P(string bone, float x, float y, float z) { Pos[bone] = new Vector3(x, y, z); return this; }

    public PoseKey Copy()
    {
        var k = new PoseKey();
        foreach (var (b, v) in Rot) k.Rot[b] = v;
        foreach (var (b, v) in Pos) k.Pos[b] = v;
        return k;
    }

    /// <summary>This key with other's bones laid over it.</summary>
    public PoseKey With(PoseKey other)
    {
        var k = Copy();
        foreach (var (b, v) in other.Rot) k.Rot[b] = v;
        foreach (var (b, v) in other.Pos) k.Pos[b] = v;
        return k;
    }

    /// <summary>Reflected across the body's middle plane: left and right swap, yaw and roll flip.</summary>
    public PoseKey Mirror()
    {
        var k = new PoseKey();
        foreach (var (b, v) in Rot) k.Rot[Swap(b)] = new Vector3(v.X, -v.Y, -v.Z);
        foreach (var (b, v) in Pos) k.Pos[Swap(b)] = new Vector3(-v.X, v.Y, v.Z);
        return k;
    }

    private static string Swap(string bone) =>
        bone.EndsWith(".L", StringComparison.Ordinal) ? bone[..^2] + ".R" :
        bone.EndsWith(".R", StringComparison.Ordinal) ? bone[..^2] + ".L" : bone;
}
