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
                if (!Slide(grid, ref p, step)) break;
            }
        }
        var cell = grid.CellAt(p.X, p.Z);
        // An agent placed off the ground, with no walkable cell within reach, keeps its own height.
        if (cell >= 0) p.Y = grid.HeightAt(cell) + baseOffset;
        if (p != start || MathF.Abs(Transform.Position.Y - p.Y) > 1e-6f) Transform.Position = p;
    }

    // Turns tried when a step is blocked, in degrees; the step shrinks to its share along the wanted way.
    private static readonly (float Cos, float Sin)[] SlideTurns = Turns(15f, 30f, 45f, 60f, 75f, 85f);
    // Turns of the slide away from the obstacle, for the grid's steps that stand proud of its true edge.
    private static readonly (float Cos, float Sin)[] EdgeTurns = Turns(0f, 20f, 40f, 60f, 80f);
    private const int RingSamples = 16;
    // Least share of a step kept when pushing at a round obstacle's middle.
    private const float RoundMinShare = 0.35f;
    private static readonly Vector2[] Ring = Enumerable.Range(0, RingSamples)
        .Select(i => new Vector2(MathF.Cos(i * MathF.Tau / RingSamples), MathF.Sin(i * MathF.Tau / RingSamples))).ToArray();
    private int _slideSide = 1;

    private static (float, float)[] Turns(params float[] degrees) =>
        degrees.Select(a => (MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f))).ToArray();

    /// <summary>
    /// A blocked step slides along whatever blocks it, keeping its part along the edge. The way into the
    /// edge comes from the obstacle's true shape, so a round trunk's grid cells read as the round edge they
    /// stand for (ground edges: from a ring of samples around the pivot). Failing that, the step is turned a little further each try (toward
    /// the side that slid last first) and kept at its projection on the wanted way. Only a push straight
    /// into a wall or a corner stops the agent.
    /// </summary>
    private bool Slide(NavGrid g, ref Vector3 p, Vector2 step)
    {
        var into = g.ObstacleWay(new Vector2(p.X, p.Z), step.Length() + g.Cell * 1.5f, out var round);
        if (into == Vector2.Zero) into = BlockedWay(g, p, step.Length() + g.Cell * 1.5f);
        if (into != Vector2.Zero)
        {
            var push = Vector2.Dot(step, into);
            var along = push > 0 ? step - into * push : step;
            var len = along.Length();
            var size = step.Length();
            if (round && len < size * RoundMinShare)
            {
                // Nearly head-on into something round: walk round it rather than stand pressed to it.
                var tangent = new Vector2(-into.Y, into.X);
                var side = len > size * 0.02f ? MathF.Sign(Vector2.Dot(along, tangent)) : _slideSide;
                along = tangent * side * size * RoundMinShare;
                len = size * RoundMinShare;
                _slideSide = (int)side;
            }
            if (len > size * 0.02f)
            {
                var t = along / len;
                for (var i = 0; i < EdgeTurns.Length; i++)
                {
                    var (cos, sin) = EdgeTurns[i];
                    var d = (t * cos - into * sin) * len;
                    if (!g.IsWalkable(p.X + d.X, p.Z + d.Y)) continue;
                    p.X += d.X;
                    p.Z += d.Y;
                    return true;
                }
            }
        }
        for (var i = 0; i < SlideTurns.Length; i++)
        {
            var (cos, sin) = SlideTurns[i];
            for (var k = 0; k < 2; k++)
            {
                var side = k == 0 ? _slideSide : -_slideSide;
                var s = sin * side;
                var d = new Vector2(step.X * cos - step.Y * s, step.X * s + step.Y * cos) * cos;
                if (!g.IsWalkable(p.X + d.X, p.Z + d.Y)) continue;
                p.X += d.X;
                p.Z += d.Y;
                _slideSide = side;
                return true;
            }
        }
        return false;
    }

    /// <summary>Unit direction from the pivot toward the blocked ground within <paramref name="radius"/>, or zero.</summary>
    private static Vector2 BlockedWay(NavGrid g, Vector3 p, float radius)
    {
        var sum = Vector2.Zero;
        for (var i = 0; i < Ring.Length; i++)
        {
            var d = Ring[i];
            if (!g.IsWalkable(p.X + d.X * radius, p.Z + d.Y * radius)) sum += d;
        }
        var len = sum.Length();
        return len > 1e-4f ? sum / len : Vector2.Zero;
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
