using System.Numerics;
using Shutterbug.Platform.Animation;
using Shutterbug.Platform.Core;

namespace Shutterbug.Content;

/// <summary>Animation clips made from evenly spaced pose keys.</summary>
internal static class PoseKeys
{
    /// <summary>
    /// A clip from evenly spaced keys. Every bone of <paramref name="bones"/> gets a rotation curve (0° where a
    /// key leaves it out), so clips of one rig always cover the same bones; positions only where some key sets one.
    /// </summary>
    public static AnimationClip Clip(string name, float length, bool loop, IReadOnlyList<string> bones,
        IReadOnlyDictionary<string, Vector3> restPositions, params PoseKey[] keys)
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
