/*
 * Turns ground surfaces and obstacles into a flat grid of walkable cells with heights, then
 * answers point and path queries on it. Bake builds a grid in three passes: mark ground, shrink it
 * from its edges, cut out obstacles. FindPath snaps both ends to walkable cells, lets Search run
 * A* between them, then straightens the chain of cells into corners using Clear. Searches share
 * the buffers and heap of the instance, so two must not run at once on the same grid.
 */
using System.Numerics;

namespace Shutterbug.Platform.Navigation;

/// <summary>The baked walkable cells and the path search over them. Searches reuse their buffers.</summary>
internal sealed class NavGrid
{
    /// <summary>
    /// Has no cells, so CellAt gives -1, nothing is walkable and FindPath reports an invalid path.
    /// </summary>
    public static readonly NavGrid Empty = new(0, 0, 0, 0, 0.2f, 0.3f);

    private const float Sqrt2 = 1.41421356f;
    private const float TieBreak = 1.001f;
    /// <summary>
    /// Dx and Dz pair up by index. The four straight steps must come before the four diagonals,
    /// because Search treats k &gt;= 4 as diagonal.
    /// </summary>
    private static readonly int[] Dx = [1, -1, 0, 0, 1, 1, -1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, -1, 1, -1];

    public readonly float OriginX, OriginZ, Cell, AgentRadius;
    public readonly int Width, Depth;
    /// <summary>
    /// Cells are stored row by row: index = z * Width + x.
    /// </summary>
    private readonly bool[] _walkable;
    private readonly float[] _height;

    // Search buffers.
    private readonly float[] _g;
    /// <summary>
    /// The cell each one was reached from; -1 marks the start and ends the walk back.
    /// </summary>
    private readonly int[] _parent;
    /// <summary>
    /// Number of the search that last touched the cell. Cost, parent and closed flag count only
    /// while this equals _search, which saves clearing the arrays for each path.
    /// </summary>
    private readonly int[] _stamp;
    private readonly bool[] _closed;
    private int _search;
    /// <summary>
    /// Binary min-heap on F. A cell may be in it several times, since a cheaper route pushes it
    /// again instead of moving the old entry.
    /// </summary>
    private (float F, int Cell)[] _heap = new (float, int)[256];
    private int _heapCount;
    private readonly List<int> _cells = new();
    // The obstacles' true shapes, for the way a blocked agent slides (the cells only approximate them).
    private Footprint[] _footprints = [];

    private NavGrid(float ox, float oz, int w, int d, float cell, float radius)
    {
        OriginX = ox;
        OriginZ = oz;
        Width = w;
        Depth = d;
        Cell = cell;
        AgentRadius = radius;
        var n = w * d;
        _walkable = new bool[n];
        _height = new float[n];
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
    }

    public bool IsEmpty => Width == 0;

