using System.Numerics;
using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Navigation;

/// <summary>
/// Moves its object with <see cref="Velocity"/> each frame while keeping the pivot on the navigation
/// mesh: a move into an edge keeps the part along the edge (the agent slides), and the height follows
/// the ground. Optionally steers itself along a path to <see cref="Destination"/>.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Place of the agents' step in the update phase.</summary>
    public const int UpdateOrder = 400;

    private static List<NavMeshAgent> Agents => Runtime.Current.Navigation.Agents;

    /// <summary>Editor values: steering speed, distance at which a destination counts as reached, pivot height above ground.</summary>
    public float speed = 3.5f;
    public float stoppingDistance;
    public float baseOffset;

    private readonly NavMeshPath _path = new();
    private int _nextCorner;

    /// <summary>World units per second; set from outside, or by steering while a path is followed.</summary>
    public Vector3 Velocity { get; set; }

    public bool HasPath { get; private set; }
    public Vector3 Destination { get; private set; }
    public bool IsStopped { get; set; }

    /// <summary>Whether the pivot stands on walkable ground (always true on an empty mesh).</summary>
    public bool IsOnNavMesh => NavMesh.IsEmpty || NavMesh.IsWalkable(Transform.Position);

    /// <summary>Length of the rest of the current path; 0 without one.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return 0;
            var p = Transform.Position;
            var sum = 0f;
            for (var i = _nextCorner; i < _path.CornerCount; i++)
            {
                sum += Horizontal(_path[i] - p);
                p = _path[i];
            }
            return sum;
        }
    }

    protected override void OnEnable() { if (!Agents.Contains(this)) Agents.Add(this); }
    protected override void OnDisable() => Agents.Remove(this);

    public bool CalculatePath(Vector3 target, NavMeshPath path) => NavMesh.CalculatePath(Transform.Position, target, path);

    /// <summary>Steers along a path to <paramref name="target"/> (partial paths too); false if none.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!NavMesh.CalculatePath(Transform.Position, target, _path)) return false;
        Destination = target;
        HasPath = true;
        _nextCorner = 1;
        return true;
    }

    public void ResetPath()
    {
        HasPath = false;
        _path.ClearCorners();
        Velocity = Vector3.Zero;
    }

    /// <summary>Puts the agent at the nearest mesh point to <paramref name="position"/>.</summary>
    public bool Warp(Vector3 position)
    {
        var grid = NavMesh.Grid;
        if (grid.IsEmpty) { Transform.Position = position; return true; }
        var cell = grid.NearestCell(position, float.MaxValue / 4);
        if (cell < 0) return false;
        var on = grid.CellAt(position.X, position.Z) == cell;
        var p = on ? position : CellCenterOf(grid, cell);
        Transform.Position = new Vector3(p.X, grid.HeightAt(cell) + baseOffset, p.Z);
        return true;
    }

    internal static void StepAll(Runtime runtime)
    {
        var dt = runtime.Time.DeltaTime;
        var agents = runtime.Navigation.Agents;
        for (var i = 0; i < agents.Count; i++) agents[i].Step(dt);
    }

    private void Step(float dt)
    {
        var grid = NavMesh.Grid;
        if (HasPath && !IsStopped) Steer();
        var v = Velocity;
        if (grid.IsEmpty)
        {
            if (v != Vector3.Zero && dt > 0) Transform.Position += v * dt;
            return;
        }

        var p = Transform.Position;
        if (!grid.IsWalkable(p.X, p.Z))
        {
            Warp(p);
            p = Transform.Position;
        }
        var start = p;
        var delta = new Vector2(v.X, v.Z) * dt;
        var len = delta.Length();
        if (len > 0)
        {
            // Sub-steps shorter than a cell so that a fast move cannot hop over a thin obstacle.
            var steps = Math.Max(1, (int)MathF.Ceiling(len / (grid.Cell * 0.5f)));
            var step = delta / steps;
            for (var s = 0; s < steps; s++)
            {
                if (grid.IsWalkable(p.X + step.X, p.Z + step.Y)) { p.X += step.X; p.Z += step.Y; continue; }
                // Blocked: keep the component along the edge, larger one first.
                var xFirst = MathF.Abs(step.X) >= MathF.Abs(step.Y);
                if (xFirst ? TryX(grid, ref p, step.X) || TryZ(grid, ref p, step.Y) : TryZ(grid, ref p, step.Y) || TryX(grid, ref p, step.X)) continue;
                break;
            }
        }
        var cell = grid.CellAt(p.X, p.Z);
        p.Y = grid.HeightAt(cell) + baseOffset;
        if (p != start || MathF.Abs(Transform.Position.Y - p.Y) > 1e-6f) Transform.Position = p;
    }

    private static bool TryX(NavGrid g, ref Vector3 p, float dx)
    {
        if (dx == 0 || !g.IsWalkable(p.X + dx, p.Z)) return false;
        p.X += dx;
        return true;
    }

    private static bool TryZ(NavGrid g, ref Vector3 p, float dz)
    {
        if (dz == 0 || !g.IsWalkable(p.X, p.Z + dz)) return false;
        p.Z += dz;
        return true;
    }

    private void Steer()
    {
        var p = Transform.Position;
        var arrive = MathF.Max(stoppingDistance, 0.01f);
        if (Horizontal(_path[_path.CornerCount - 1] - p) <= arrive) { ResetPath(); return; }
        while (_nextCorner < _path.CornerCount - 1 && Horizontal(_path[_nextCorner] - p) <= 0.05f) _nextCorner++;
        var d = _path[_nextCorner] - p;
        d.Y = 0;
        var dist = d.Length();
        var dt = Time.DeltaTime;
        // Do not overshoot the corner in one frame.
        var s = dt > 0 ? MathF.Min(speed, dist / dt) : speed;
        Velocity = dist > 1e-6f ? d / dist * s : Vector3.Zero;
    }

    private static float Horizontal(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);

    private static Vector3 CellCenterOf(NavGrid g, int cell) =>
        new(g.OriginX + (cell % g.Width + 0.5f) * g.Cell, g.HeightAt(cell), g.OriginZ + (cell / g.Width + 0.5f) * g.Cell);
}
