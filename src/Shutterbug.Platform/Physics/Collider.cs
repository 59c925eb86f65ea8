using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

using Shutterbug.Platform.Serialization;

namespace Shutterbug.Platform.Physics;

/// <summary>
/// A collision shape on a scene object, used for queries only (nothing is simulated). While enabled on an
/// active object it sits in the broadphase tree; its pose follows the transform.
/// </summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;

    // The shape's editor values are properties named as scene files write them: setting one moves the
    // collider's query entry, so nothing has to compare every collider's values each frame.
#pragma warning disable IDE1006
    /// <summary>Editor value: shape centre in the object's local space.</summary>
    [ValueRange(-10_000, 10_000)] public Vector3 center { get => _center; set => Reshape(ref _center, value); }
#pragma warning restore IDE1006
    public bool isTrigger;
    /// <summary>Whether cameras keep clear of it. People and animals step aside for no camera.</summary>
    public bool blocksCamera = true;

    internal readonly ColliderProxy Proxy;
    internal bool Registered;
    /// <summary>Waiting in the physics queries' list of entries to move.</summary>
    internal bool Queued;
    private int _syncedVersion = -1;
    private bool _reshaped = true;
    private Bounds _bounds;

    protected Collider() => Proxy = new ColliderProxy(this);

    /// <summary>Sets a shape value; a changed shape is synced before the next query.</summary>
    private protected void Reshape<T>(ref T value, T next) where T : IEquatable<T>
    {
        if (value.Equals(next)) return;
        value = next;
        _reshaped = true;
        Physics.Queue(this);
    }

    /// <summary>World-space axis-aligned bounding box of the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            Sync();
            return _bounds;
        }
    }

    protected override void OnEnable() => Physics.Register(this);
    protected override void OnDisable() => Physics.Unregister(this);

    /// <summary>Brings the cached world shape up to date if the transform or the shape changed since.</summary>
    internal void Sync()
    {
        if (!_reshaped && Transform.Version == _syncedVersion) return;
        Refresh();
    }

    /// <summary>
    /// Recomputes the world shape. Reading the transform's matrix here is what re-arms its news of the
    /// next move (see <see cref="Transform.Moved"/>).
    /// </summary>
    internal void Refresh()
    {
        _ = Transform.LocalToWorldMatrix;
        _syncedVersion = Transform.Version;
        _reshaped = false;
        UpdateWorldShape();
        _bounds = ComputeBounds();
        Proxy.Box = new JBoundingBox(ToJ(_bounds.Min), ToJ(_bounds.Max));
    }

    private protected abstract void UpdateWorldShape();
    private protected abstract Bounds ComputeBounds();

    /// <summary>Exact test against a world-space sphere (touching counts).</summary>
    internal abstract bool OverlapsSphere(Vector3 c, float r);

    /// <summary>
    /// Distance along the unit ray <paramref name="dir"/> at which a sphere of radius <paramref name="r"/>
    /// moving from <paramref name="o"/> first touches the shape (0 when it starts inside), or -1 if never.
    /// Boxes and cylinder rims count as inflated by r with square edges: slightly early, never late.
    /// </summary>
    internal abstract float SweepSphere(Vector3 o, Vector3 dir, float r);

    /// <summary>Entry distance of a ray into a sphere, 0 from inside, -1 if it misses.</summary>
    private protected static float RaySphere(Vector3 o, Vector3 d, Vector3 c, float r)
    {
        var m = o - c;
        var c0 = Vector3.Dot(m, m) - r * r;
        if (c0 <= 0) return 0;
        var b = Vector3.Dot(m, d);
        if (b > 0) return -1;
        var disc = b * b - c0;
        return disc < 0 ? -1 : -b - MathF.Sqrt(disc);
    }

    /// <summary>Entry distance of a ray into an axis-aligned box around the origin, 0 from inside, -1 if it misses.</summary>
    private protected static float RayBox(Vector3 o, Vector3 d, Vector3 half)
    {
        float tMin = 0, tMax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            var da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            var ha = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-8f)
            {
                if (oa < -ha || oa > ha) return -1;
                continue;
            }
            var t1 = (-ha - oa) / da;
            var t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return -1;
        }
        return tMin;
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
}

/// <summary>The collider's entry in the Jitter2 broadphase tree.</summary>
internal sealed class ColliderProxy(Collider owner) : IDynamicTreeProxy
{
    public readonly Collider Owner = owner;
    public JBoundingBox Box;
    public int NodePtr { get; set; }
    public int SetIndex { get; set; } = -1;
    public JVector Velocity => JVector.Zero;
    public JBoundingBox WorldBoundingBox => Box;
}

