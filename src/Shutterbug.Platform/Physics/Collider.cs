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
    /// <summary>Editor value: shape centre in the object's local space.</summary>
    [ValueRange(-10_000, 10_000)] public Vector3 center;
    public bool isTrigger;

    internal readonly ColliderProxy Proxy;
    internal bool Registered;
    private int _syncedVersion = -1;
    private ShapeKey _syncedShape;
    private Bounds _bounds;

    protected Collider() => Proxy = new ColliderProxy(this);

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

    /// <summary>Brings the cached world shape up to date; true if it changed.</summary>
    internal bool Sync()
    {
        var version = Transform.Version;
        var key = ShapeParameters();
        if (version == _syncedVersion && key.Equals(_syncedShape)) return false;
        _syncedVersion = version;
        _syncedShape = key;
        UpdateWorldShape();
        _bounds = ComputeBounds();
        Proxy.Box = new JBoundingBox(ToJ(_bounds.Min), ToJ(_bounds.Max));
        return true;
    }

    /// <summary>The editor values that define the shape; a change triggers a re-sync.</summary>
    private protected abstract ShapeKey ShapeParameters();
    private protected abstract void UpdateWorldShape();
    private protected abstract Bounds ComputeBounds();

    /// <summary>Exact test against a world-space sphere (touching counts).</summary>
    internal abstract bool OverlapsSphere(Vector3 c, float r);

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    private protected readonly record struct ShapeKey(Vector3 A, Vector3 B, float C, int D);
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
    [ValueRange(0, 10_000)] public Vector3 size = Vector3.One;

    private Vector3 _worldCenter;
    private Quaternion _rotation;
    private Vector3 _half;

    private protected override ShapeKey ShapeParameters() => new(center, size, 0, 0);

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
}

/// <summary>A sphere; its radius scales with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    [ValueRange(0, 10_000)] public float radius = 0.5f;

    private Vector3 _worldCenter;
    private float _radius;

    private protected override ShapeKey ShapeParameters() => new(center, default, radius, 0);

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
}

/// <summary>A capsule of total <see cref="height"/> along local axis <see cref="direction"/> (0 x, 1 y, 2 z).</summary>
public sealed class CapsuleCollider : Collider
{
    [ValueRange(0, 10_000)] public float radius = 0.5f;
    [ValueRange(0, 10_000)] public float height = 2f;
    /// <summary>The local axis the capsule lies along: 0 x, 1 y, 2 z.</summary>
    [ValueRange(0, 2)] public int direction = 1;

    private Vector3 _a, _b;
    private float _radius;

    private protected override ShapeKey ShapeParameters() => new(center, new Vector3(radius, height, 0), 0, direction);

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
}
