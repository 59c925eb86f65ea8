using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Navigation;

/// <summary>
/// The navigation mesh of the loaded scene: walkable ground minus obstacles, both kept an agent radius
/// away from agents' pivots, baked into a fine grid of cells. Paths are searched over the cells (A*,
/// eight neighbours, no corner cutting) and pulled taut into straight corner-to-corner legs.
/// The mesh re-bakes itself on first use after its sources changed.
/// </summary>
public static class NavMesh
{
    private static NavigationState S => Runtime.Current.Navigation;
    private static List<NavMeshSurface> Surfaces => S.Surfaces;
    private static List<NavMeshObstacle> Obstacles => S.Obstacles;

    // Baked with the scene's load rather than on the first frame that asks.
    internal static void BakeOnLoad(NavigationState s)
    {
        if (s.Dirty && s.Surfaces.Count > 0) Bake(s);
    }

    /// <summary>True when no walkable ground is baked: agents then move freely.</summary>
    public static bool IsEmpty => Grid.IsEmpty;

    /// <summary>Cell edge of the baked mesh.</summary>
    public static float CellSize => Grid.Cell;

    public static float AgentRadius => Grid.AgentRadius;

    internal static NavGrid Grid
    {
        get
        {
            var s = S;
            if (s.Dirty) Bake(s);
            return s.Grid;
        }
    }

    internal static void AddSurface(NavMeshSurface s) { if (!Surfaces.Contains(s)) Surfaces.Add(s); MarkDirty(); }
    internal static void RemoveSurface(NavMeshSurface s) { Surfaces.Remove(s); MarkDirty(); }
    internal static void AddObstacle(NavMeshObstacle o) { if (!Obstacles.Contains(o)) Obstacles.Add(o); MarkDirty(); }
    internal static void RemoveObstacle(NavMeshObstacle o) { Obstacles.Remove(o); MarkDirty(); }

    /// <summary>Asks for a re-bake on next use (after moving ground or obstacles).</summary>
    public static void MarkDirty() => S.Dirty = true;

    /// <summary>Bakes done since the runtime started (diagnostics: a steady game bakes once per load).</summary>
    public static int Bakes => S.Bakes;

    /// <summary>Bakes the mesh now from the enabled surfaces and obstacles.</summary>
    public static void Bake() => Bake(S);

    private static void Bake(NavigationState s)
    {
        s.Bakes++;
        s.Dirty = false;
        s.Grid = NavGrid.Bake(s.Surfaces, s.Obstacles);
    }

    /// <summary>Whether an agent's pivot may stand at <paramref name="position"/> (height ignored).</summary>
    public static bool IsWalkable(Vector3 position) => Grid.IsWalkable(position.X, position.Z);

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> on the ground plane.</summary>
    public static bool SamplePosition(Vector3 position, out Vector3 hit, float maxDistance) =>
        Grid.Sample(position, maxDistance, out hit);

    /// <summary>
    /// Computes a path from <paramref name="from"/> to <paramref name="to"/> into <paramref name="path"/>.
    /// Returns false when the path is invalid (the start is not on the mesh).
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        Grid.FindPath(from, to, path);
        return path.Status != NavMeshPathStatus.PathInvalid;
    }
}

internal sealed class NavigationState
{
    public readonly List<NavMeshSurface> Surfaces = new();
    public readonly List<NavMeshObstacle> Obstacles = new();
    public readonly List<NavMeshAgent> Agents = new();
    public NavGrid Grid = NavGrid.Empty;
    public bool Dirty = true;
    public int Bakes;
}
