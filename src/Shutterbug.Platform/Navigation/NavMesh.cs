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
    private static readonly List<NavMeshSurface> Surfaces = new();
    private static readonly List<NavMeshObstacle> Obstacles = new();
    private static NavGrid _grid = NavGrid.Empty;
    private static bool _dirty = true;

    static NavMesh()
    {
        EnsureRegistered();
        // Baked with the scene's load rather than on the first frame that asks.
        SceneManager.Loaded += static _ => { if (_dirty && Surfaces.Count > 0) Bake(); };
    }

    public static void EnsureRegistered() =>
        Runtime.AddModule("Navigation", static () => PlayerLoop.AddUpdate(NavMeshAgent.UpdateOrder, "Navigation.Agents", NavMeshAgent.StepAll), Reset);

    /// <summary>True when no walkable ground is baked: agents then move freely.</summary>
    public static bool IsEmpty => Grid.IsEmpty;

    /// <summary>Cell edge of the baked mesh.</summary>
    public static float CellSize => Grid.Cell;

    public static float AgentRadius => Grid.AgentRadius;

    internal static NavGrid Grid
    {
        get
        {
            if (_dirty) Bake();
            return _grid;
        }
    }

    internal static void AddSurface(NavMeshSurface s) { if (!Surfaces.Contains(s)) Surfaces.Add(s); _dirty = true; }
    internal static void RemoveSurface(NavMeshSurface s) { Surfaces.Remove(s); _dirty = true; }
    internal static void AddObstacle(NavMeshObstacle o) { if (!Obstacles.Contains(o)) Obstacles.Add(o); _dirty = true; }
    internal static void RemoveObstacle(NavMeshObstacle o) { Obstacles.Remove(o); _dirty = true; }

    /// <summary>Asks for a re-bake on next use (after moving ground or obstacles).</summary>
    public static void MarkDirty() => _dirty = true;

    /// <summary>Bakes done since the process started (diagnostics: a steady game bakes once per load).</summary>
    public static int Bakes { get; private set; }

    /// <summary>Bakes the mesh now from the enabled surfaces and obstacles.</summary>
    public static void Bake()
    {
        Bakes++;
        _dirty = false;
        _grid = NavGrid.Bake(Surfaces, Obstacles);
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

    private static void Reset()
    {
        Surfaces.Clear();
        Obstacles.Clear();
        NavMeshAgent.ResetAll();
        _grid = NavGrid.Empty;
        _dirty = true;
    }
}