    /// <summary>
    /// The first enabled surface sets cell size and agent radius for the whole grid; with none
    /// enabled the result is Empty.
    /// </summary>
    public static NavGrid Bake(List<NavMeshSurface> surfaces, List<NavMeshObstacle> obstacles)
    {
        var live = new List<(Rendering.Bounds B, NavMeshSurface S)>();
        foreach (var s in surfaces)
            if (s.IsActiveAndEnabled) live.Add((s.WorldBounds(), s));
        if (live.Count == 0) return Empty;

        var cell = MathF.Max(live[0].S.cellSize, 0.01f);
        var radius = MathF.Max(live[0].S.agentRadius, 0f);
        var min = live[0].B.Min;
        var max = live[0].B.Max;
        foreach (var (b, _) in live) { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        cell = WithinBudget(cell, radius, max.X - min.X, max.Z - min.Z);
        // Rounds up so the last strip of ground is covered, and keeps one cell for ground with no
        // width.
        var w = Math.Max(1, (int)MathF.Ceiling((max.X - min.X) / cell));
        var d = Math.Max(1, (int)MathF.Ceiling((max.Z - min.Z) / cell));
        var g = new NavGrid(min.X, min.Z, w, d, cell, radius);

        var raw = new bool[w * d];
        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            var cx = min.X + (x + 0.5f) * cell;
            var cz = min.Z + (z + 0.5f) * cell;
            var i = z * w + x;
            foreach (var (b, _) in live)
            {
                if (cx < b.Min.X || cx > b.Max.X || cz < b.Min.Z || cz > b.Max.Z) continue;
                // Where surfaces overlap, the highest top wins. The raw test lets the first
                // surface set its height even below zero, where it would lose to the array's
                // initial 0.
                if (!raw[i] || b.Max.Y > g._height[i]) g._height[i] = b.Max.Y;
                raw[i] = true;
            }
        }

        // Keep pivots an agent radius inside the ground's edges.
        var reach = (int)MathF.Ceiling(radius / cell);
        var offsets = new List<(int X, int Z)>();
        for (var oz = -reach; oz <= reach; oz++)
        for (var ox = -reach; ox <= reach; ox++)
            if ((ox != 0 || oz != 0) && MathF.Sqrt(ox * ox + oz * oz) * cell < radius + cell * 0.5f) offsets.Add((ox, oz));
        for (var z = 0; z < d; z++)
        for (var x = 0; x < w; x++)
        {
            var i = z * w + x;
            if (!raw[i]) continue;
            var ok = true;
            foreach (var (ox, oz) in offsets)
            {
                int nx = x + ox, nz = z + oz;
                // Reads raw, not _walkable, so a cell removed here doesn't in turn remove its
                // neighbours. Beyond the grid counts as no ground.
                if (nx < 0 || nz < 0 || nx >= w || nz >= d || !raw[nz * w + nx]) { ok = false; break; }
            }
            g._walkable[i] = ok;
        }

        var footprints = new List<Footprint>();
        foreach (var o in obstacles)
        {
            if (!o.IsActiveAndEnabled) continue;
            var f = o.GetFootprint();
            footprints.Add(f);
            // Only cells within this reach of the centre are tested. For an obstacle wholly off
            // the grid the clamped ranges are empty and the loops don't run.
            var extent = f.BoundingRadius + radius;
            var x0 = Math.Max(0, (int)MathF.Floor((f.Center.X - extent - min.X) / cell));
            var x1 = Math.Min(w - 1, (int)MathF.Floor((f.Center.X + extent - min.X) / cell));
            var z0 = Math.Max(0, (int)MathF.Floor((f.Center.Y - extent - min.Z) / cell));
            var z1 = Math.Min(d - 1, (int)MathF.Floor((f.Center.Y + extent - min.Z) / cell));
            for (var z = z0; z <= z1; z++)
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(min.X + (x + 0.5f) * cell, min.Z + (z + 0.5f) * cell);
                // The second test matters when the radius is zero, where a distance of exactly 0
                // would pass the first.
                if (f.Distance(p) < radius || f.Distance(p) <= 0f) g._walkable[z * w + x] = false;
            }
        }
        g._footprints = footprints.ToArray();
        return g;
    }

    /// <summary>
    /// Unit direction from <paramref name="p"/> toward the nearest point of the nearest obstacle whose
    /// shape lies within the agent radius plus <paramref name="slack"/>, or zero if none does.
    /// </summary>
    public Vector2 ObstacleWay(Vector2 p, float slack, out bool round)
    {
        var best = AgentRadius + slack;
        var way = Vector2.Zero;
        round = false;
        for (var i = 0; i < _footprints.Length; i++)
        {
            ref readonly var f = ref _footprints[i];
            var d = f.Distance(p);
            // best shrinks with each obstacle accepted, so the nearest wins and, of equals, the
            // first.
            if (d >= best) continue;
            var toward = f.Closest(p) - p;
            if (toward.LengthSquared() < 1e-12f) toward = f.Center - p; // inside: head for the middle
            // At the very centre no direction exists; best is still unchanged, so another obstacle
            // can be chosen.
            if (toward.LengthSquared() < 1e-12f) continue;
            best = d;
            way = Vector2.Normalize(toward);
            round = f.IsCircle;
        }
        return way;
    }

    /// <summary>Most cells a bake makes, and most cell visits it spends keeping agents off edges.</summary>
    public const long MaxCells = 4_000_000, MaxWork = 200_000_000;

    // Huge ground or a tiny cell would take gigabytes and minutes; coarser cells keep the park playable.
    private static float WithinBudget(float cell, float radius, float width, float depth)
    {
        if (!float.IsFinite(width) || !float.IsFinite(depth)) return cell;
        var wanted = cell;
        // Estimates the edge pass: cells times the area, in cells, of the disc checked around
        // each. For 100 × 100 at cell 0.1 and radius 0.5 that is about a million times 113, or 113
        // million.
        static double Work(float c, float r, float w, float d)
        {
            var cells = Math.Ceiling(w / c + 1) * Math.Ceiling(d / c + 1);
            var reach = r / c + 1;
            return cells * Math.Max(1, Math.PI * reach * reach);
        }
        // Ground of 1000 × 1000 at cell 0.1 and radius 0.5 takes eight steps, to about 0.6, before
        // both limits hold.
        while ((Math.Ceiling(width / cell + 1) * Math.Ceiling(depth / cell + 1) > MaxCells || Work(cell, radius, width, depth) > MaxWork) && cell < 1e6f)
            cell *= 1.25f;
        if (cell != wanted)
            Core.Log.Warning(FormattableString.Invariant($"nav mesh: {width:0.#} × {depth:0.#} of ground at cells of {wanted:0.###} would be too big to bake; using cells of {cell:0.###}"));
        return cell;
    }

    public int CellAt(float x, float z)
    {
        if (IsEmpty) return -1;
        // Floor, not a bare cast, which would round -0.5 to 0 and put points just outside into the
        // first column.
        var cx = (int)MathF.Floor((x - OriginX) / Cell);
        var cz = (int)MathF.Floor((z - OriginZ) / Cell);
        if (cx < 0 || cz < 0 || cx >= Width || cz >= Depth) return -1;
        return cz * Width + cx;
    }

    public bool IsWalkable(float x, float z)
    {
        var i = CellAt(x, z);
        return i >= 0 && _walkable[i];
    }

    /// <summary>
    /// The index must be a real cell; CellAt's and NearestCell's -1 would throw.
    /// </summary>
    public float HeightAt(int cell) => _height[cell];

    private Vector3 CellCenter(int i) =>
        new(OriginX + (i % Width + 0.5f) * Cell, _height[i], OriginZ + (i / Width + 0.5f) * Cell);

    /// <summary>The walkable cell nearest to p within maxDistance (ground plane), or -1.</summary>
    public int NearestCell(Vector3 p, float maxDistance)
    {
        var here = CellAt(p.X, p.Z);
        // The point's own cell wins without a distance check, even if another centre is closer.
        if (here >= 0 && _walkable[here]) return here;
        if (IsEmpty) return -1;
        // Worked out again without bounds, since p may lie off the grid and the rings must still
        // be centred on it.
        var cx = (int)MathF.Floor((p.X - OriginX) / Cell);
        var cz = (int)MathF.Floor((p.Z - OriginZ) / Cell);
        var rings = (int)MathF.Ceiling(maxDistance / Cell) + 1;
        var best = -1;
        var bestD = maxDistance * maxDistance;
        for (var r = 1; r <= rings; r++)
        {
            // Once a hit is known, rings farther out than it cannot hold a nearer one.
            if (best >= 0 && (r - 1) * Cell > MathF.Sqrt(bestD)) break;
            for (var z = cz - r; z <= cz + r; z++)
            for (var x = cx - r; x <= cx + r; x++)
            {
                // Visits only the border of the square; its inside was covered by smaller rings.
                if (Math.Abs(x - cx) != r && Math.Abs(z - cz) != r) continue;
                if (x < 0 || z < 0 || x >= Width || z >= Depth) continue;
                var i = z * Width + x;
                if (!_walkable[i]) continue;
                var c = CellCenter(i);
                var dd = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                // Distances run to cell centres, and one exactly at maxDistance still counts.
                if (dd <= bestD) { bestD = dd; best = i; }
            }
        }
        return best;
    }

    public bool Sample(Vector3 p, float maxDistance, out Vector3 hit)
    {
        var i = NearestCell(p, maxDistance);
        if (i < 0) { hit = p; return false; }
        // Inside a walkable cell x and z are kept and only the height is replaced; otherwise the
        // point moves to the centre of the cell found.
        hit = _walkable[i] && CellAt(p.X, p.Z) == i ? new Vector3(p.X, _height[i], p.Z) : CellCenter(i);
        return true;
    }

    /// <summary>How far a start or destination off the mesh is moved onto it.</summary>
    private float SnapDistance => MathF.Max(AgentRadius, Cell) * 2f;

    public void FindPath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.CornerList.Clear();
        path.Status = NavMeshPathStatus.PathInvalid;
        var start = NearestCell(from, SnapDistance);
        // The path is already cleared and marked invalid, so leaving here gives no corners.
        if (start < 0) return;
        var startPoint = CellAt(from.X, from.Z) == start ? new Vector3(from.X, _height[start], from.Z) : CellCenter(start);

        var goal = NearestCell(to, SnapDistance);
        var goalPoint = goal < 0 ? to : CellAt(to.X, to.Z) == goal ? new Vector3(to.X, _height[goal], to.Z) : CellCenter(goal);
        // With no goal cell, -1 matches nothing: the search covers all it can reach, and end is
        // the cell nearest to the wanted point.
        var reached = Search(start, goal, goal < 0 ? to : goalPoint, out var end);
        var complete = reached && goal >= 0;

        _cells.Clear();
        // Parents lead from the end back to the start, hence the reversal.
        for (var c = end; c != -1; c = _parent[c]) _cells.Add(c);
        _cells.Reverse();

        var endPoint = complete ? goalPoint : CellCenter(end);
        var last = _cells.Count - 1;
        path.CornerList.Add(startPoint);
        var anchor = startPoint;
        var idx = 0;
        while (idx < last)
        {
            // Take the farthest cell that a straight leg from the anchor reaches over walkable ground.
            // Galloping then halving keeps this near-linear on long open paths; every leg taken is checked clear.
            var k = idx + 1;
            var stride = 1;
            while (k + stride <= last && Clear(anchor, PointOf(k + stride, last, endPoint)))
            {
                k += stride;
                stride *= 2;
            }
            // Tries smaller jumps from where the doubling stopped. On 20 open steps k goes 1, 2,
            // 4, 8, 16; a jump of 8 overshoots, 4 lands on 20.
            for (stride /= 2; stride >= 1; stride /= 2)
                if (k + stride <= last && Clear(anchor, PointOf(k + stride, last, endPoint))) k += stride;
            anchor = PointOf(k, last, endPoint);
            path.CornerList.Add(anchor);
            idx = k;
        }
        // Start and end share a cell, so the loop never ran; the path still gets two corners.
        if (last == 0) path.CornerList.Add(endPoint);
        path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
    }

    /// <summary>
    /// The last cell stands for the exact end point, not its centre.
    /// </summary>
    private Vector3 PointOf(int k, int last, Vector3 endPoint) => k == last ? endPoint : CellCenter(_cells[k]);

    /// <summary>A straight leg whose samples all lie on walkable cells.</summary>
    public bool Clear(Vector3 a, Vector3 b)
    {
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        var len = MathF.Sqrt(dx * dx + dz * dz);
        // Samples are at most a quarter cell apart: a leg of 1 at cell 0.25 takes 16 steps. The
        // minimum of 1 avoids 0 / 0 when both points coincide.
        var steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.25f)));
        for (var s = 0; s <= steps; s++)
        {
            var t = (float)s / steps;
            if (!IsWalkable(a.X + dx * t, a.Z + dz * t)) return false;
        }
        return true;
    }

    /// <summary>A* from start; true if goal was reached. <paramref name="end"/> is the goal or the closest cell reached.</summary>
    private bool Search(int start, int goal, Vector3 target, out int end)
    {
        _search++;
        // Old stamps are wiped before the numbers start over, or a stale one could match. Numbers
        // begin at 1 because 0 means never touched.
        if (_search == int.MaxValue) { Array.Clear(_stamp); _search = 1; }
        _heapCount = 0;
        Open(start, 0, -1, target);
        end = start;
        var bestH = Heuristic(start, target);
        while (_heapCount > 0)
        {
            var cur = Pop();
            // A leftover entry for a cell already finished by a cheaper route.
            if (_closed[cur]) continue;
            _closed[cur] = true;
            var h = Heuristic(cur, target);
            if (h < bestH) { bestH = h; end = cur; }
            // Tested when popped, not when first seen, as a cheaper route may turn up while the
            // goal waits in the heap.
            if (cur == goal) { end = cur; return true; }
            int x = cur % Width, z = cur / Width;
            for (var k = 0; k < 8; k++)
            {
                int nx = x + Dx[k], nz = z + Dz[k];
                if (nx < 0 || nz < 0 || nx >= Width || nz >= Depth) continue;
                var n = nz * Width + nx;
                if (!_walkable[n]) continue;
                // A diagonal step needs both cells beside it walkable, so paths don't cut across
                // blocked corners.
                if (k >= 4 && (!_walkable[z * Width + nx] || !_walkable[nz * Width + x])) continue;
                var g = _g[cur] + (k >= 4 ? Sqrt2 : 1f);
                // The stamp is checked first because _g and _closed hold leftovers from older
                // searches.
                if (_stamp[n] == _search && (_closed[n] || g >= _g[n])) continue;
                Open(n, g, cur, target);
            }
        }
        return false;
    }

    private void Open(int cell, float g, int parent, Vector3 target)
    {
        // The first touch in this search takes the cell over and drops its old closed flag.
        if (_stamp[cell] != _search) { _stamp[cell] = _search; _closed[cell] = false; }
        _g[cell] = g;
        _parent[cell] = parent;
        // A hair of extra weight on the estimate breaks the many ties of open ground toward the target.
        Push(g + Heuristic(cell, target) * TieBreak, cell);
    }

    /// <summary>Octile distance to the target, in cells.</summary>
    private float Heuristic(int cell, Vector3 target)
    {
        var dx = MathF.Abs((OriginX + (cell % Width + 0.5f) * Cell - target.X) / Cell);
        var dz = MathF.Abs((OriginZ + (cell / Width + 0.5f) * Cell - target.Z) / Cell);
        // Counts diagonal steps for the shorter side and straight ones for the rest: 3 by 1 cells
        // gives 3 + 0.414, the same as one diagonal and two straight steps.
        return MathF.Max(dx, dz) + (Sqrt2 - 1f) * MathF.Min(dx, dz);
    }

    private void Push(float f, int cell)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var i = _heapCount++;
        // Moves larger parents down and writes the new entry once, when its place is found.
        while (i > 0)
        {
            var p = (i - 1) / 2;
            if (_heap[p].F <= f) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = (f, cell);
    }

    /// <summary>
    /// The heap must not be empty. The last entry refills the root's gap, sinking below smaller
    /// children.
    /// </summary>
    private int Pop()
    {
        var top = _heap[0].Cell;
        var last = _heap[--_heapCount];
        var i = 0;
        while (true)
        {
            var l = 2 * i + 1;
            if (l >= _heapCount) break;
            var r = l + 1;
            var c = r < _heapCount && _heap[r].F < _heap[l].F ? r : l;
            if (_heap[c].F >= last.F) break;
            _heap[i] = _heap[c];
            i = c;
        }
        // If that was the only entry, there is nothing to put back.
        if (_heapCount > 0) _heap[i] = last;
        return top;
    }
}
