using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Animation;

/// <summary>
/// A two-bone IK rig (e.g. upper arm, forearm, hand) that bends the chain so its tip reaches
/// <see cref="Target"/>, blended over the animated pose by <see cref="Weight"/>. The animator of the
/// rig's hierarchy applies it right after posing the bones.
/// </summary>
public sealed class RigWeight : Behaviour
{
    private float _weight;

    /// <summary>0 leaves the animated pose alone, 1 puts the tip on the target (within reach).</summary>
    public float Weight { get => _weight; set => _weight = MathUtil.Clamp01(value); }

    public Transform? Root { get; set; }
    public Transform? Mid { get; set; }
    public Transform? Tip { get; set; }
    public Transform? Target { get; set; }

    /// <summary>Bends and aims the chain; called by the animator after each evaluation.</summary>
    public void Apply()
    {
        if (_weight <= 0 || Root is null || Mid is null || Tip is null || Target is null) return;
        var rootLocal = Root.LocalRotation;
        var midLocal = Mid.LocalRotation;

        var a = Root.Position;
        var b = Mid.Position;
        var c = Tip.Position;
        var t = Target.Position;
        var lab = Vector3.Distance(a, b);
        var lbc = Vector3.Distance(b, c);
        if (lab < 1e-5f || lbc < 1e-5f) return;
        var lat = Math.Clamp(Vector3.Distance(a, t), MathF.Abs(lab - lbc) + 1e-4f, lab + lbc - 1e-4f);

        // 1. Bend the middle joint so the root-to-tip distance matches the root-to-target distance.
        var u = a - b;
        var v = c - b;
        var axis = Vector3.Cross(v, u);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(v, Root.Right);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(v, Vector3.UnitY);
        axis = Vector3.Normalize(axis);
        var current = AngleBetween(u, v);
        var wanted = MathF.Acos(Math.Clamp((lab * lab + lbc * lbc - lat * lat) / (2 * lab * lbc), -1, 1));
        // Turning v about v×u by a positive angle moves it toward u and closes the joint.
        Mid.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, current - wanted) * Mid.Rotation);

        // 2. Aim the whole chain at the target.
        c = Tip.Position;
        Root.Rotation = Quaternion.Normalize(FromTo(c - a, t - a) * Root.Rotation);

        if (_weight < 1)
        {
            var rootIk = Root.LocalRotation;
            var midIk = Mid.LocalRotation;
            Root.LocalRotation = Quaternion.Slerp(rootLocal, rootIk, _weight);
            Mid.LocalRotation = Quaternion.Slerp(midLocal, midIk, _weight);
        }
    }

    private static float AngleBetween(Vector3 x, Vector3 y) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(x), Vector3.Normalize(y)), -1, 1));

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        var axis = Vector3.Cross(from, to);
        var len = axis.Length();
        if (len < 1e-6f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, MathF.Atan2(len, Vector3.Dot(from, to)));
    }
}
