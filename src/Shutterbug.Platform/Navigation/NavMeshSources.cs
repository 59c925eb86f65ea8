using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Physics;

using Shutterbug.Platform.Serialization;

namespace Shutterbug.Platform.Navigation;

/// <summary>
/// Marks walkable ground: the top of this object's collider bounds, or of the box
/// <see cref="center"/>/<see cref="size"/> when it has no collider. The first enabled surface also
/// carries the bake settings.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    [ValueRange(-10_000, 10_000)] public Vector3 center;
    [ValueRange(0, 10_000)] public Vector3 size = new(10, 0, 10);
    /// <summary>Obstacles and ground edges are kept this far from agents' pivots.</summary>
    [ValueRange(0, 5)] public float agentRadius = 0.3f;
    /// <summary>Resolution of the baked mesh in world units.</summary>
    [ValueRange(0.05, 5)] public float cellSize = 0.2f;

    protected override void OnEnable() => NavMesh.AddSurface(this);
    protected override void OnDisable() => NavMesh.RemoveSurface(this);

    /// <summary>The box whose top is the walkable ground.</summary>
    public Rendering.Bounds WorldBounds()
    {
        var col = GetComponent<Collider>();
        if (col is not null && col.Enabled) return col.Bounds;
        return new Rendering.Bounds(center, size * 0.5f).Transformed(Transform.LocalToWorldMatrix);
    }
}

/// <summary>
/// Carves its footprint, inflated by the agent radius, out of the walkable ground. Uses this object's
/// collider (box, sphere, cylinder or upright capsule footprints exactly, anything else by its bounds), or the box
/// <see cref="center"/>/<see cref="size"/> when it has no collider. Obstacles are static: moving one takes
/// effect after <see cref="NavMesh.MarkDirty"/>.
/// </summary>
public sealed class NavMeshObstacle : Behaviour
{
    [ValueRange(-10_000, 10_000)] public Vector3 center;
    [ValueRange(0, 10_000)] public Vector3 size = Vector3.One;

    protected override void OnEnable() => NavMesh.AddObstacle(this);
    protected override void OnDisable() => NavMesh.RemoveObstacle(this);

    internal Footprint GetFootprint()
    {
        var col = GetComponent<Collider>();
        if (col is not null && col.Enabled)
        {
            var b = col.Bounds;
            switch (col)
            {
                case SphereCollider:
                    return Footprint.Circle(new Vector2(b.Center.X, b.Center.Z), b.Extents.X);
                case CylinderCollider cyl:
                    var (c, r) = cyl.Footprint;
                    return Footprint.Circle(c, r);
                case CapsuleCollider cap when IsUpright(cap.Transform, cap.direction):
                    return Footprint.Circle(new Vector2(b.Center.X, b.Center.Z), MathF.Min(b.Extents.X, b.Extents.Z));
                case BoxCollider box when IsUpright(box.Transform, 1):
                    return BoxFootprint(box.Transform, box.center, box.size);
                default:
                    return Footprint.Rect(new Vector2(b.Center.X, b.Center.Z), new Vector2(b.Extents.X, b.Extents.Z), 0);
            }
        }
        if (IsUpright(Transform, 1)) return BoxFootprint(Transform, center, size);
        var wb = new Rendering.Bounds(center, size * 0.5f).Transformed(Transform.LocalToWorldMatrix);
        return Footprint.Rect(new Vector2(wb.Center.X, wb.Center.Z), new Vector2(wb.Extents.X, wb.Extents.Z), 0);
    }

    private static bool IsUpright(Transform t, int axis)
    {
        var a = axis switch { 0 => t.Right, 2 => t.Forward, _ => t.Up };
        return MathF.Abs(Vector3.Dot(Vector3.Normalize(a), Vector3.UnitY)) > 0.999f;
    }

    private static Footprint BoxFootprint(Transform t, Vector3 localCenter, Vector3 localSize)
    {
        var c = t.TransformPoint(localCenter);
        var half = Vector3.Abs(localSize * t.LossyScale) * 0.5f;
        var right = t.Right;
        var yaw = MathF.Atan2(right.Z, right.X);
        return Footprint.Rect(new Vector2(c.X, c.Z), new Vector2(half.X, half.Z), yaw);
    }
}

/// <summary>A ground-plane shape: a circle or a rotated rectangle.</summary>
internal readonly struct Footprint
{
    public readonly Vector2 Center;
    public readonly Vector2 Half; // circle: X = radius
    public readonly float Cos, Sin;
    public readonly bool IsCircle;

    private Footprint(Vector2 c, Vector2 half, float angle, bool circle)
    {
        Center = c;
        Half = half;
        Cos = MathF.Cos(angle);
        Sin = MathF.Sin(angle);
        IsCircle = circle;
    }

    public static Footprint Circle(Vector2 c, float r) => new(c, new Vector2(r, r), 0, true);
    public static Footprint Rect(Vector2 c, Vector2 half, float angle) => new(c, half, angle, false);

    /// <summary>Distance from p to the shape (0 inside).</summary>
    public float Distance(Vector2 p)
    {
        var d = p - Center;
        if (IsCircle) return MathF.Max(0, d.Length() - Half.X);
        var lx = d.X * Cos + d.Y * Sin;
        var lz = -d.X * Sin + d.Y * Cos;
        var ox = MathF.Max(MathF.Abs(lx) - Half.X, 0);
        var oz = MathF.Max(MathF.Abs(lz) - Half.Y, 0);
        return MathF.Sqrt(ox * ox + oz * oz);
    }

    /// <summary>The point of the shape nearest to p (p itself inside).</summary>
    public Vector2 Closest(Vector2 p)
    {
        var d = p - Center;
        if (IsCircle)
        {
            var len = d.Length();
            return len <= Half.X || len < 1e-9f ? p : Center + d / len * Half.X;
        }
        var lx = Math.Clamp(d.X * Cos + d.Y * Sin, -Half.X, Half.X);
        var lz = Math.Clamp(-d.X * Sin + d.Y * Cos, -Half.Y, Half.Y);
        return Center + new Vector2(lx * Cos - lz * Sin, lx * Sin + lz * Cos);
    }

    /// <summary>Radius of a circle around the centre that holds the shape.</summary>
    public float BoundingRadius => IsCircle ? Half.X : Half.Length();
}
