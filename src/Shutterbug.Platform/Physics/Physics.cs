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
