using System.Numerics;

namespace Shutterbug.Platform.Animation;

/// <summary>Something an animator state plays: a clip or a blend tree of clips.</summary>
public abstract class Motion
{
    public string Name { get; set; } = "";
}

/// <summary>Keyframes of one bone: local rotations and, optionally, local positions, at ascending times.</summary>
public sealed class BoneCurve
{
    public BoneCurve(string bone) => Bone = bone;

    public string Bone { get; }
    public float[] RotationTimes { get; private set; } = [];
    public Quaternion[] Rotations { get; private set; } = [];
    public float[] PositionTimes { get; private set; } = [];
    public Vector3[] Positions { get; private set; } = [];

    public bool HasRotation => Rotations.Length > 0;
    public bool HasPosition => Positions.Length > 0;

    public BoneCurve SetRotations(float[] times, Quaternion[] rotations)
    {
        Check(times, rotations.Length);
        RotationTimes = times;
        Rotations = new Quaternion[rotations.Length];
        for (var i = 0; i < rotations.Length; i++)
        {
            var q = Quaternion.Normalize(rotations[i]);
            // Keep neighbours in the same hemisphere so interpolation takes the short way.
            if (i > 0 && Quaternion.Dot(Rotations[i - 1], q) < 0) q = -q;
            Rotations[i] = q;
        }
        return this;
    }

    public BoneCurve SetPositions(float[] times, Vector3[] positions)
    {
        Check(times, positions.Length);
        PositionTimes = times;
        Positions = positions;
        return this;
    }

    private static void Check(float[] times, int count)
    {
        if (times.Length != count) throw new ArgumentException("Each key needs one time");
        if (count == 0) throw new ArgumentException("A curve needs at least one key");
        for (var i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException("Key times must ascend");
    }

    public Quaternion SampleRotation(float time)
    {
        var i = Locate(RotationTimes, time, out var t);
        return t <= 0 ? Rotations[i] : Quaternion.Slerp(Rotations[i], Rotations[i + 1], t);
    }

    public Vector3 SamplePosition(float time)
    {
        var i = Locate(PositionTimes, time, out var t);
        return t <= 0 ? Positions[i] : Vector3.Lerp(Positions[i], Positions[i + 1], t);
    }

    /// <summary>Index of the key at or before <paramref name="time"/>, and the fraction toward the next one.</summary>
    private static int Locate(float[] times, float time, out float t)
    {
        t = 0;
        var last = times.Length - 1;
        if (time <= times[0]) return 0;
        if (time >= times[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        var span = times[hi] - times[lo];
        t = span > 0 ? (time - times[lo]) / span : 0;
        return lo;
    }
}

/// <summary>
/// Keyframed local poses of named bones over <see cref="Length"/> seconds. A looping clip wraps its
/// time; a clip that does not loop holds its last pose.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<BoneCurve> _curves = new();

    public AnimationClip(string name, float length, bool loop = true)
    {
        if (length <= 0) throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts longer than zero seconds");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }
    public IReadOnlyList<BoneCurve> Curves => _curves;

    public BoneCurve Curve(string bone)
    {
        foreach (var c in _curves) if (c.Bone == bone) return c;
        var curve = new BoneCurve(bone);
        _curves.Add(curve);
        return curve;
    }

    /// <summary>Keys evenly spread over the clip; a looping clip gets its first key again at the end.</summary>
    public AnimationClip Rotate(string bone, params Quaternion[] keys)
    {
        Curve(bone).SetRotations(EvenTimes(keys.Length), CloseLoop(keys));
        return this;
    }

    /// <summary>As <see cref="Rotate"/>, with each key given as Euler angles in degrees.</summary>
    public AnimationClip RotateEuler(string bone, params Vector3[] degrees)
    {
        var q = new Quaternion[degrees.Length];
        for (var i = 0; i < q.Length; i++) q[i] = Core.MathUtil.Euler(degrees[i]);
        return Rotate(bone, q);
    }

    public AnimationClip Move(string bone, params Vector3[] keys)
    {
        Curve(bone).SetPositions(EvenTimes(keys.Length), CloseLoop(keys));
        return this;
    }

    private float[] EvenTimes(int keys)
    {
        var n = Loop && keys > 1 ? keys + 1 : keys;
        var times = new float[n];
        for (var i = 0; i < n; i++) times[i] = n == 1 ? 0 : Length * i / (n - 1);
        return times;
    }

    private T[] CloseLoop<T>(T[] keys)
    {
        if (!Loop || keys.Length <= 1) return keys;
        var closed = new T[keys.Length + 1];
        keys.CopyTo(closed, 0);
        closed[^1] = keys[0];
        return closed;
    }

    /// <summary>Clip-local time for a normalized time: wrapped when looping, clamped otherwise.</summary>
    public float TimeAt(float normalizedTime)
    {
        if (Loop)
        {
            var f = normalizedTime - MathF.Floor(normalizedTime);
            return f * Length;
        }
        return Math.Clamp(normalizedTime, 0, 1) * Length;
    }
}

/// <summary>One-dimensional blend of clips by a float parameter, children ordered by threshold.</summary>
public sealed class BlendTree1D : Motion
{
    private readonly List<(AnimationClip Clip, float Threshold)> _children = new();

    public BlendTree1D(string name, string parameter)
    {
        Name = name;
        Parameter = parameter;
        ParameterHash = Animator.StringToHash(parameter);
    }

    public string Parameter { get; }
    public int ParameterHash { get; }
    public int Count => _children.Count;
    public AnimationClip ClipAt(int i) => _children[i].Clip;
    public float ThresholdAt(int i) => _children[i].Threshold;

    public BlendTree1D Add(AnimationClip clip, float threshold)
    {
        if (_children.Count > 0 && threshold <= _children[^1].Threshold)
            throw new ArgumentException("Thresholds of a blend tree ascend");
        _children.Add((clip, threshold));
        return this;
    }

    /// <summary>The weight of child <paramref name="i"/> at parameter value <paramref name="v"/>: linear between neighbours.</summary>
    public float WeightAt(int i, float v)
    {
        var n = _children.Count;
        if (n == 1) return 1;
        if (v <= _children[0].Threshold) return i == 0 ? 1 : 0;
        if (v >= _children[n - 1].Threshold) return i == n - 1 ? 1 : 0;
        var t = _children[i].Threshold;
        if (i > 0 && v >= _children[i - 1].Threshold && v <= t)
            return (v - _children[i - 1].Threshold) / (t - _children[i - 1].Threshold);
        if (i < n - 1 && v >= t && v < _children[i + 1].Threshold)
            return 1 - (v - t) / (_children[i + 1].Threshold - t);
        return 0;
    }

    /// <summary>Length of one cycle at this parameter value: the children's lengths mixed by weight.</summary>
    public float LengthAt(float v)
    {
        var len = 0f;
        for (var i = 0; i < _children.Count; i++) len += WeightAt(i, v) * _children[i].Clip.Length;
        return len > 0 ? len : 1;
    }
}
