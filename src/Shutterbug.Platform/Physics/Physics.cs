using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Physics;

/// <summary>
/// Collision queries over the enabled colliders. Candidates come from Jitter2's dynamic AABB tree;
/// each is then tested exactly against the query shape.
/// </summary>
public static class Physics
{
    private static PhysicsState S => Runtime.Current.Physics;

    /// <summary>Number of colliders taking part in queries.</summary>
    public static int ColliderCount => S.Colliders.Count;

    /// <summary>Largest extent of a collider taking part in queries, in world units.</summary>
    public const float MaxExtent = 1_000_000;

    // A collider hears of its transform's moves through the transform's watch (the one the render grid
    // uses), so a sync costs what moved, not what is in the park.
    static Physics() => Transform.Moved += static t =>
    {
        if (t.Colliders is not List<Collider> list) return;
        for (var i = 0; i < list.Count; i++) Queue(list[i]);
    };

    internal static void Register(Collider c)
    {
        if (c.Registered) return;
        var s = S;
        c.Refresh();
        if (TooLarge(c)) return;
        c.Registered = true;
        s.Colliders.Add(c);
        s.Tree.AddProxy(c.Proxy, false);
        var t = c.Transform;
        if (t.Colliders is not List<Collider> list) t.Colliders = list = new List<Collider>(1);
        list.Add(c);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        var s = S;
        c.Registered = false;
        s.Colliders.Remove(c);
        s.Tree.RemoveProxy(c.Proxy);
        var t = c.Transform;
        if (t.Colliders is List<Collider> list && list.Remove(c) && list.Count == 0) t.Colliders = null;
    }

    /// <summary>Marks a collider's tree entry as out of date (its transform moved or its shape changed).</summary>
    internal static void Queue(Collider c)
    {
        if (c.Queued || !c.Registered) return;
        c.Queued = true;
        S.Moved.Add(c);
    }

    /// <summary>Moves the tree entries of colliders whose transform or shape changed since the last sync.</summary>
    public static void SyncTransforms() => Sync(S);

    private static void Sync(PhysicsState s)
    {
        var moved = s.Moved;
        if (moved.Count == 0) return;
        for (var i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            c.Queued = false;
            if (!c.Registered) continue;
            c.Refresh();
            if (TooLarge(c))
            {
                Unregister(c);
                continue;
            }
            s.Tree.Update(c.Proxy);
        }
        moved.Clear();
    }

    // Scales multiply down a hierarchy: a shape can come out too large for the query tree (or infinite).
    private static bool TooLarge(Collider c)
    {
        var extent = c.Bounds.Max - c.Bounds.Min;
        if (extent.X <= MaxExtent && extent.Y <= MaxExtent && extent.Z <= MaxExtent) return false;
        Log.Warning($"{c.GetType().Name} on '{Faults.PathOf(c.GameObject)}' is too large for collision queries ({extent.X:G3} × {extent.Y:G3} × {extent.Z:G3}); it takes no part in them");
        return true;
    }