/// <summary>An oriented box of <see cref="size"/> around <see cref="Collider.center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
#pragma warning disable IDE1006
    [ValueRange(0, 10_000)] public Vector3 size { get => _size; set => Reshape(ref _size, value); }
#pragma warning restore IDE1006

    private Vector3 _worldCenter;
    private Quaternion _rotation;
    private Vector3 _half;

    private protected override void UpdateWorldShape()
    {
        _worldCenter = Transform.TransformPoint(center);
        _rotation = Transform.Rotation;
        _half = Vector3.Abs(size * Transform.LossyScale) * 0.5f;
    }

    private protected override Bounds ComputeBounds() =>
        new Bounds(Vector3.Zero, _half).Transformed(Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_worldCenter));

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        var local = Vector3.Transform(c - _worldCenter, Quaternion.Conjugate(_rotation));
        var closest = Vector3.Clamp(local, -_half, _half);
        return Vector3.DistanceSquared(local, closest) <= r * r;
    }

    internal override float SweepSphere(Vector3 o, Vector3 dir, float r)
    {
        var inverse = Quaternion.Conjugate(_rotation);
        return RayBox(Vector3.Transform(o - _worldCenter, inverse), Vector3.Transform(dir, inverse), _half + new Vector3(r));
    }
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _editorRadius = 0.5f;
#pragma warning disable IDE1006
    [ValueRange(0, 10_000)] public float radius { get => _editorRadius; set => Reshape(ref _editorRadius, value); }
#pragma warning restore IDE1006

    private Vector3 _worldCenter;
    private float _radius;

    private protected override void UpdateWorldShape()
    {
        _worldCenter = Transform.TransformPoint(center);
        var s = Vector3.Abs(Transform.LossyScale);
        _radius = MathF.Abs(radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
    }

    private protected override Bounds ComputeBounds() => new(_worldCenter, new Vector3(_radius));

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        var rr = r + _radius;
        return Vector3.DistanceSquared(c, _worldCenter) <= rr * rr;
    }

    internal override float SweepSphere(Vector3 o, Vector3 dir, float r) => RaySphere(o, dir, _worldCenter, _radius + r);
}

/// <summary>A capsule of total <see cref="height"/> along local axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    private float _editorRadius = 0.5f, _height = 2f;
    private int _direction = 1;
#pragma warning disable IDE1006
    [ValueRange(0, 10_000)] public float radius { get => _editorRadius; set => Reshape(ref _editorRadius, value); }
    [ValueRange(0, 10_000)] public float height { get => _height; set => Reshape(ref _height, value); }
    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    [ValueRange(0, 2)] public int direction { get => _direction; set => Reshape(ref _direction, value); }
#pragma warning restore IDE1006

    private Vector3 _a, _b;
    private float _radius;

    private protected override void UpdateWorldShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var axis = direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
        var (axisScale, r1, r2) = direction switch { 0 => (s.X, s.Y, s.Z), 2 => (s.Z, s.X, s.Y), _ => (s.Y, s.X, s.Z) };
        _radius = MathF.Abs(radius) * MathF.Max(r1, r2);
        var halfSegment = MathF.Max(0, MathF.Abs(height) * axisScale * 0.5f - _radius);
        var c = Transform.TransformPoint(center);
        var worldAxis = Vector3.Transform(axis, Transform.Rotation);
        _a = c - worldAxis * halfSegment;
        _b = c + worldAxis * halfSegment;
    }

    private protected override Bounds ComputeBounds() =>
        Bounds.FromMinMax(Vector3.Min(_a, _b) - new Vector3(_radius), Vector3.Max(_a, _b) + new Vector3(_radius));

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        var ab = _b - _a;
        var len2 = ab.LengthSquared();
        var t = len2 < 1e-12f ? 0f : Math.Clamp(Vector3.Dot(c - _a, ab) / len2, 0f, 1f);
        var rr = r + _radius;
        return Vector3.DistanceSquared(c, _a + ab * t) <= rr * rr;
    }

    internal override float SweepSphere(Vector3 o, Vector3 dir, float r)
    {
        var rr = _radius + r;
        var ab = _b - _a;
        var len = ab.Length();
        if (len < 1e-6f) return RaySphere(o, dir, _a, rr);
        if (OverlapsSphere(o, r)) return 0;
        // The side of the capsule: an infinite cylinder around the segment, kept where it lies between the caps.
        var axis = ab / len;
        var m = o - _a;
        var dPerp = dir - axis * Vector3.Dot(dir, axis);
        var mPerp = m - axis * Vector3.Dot(m, axis);
        var best = -1f;
        var a = Vector3.Dot(dPerp, dPerp);
        if (a > 1e-10f)
        {
            var b = Vector3.Dot(mPerp, dPerp);
            var c = Vector3.Dot(mPerp, mPerp) - rr * rr;
            var disc = b * b - a * c;
            if (disc >= 0)
            {
                var t = (-b - MathF.Sqrt(disc)) / a;
                var along = Vector3.Dot(m + dir * t, axis);
                if (t >= 0 && along >= 0 && along <= len) best = t;
            }
        }
        foreach (var cap in (ReadOnlySpan<Vector3>)[_a, _b])
        {
            var t = RaySphere(o, dir, cap, rr);
            if (t >= 0 && (best < 0 || t < best)) best = t;
        }
        return best;
    }
}

