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

    internal static void Register(Collider c)
    {
        if (c.Registered) return;
        var s = S;
        c.Registered = true;
        c.Sync();
        s.Colliders.Add(c);
        s.Tree.AddProxy(c.Proxy, false);
    }

    internal static void Unregister(Collider c)
    {
        if (!c.Registered) return;
        var s = S;
        c.Registered = false;
        s.Colliders.Remove(c);
        s.Tree.RemoveProxy(c.Proxy);
    }

    /// <summary>Moves the tree entries of colliders whose transform or shape changed since the last sync.</summary>
    public static void SyncTransforms() => Sync(S);

    private static void Sync(PhysicsState s)
    {
        var colliders = s.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.Sync()) s.Tree.Update(c.Proxy);
        }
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
    public readonly List<IDynamicTreeProxy> Candidates = new();
    public readonly List<Collider> Hits = new();
}
