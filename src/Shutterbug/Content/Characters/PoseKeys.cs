using System.Numerics;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>One key of a clip: Euler angles (degrees) per bone and local positions of the bones that move.</summary>
internal sealed class Key
{
    public readonly Dictionary<string, Vector3> Rot = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Vector3> Pos = new(StringComparer.Ordinal);

    public Key R(string bone, float x, float y = 0, float z = 0) { Rot[bone] = new Vector3(x, y, z); return this; }
    public Key P(string bone, float x, float y, float z) { Pos[bone] = new Vector3(x, y, z); return this; }

    public Key Copy()
    {
        var k = new Key();
        foreach (var (b, v) in Rot) k.Rot[b] = v;
        foreach (var (b, v) in Pos) k.Pos[b] = v;
        return k;
    }

    /// <summary>This key with other's bones laid over it.</summary>
    public Key With(Key other)
    {
        var k = Copy();
        foreach (var (b, v) in other.Rot) k.Rot[b] = v;
        foreach (var (b, v) in other.Pos) k.Pos[b] = v;
        return k;
    }

    /// <summary>Reflected across the body's middle plane: left and right swap, yaw and roll flip.</summary>
    public Key Mirror()
    {
        var k = new Key();
        foreach (var (b, v) in Rot) k.Rot[Swap(b)] = new Vector3(v.X, -v.Y, -v.Z);
        foreach (var (b, v) in Pos) k.Pos[Swap(b)] = new Vector3(-v.X, v.Y, v.Z);
        return k;
    }

    private static string Swap(string bone) =>
        bone.EndsWith(".L", StringComparison.Ordinal) ? bone[..^2] + ".R" :
        bone.EndsWith(".R", StringComparison.Ordinal) ? bone[..^2] + ".L" : bone;
}

internal static class Keys
{
    /// <summary>
    /// A clip from evenly spaced keys. Every bone of <paramref name="bones"/> gets a rotation curve (0° where a
    /// key leaves it out), so clips of one rig always cover the same bones; positions only where some key sets one.
    /// </summary>
    public static AnimationClip Clip(string name, float length, bool loop, IReadOnlyList<string> bones,
        IReadOnlyDictionary<string, Vector3> restPositions, params Key[] keys)
    {
        var clip = new AnimationClip(name, length, loop);
        foreach (var bone in bones)
        {
            var q = new Quaternion[keys.Length];
            for (var i = 0; i < keys.Length; i++)
                q[i] = MathUtil.Euler(keys[i].Rot.TryGetValue(bone, out var e) ? e : Vector3.Zero);
            clip.Rotate(bone, q);
        }
        var moved = new HashSet<string>();
        foreach (var k in keys) moved.UnionWith(k.Pos.Keys);
        foreach (var bone in moved)
        {
            var rest = restPositions.TryGetValue(bone, out var r) ? r : Vector3.Zero;
            var p = new Vector3[keys.Length];
            for (var i = 0; i < keys.Length; i++) p[i] = keys[i].Pos.TryGetValue(bone, out var v) ? v : rest;
            clip.Move(bone, p);
        }
        return clip;
    }
}
