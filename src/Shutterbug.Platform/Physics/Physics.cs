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
    private static DynamicTree _tree = NewTree();
    private static readonly List<Collider> Colliders = new();
    private static readonly List<IDynamicTreeProxy> Candidates = new();
    private static readonly List<Collider> Hits = new();

    static Physics() => EnsureRegistered();

    public static void EnsureRegistered() => Runtime.AddModule("Physics", static () => { }, Reset);

    /// <summary>Number of colliders taking part in queries.</summary>
    public static int ColliderCount => Colliders.Count;

    private static DynamicTree NewTree() => new(static (_, _) => false) { EnableAutomaticOptimization = true };

    internal static void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Sync();
        Colliders.Add(c);
        _tree.AddProxy(c.Proxy, false);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Colliders.Remove(c);
        _tree.RemoveProxy(c.Proxy);
    }

    /// <summary>Moves the tree entries of colliders whose transform or shape changed since the last sync.</summary>
    public static void SyncTransforms()
    {
        for (var i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.Sync()) _tree.Update(c.Proxy);
        }
    }

    /// <summary>All colliders touching the sphere, in tree order, as a fresh array.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius)
    {
        Query(center, radius);
        var result = Hits.Count == 0 ? Array.Empty<Collider>() : Hits.ToArray();
        Hits.Clear();
        return result;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the colliders touching the sphere and returns how many it
    /// stored; hits beyond the buffer's length are dropped. Allocates nothing.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results)
    {
        Query(center, radius);
        var n = Math.Min(Hits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = Hits[i];
        Hits.Clear();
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
        if (!Sweep(origin, radius, ref direction, maxDistance, cameraBlockersOnly, ignore)) return false;
        var best = -1f;
        Collider? nearest = null;
        foreach (var p in Candidates)
        {
            if (p is not ColliderProxy cp || !Counts(cp.Owner, cameraBlockersOnly, ignore)) continue;
            var t = cp.Owner.SweepSphere(origin, direction, radius);
            if (t < 0 || t > maxDistance || best >= 0 && t >= best) continue;
            best = t;
            nearest = cp.Owner;
        }
        Candidates.Clear();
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
        if (!Sweep(origin, radius, ref direction, maxDistance, cameraBlockersOnly, ignore)) return 0;
        var n = 0;
        foreach (var p in Candidates)
        {
            if (n == results.Length) break;
            if (p is not ColliderProxy cp || !Counts(cp.Owner, cameraBlockersOnly, ignore)) continue;
            var t = cp.Owner.SweepSphere(origin, direction, radius);
            if (t < 0 || t > maxDistance) continue;
            results[n++] = new RaycastHit(cp.Owner, t, origin + direction * t);
        }
        Candidates.Clear();
        return n;
    }

    /// <summary>Whether a solid collider (filtered as <see cref="SphereCast"/>) touches the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, bool cameraBlockersOnly = false, Transform? ignore = null)
    {
        SyncTransforms();
        Candidates.Clear();
        var r = MathF.Max(radius, 0f);
        var box = new JBoundingBox(Collider.ToJ(center - new Vector3(r)), Collider.ToJ(center + new Vector3(r)));
        _tree.Query(Candidates, in box);
        var any = false;
        foreach (var p in Candidates)
            if (p is ColliderProxy cp && Counts(cp.Owner, cameraBlockersOnly, ignore) && cp.Owner.OverlapsSphere(center, r)) { any = true; break; }
        Candidates.Clear();
        return any;
    }

    private static bool Sweep(Vector3 origin, float radius, ref Vector3 direction, float maxDistance, bool cameraBlockersOnly, Transform? ignore)
    {
        Candidates.Clear();
        var len = direction.Length();
        if (len < 1e-8f || !(maxDistance >= 0) || float.IsInfinity(maxDistance)) return false;
        direction /= len;
        SyncTransforms();
        var r = new Vector3(MathF.Max(radius, 0f));
        var end = origin + direction * maxDistance;
        var box = new JBoundingBox(Collider.ToJ(Vector3.Min(origin, end) - r), Collider.ToJ(Vector3.Max(origin, end) + r));
        _tree.Query(Candidates, in box);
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

    private static void Query(Vector3 center, float radius)
    {
        SyncTransforms();
        Hits.Clear();
        Candidates.Clear();
        var r = MathF.Max(radius, 0f);
        var box = new JBoundingBox(Collider.ToJ(center - new Vector3(r)), Collider.ToJ(center + new Vector3(r)));
        _tree.Query(Candidates, in box);
        foreach (var p in Candidates)
        {
            if (p is ColliderProxy cp && cp.Owner.OverlapsSphere(center, r)) Hits.Add(cp.Owner);
        }
        Candidates.Clear();
    }

    private static void Reset()
    {
        foreach (var c in Colliders) c.Registered = false;
        Colliders.Clear();
        Candidates.Clear();
        Hits.Clear();
        _tree = NewTree();
    }
}

/// <summary>What a sweep touched: the collider, how far along the sweep, and the sweep's centre there.</summary>
public readonly record struct RaycastHit(Collider Collider, float Distance, Vector3 Point);