/// <summary>
/// An upright cylinder of <see cref="radius"/> and <see cref="height"/> around <see cref="Collider.center"/>:
/// trunks, posts and round basins, whose footprint is a circle at every height. Only the object's yaw
/// is followed; the radius scales with the larger horizontal scale.
/// </summary>
public sealed class CylinderCollider : Collider
{
    private float _editorRadius = 0.5f, _height = 1f;
#pragma warning disable IDE1006
    [ValueRange(0, 10_000)] public float radius { get => _editorRadius; set => Reshape(ref _editorRadius, value); }
    [ValueRange(0, 10_000)] public float height { get => _height; set => Reshape(ref _height, value); }
#pragma warning restore IDE1006

    private Vector3 _worldCenter;
    private float _radius, _halfHeight;

    private protected override void UpdateWorldShape()
    {
        _worldCenter = Transform.TransformPoint(center);
        var s = Vector3.Abs(Transform.LossyScale);
        _radius = MathF.Abs(radius) * MathF.Max(s.X, s.Z);
        _halfHeight = MathF.Abs(height) * s.Y * 0.5f;
    }

    private protected override Bounds ComputeBounds() => new(_worldCenter, new Vector3(_radius, _halfHeight, _radius));

    /// <summary>World centre and radius of the circle it stands on.</summary>
    public (Vector2 Center, float Radius) Footprint
    {
        get
        {
            Sync();
            return (new Vector2(_worldCenter.X, _worldCenter.Z), _radius);
        }
    }

    internal override bool OverlapsSphere(Vector3 c, float r)
    {
        var dx = c.X - _worldCenter.X;
        var dz = c.Z - _worldCenter.Z;
        var horizontal = MathF.Max(0, MathF.Sqrt(dx * dx + dz * dz) - _radius);
        var vertical = MathF.Max(0, MathF.Abs(c.Y - _worldCenter.Y) - _halfHeight);
        return horizontal * horizontal + vertical * vertical <= r * r;
    }

    internal override float SweepSphere(Vector3 o, Vector3 dir, float r)
    {
        if (OverlapsSphere(o, r)) return 0;
        var rr = _radius + r;
        var top = _worldCenter.Y + _halfHeight + r;
        var bottom = _worldCenter.Y - _halfHeight - r;
        float mx = o.X - _worldCenter.X, mz = o.Z - _worldCenter.Z;
        // Where the ray is inside the infinite vertical cylinder ...
        float tIn, tOut;
        var a = dir.X * dir.X + dir.Z * dir.Z;
        var c = mx * mx + mz * mz - rr * rr;
        if (a < 1e-10f)
        {
            if (c > 0) return -1;
            tIn = 0;
            tOut = float.MaxValue;
        }
        else
        {
            var b = mx * dir.X + mz * dir.Z;
            var disc = b * b - a * c;
            if (disc < 0) return -1;
            var sq = MathF.Sqrt(disc);
            tIn = (-b - sq) / a;
            tOut = (-b + sq) / a;
        }
        // ... and between the caps.
        float sIn, sOut;
        if (MathF.Abs(dir.Y) < 1e-8f)
        {
            if (o.Y < bottom || o.Y > top) return -1;
            sIn = float.MinValue;
            sOut = float.MaxValue;
        }
        else
        {
            sIn = (bottom - o.Y) / dir.Y;
            sOut = (top - o.Y) / dir.Y;
            if (sIn > sOut) (sIn, sOut) = (sOut, sIn);
        }
        var enter = MathF.Max(MathF.Max(tIn, sIn), 0);
        var leave = MathF.Min(tOut, sOut);
        return enter <= leave ? enter : -1;
    }
}