    /// <summary>All colliders touching the sphere, in tree order, as a fresh array.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius)
    {
        var hits = Query(S, center, radius);
        var result = hits.Count == 0 ? Array.Empty<Collider>() : hits.ToArray();
        hits.Clear();
        return result;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders touching the sphere and returns how many it
    /// stored; hits beyond the buffer's length are dropped. Allocates nothing.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results)
    {
        var hits = Query(S, center, radius);
        var n = Math.Min(hits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = hits[i];
        hits.Clear();
        return n;
    }

    /// <summary>
    /// Sweeps a sphere from <paramref name="origin"/> along <paramref name="direction"/> and reports the
    /// nearest solid collider it touches within <paramref name="maxDistance"/>. Triggers never count; with
    /// <paramref name="cameraBlockersOnly"/> only colliders that block cameras do, and colliders on
    /// <paramref name="ignore"/> or under it are skipped. Allocates nothing.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        bool cameraBlockersOnly = false, Transform? ignore = null)
    {
        hit = default;
        var s = S;
        if (!Sweep(s, origin, radius, ref direction, maxDistance)) return false;
        var best = -1f;
        Collider? nearest = null;
        foreach (var p in s.Candidates)
        {
            if (p is not ColliderProxy cp || !Counts(cp.Owner, cameraBlockersOnly, ignore)) continue;
            var t = cp.Owner.SweepSphere(origin, direction, radius);
            if (t < 0 || t > maxDistance || best >= 0 && t >= best) continue;
            best = t;
            nearest = cp.Owner;
        }
        s.Candidates.Clear();
        if (nearest is null) return false;
        hit = new RaycastHit(nearest, best, origin + direction * best);
        return true;
    }

    /// <summary>
    /// Every solid collider the sweep touches within <paramref name="maxDistance"/> (filtered as
    /// <see cref="SphereCast"/>), in no particular order; returns how many it stored. Allocates nothing.
    /// </summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, RaycastHit[] results,
        bool cameraBlockersOnly = false, Transform? ignore = null)
    {
        var s = S;
        if (!Sweep(s, origin, radius, ref direction, maxDistance)) return 0;
        var n = 0;
        foreach (var p in s.Candidates)
        {
            if (n == results.Length) break;
            if (p is not ColliderProxy cp || !Counts(cp.Owner, cameraBlockersOnly, ignore)) continue;
            var t = cp.Owner.SweepSphere(origin, direction, radius);
            if (t < 0 || t > maxDistance) continue;
            results[n++] = new RaycastHit(cp.Owner, t, origin + direction * t);
        }
        s.Candidates.Clear();
        return n;
    }

    /// <summary>Whether a solid collider (filtered as <see cref="SphereCast"/>) touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, bool cameraBlockersOnly = false, Transform? ignore = null)
    {
        var s = S;
        Sync(s);
        var candidates = s.Candidates;
        candidates.Clear();
        var r = MathF.Max(radius, 0f);
        var box = new JBoundingBox(Collider.ToJ(center - new Vector3(r)), Collider.ToJ(center + new Vector3(r)));
        s.Tree.Query(candidates, in box);
        var any = false;
        foreach (var p in candidates)
            if (p is ColliderProxy cp && Counts(cp.Owner, cameraBlockersOnly, ignore) && cp.Owner.OverlapsSphere(center, r)) { any = true; break; }
        candidates.Clear();
        return any;
    }

    private static bool Sweep(PhysicsState s, Vector3 origin, float radius, ref Vector3 direction, float maxDistance)
    {
        s.Candidates.Clear();
        var len = direction.Length();
        if (len < 1e-8f || !(maxDistance >= 0) || float.IsInfinity(maxDistance)) return false;
        direction /= len;
        Sync(s);
        var r = new Vector3(MathF.Max(radius, 0f));
        var end = origin + direction * maxDistance;
        var box = new JBoundingBox(Collider.ToJ(Vector3.Min(origin, end) - r), Collider.ToJ(Vector3.Max(origin, end) + r));
        s.Tree.Query(s.Candidates, in box);
        return true;
    }

    private static bool Counts(Collider c, bool cameraBlockersOnly, Transform? ignore)
    {
        if (c.isTrigger || cameraBlockersOnly && !c.blocksCamera) return false;
        if (ignore is null) return true;
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t == ignore) return false;
        return true;
    }

    private static List<Collider> Query(PhysicsState s, Vector3 center, float radius)
    {
        Sync(s);
        var hits = s.Hits;
        var candidates = s.Candidates;
        hits.Clear();
        candidates.Clear();
        var r = MathF.Max(radius, 0f);
        var box = new JBoundingBox(Collider.ToJ(center - new Vector3(r)), Collider.ToJ(center + new Vector3(r)));
        s.Tree.Query(candidates, in box);
        foreach (var p in candidates)
        {
            if (p is ColliderProxy cp && cp.Owner.OverlapsSphere(center, r)) hits.Add(cp.Owner);
        }
        candidates.Clear();
        return hits;
    }
}

/// <summary>One runtime's colliders and their tree; the lists behind them are reused query scratch.</summary>
internal sealed class PhysicsState
{
    public readonly DynamicTree Tree = new(static (_, _) => false) { EnableAutomaticOptimization = true };
    public readonly List<Collider> Colliders = new();
    /// <summary>Colliders whose tree entries are out of date, each once.</summary>
    public readonly List<Collider> Moved = new();
    public readonly List<IDynamicTreeProxy> Candidates = new();
    public readonly List<Collider> Hits = new();
}

/// <summary>What a sweep touched: the collider, how far along the sweep, and the sweep's centre there.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);
