/*
 * Checks baking the walkable mesh, finding paths on it and moving agents over it. Ground and Wall
 * build the sources from box colliders, and the mesh is baked from them on a scene load, on an
 * explicit Bake, or when a query finds that the sources have changed. Each test opens a
 * HeadlessHost before building, then either queries NavMesh directly or lets frames move a
 * NavMeshAgent. Expected limits are the shapes' edges moved by the agent radius of 0.3, with some
 * slack because the mesh is a grid of 0.1 cells.
 */
using System.Numerics;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Physics;

namespace Shutterbug.Platform.Tests.Navigation;

public class NavMeshTests
{
    private const float Radius = 0.3f;

    /// <summary>20×20 ground centred on the origin with its top at y = 0.</summary>
    private static NavMeshSurface Ground(Vector3 center = default, float size = 20)
    {
        var go = new GameObject("ground");
        // The box is 0.1 thick, so lowering it by half of that puts its top at the height of
        // center.
        go.Transform.Position = center + new Vector3(0, -0.05f, 0);
        go.AddComponent<BoxCollider>().size = new Vector3(size, 0.1f, size);
        var s = go.AddComponent<NavMeshSurface>();
        s.agentRadius = Radius;
        s.cellSize = 0.1f;
        return s;
    }

    private static GameObject Wall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("wall");
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().size = size;
        go.AddComponent<NavMeshObstacle>();
        return go;
    }

    /// <summary>Closer to the box's footprint than the agent radius allows, with a little grid slack.</summary>
    private static bool InsideInflated(Vector3 p, Vector3 c, Vector3 size)
    {
        // Overshoot past the box on each axis, zero within its extent, so the root below is the
        // distance to the footprint. Beside a box 1 wide, 0.7 from its centre gives 0.2, which is
        // under the limit of 0.25.
        var ox = MathF.Max(MathF.Abs(p.X - c.X) - size.X / 2, 0);
        var oz = MathF.Max(MathF.Abs(p.Z - c.Z) - size.Z / 2, 0);
        return MathF.Sqrt(ox * ox + oz * oz) < Radius - 0.05f;
    }

    [Fact]
    public void Path_goes_around_an_obstacle_from_start_to_destination()
    {
        using var host = new HeadlessHost();
        Ground();
        var wallC = Vector3.Zero;
        var wallS = new Vector3(1, 2, 8);
        Wall(wallC, wallS);
        var from = new Vector3(-4, 0, 0.2f);
        var to = new Vector3(4, 0, -0.3f);
        var path = new NavMeshPath();

        Assert.True(NavMesh.CalculatePath(from, to, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        var corners = path.Corners;
        Assert.Equal(from, corners[0]);
        Assert.Equal(to, corners[^1]);
        Assert.InRange(corners.Length, 3, 6); // pulled taut: a couple of corners round the wall's end
        // The straight line is about 8.02 long, so 8.5 rules out a path through the wall; going
        // round its end takes about 12.2.
        Assert.True(path.Length > 8.5f && path.Length < 14f, $"length {path.Length}");
        for (var i = 1; i < corners.Length; i++)
            for (var t = 0f; t <= 1f; t += 0.01f)
                Assert.False(InsideInflated(Vector3.Lerp(corners[i - 1], corners[i], t), wallC, wallS), "leg crosses the wall");
    }

    [Fact]
    public void Unreachable_destination_gives_partial_and_off_mesh_start_gives_invalid()
    {
        using var host = new HeadlessHost();
        // The walls are 4.6 long with centres 2 from the pen's middle, so they overlap at the
        // corners and leave no gap.
        Ground();
        // A closed pen around (5, 0, 5).
        Wall(new Vector3(5, 0, 3), new Vector3(4.6f, 1, 0.4f));
        Wall(new Vector3(5, 0, 7), new Vector3(4.6f, 1, 0.4f));
        Wall(new Vector3(3, 0, 5), new Vector3(0.4f, 1, 4.6f));
        Wall(new Vector3(7, 0, 5), new Vector3(0.4f, 1, 4.6f));
        var path = new NavMeshPath();

        // A partial path still counts as success: the call returns true and the path ends at a
        // walkable point.
        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 0, 5), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        Assert.True(NavMesh.IsWalkable(path.Corners[^1]));
        // The pen's outer faces are 2.2 from its middle; with the agent radius, a path that stops
        // outside ends about 2.5 away.
        Assert.True(Vector3.Distance(path.Corners[^1], new Vector3(5, 0, 5)) > 2f);

        Assert.True(NavMesh.CalculatePath(new Vector3(-5, 0, -5), new Vector3(40, 0, 0), path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status); // destination far off the mesh

        // Reuses the path that was just filled, so the count of 0 below also shows that a failed
        // search clears old corners.
        Assert.False(NavMesh.CalculatePath(new Vector3(40, 0, 0), Vector3.Zero, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
    }

    [Fact]
    public void Mesh_keeps_an_agent_radius_from_ground_edges_and_rebakes_when_sources_change()
    {
        using var host = new HeadlessHost();
        Ground();
        // The ground ends at 10, so the mesh ends near 9.7: 9.6 is inside and 9.85 is not.
        Assert.True(NavMesh.IsWalkable(new Vector3(9.6f, 0, 0)));
        Assert.False(NavMesh.IsWalkable(new Vector3(9.85f, 0, 0)));
        var wall = Wall(new Vector3(2, 0, 0), Vector3.One);
        // No Bake is called after adding the wall; the query itself notices the new source. The
        // wall's face at 2.5 plus the radius gives 2.8, between the 2.7 and 2.9 tested below.
        Assert.False(NavMesh.IsWalkable(new Vector3(2, 0, 0)));
        Assert.False(NavMesh.IsWalkable(new Vector3(2.7f, 0, 0)));
        Assert.True(NavMesh.IsWalkable(new Vector3(2.9f, 0, 0)));
        wall.SetActive(false);
        Assert.True(NavMesh.IsWalkable(new Vector3(2, 0, 0)));
    }

    [Fact]
    public void Agent_pushed_into_an_obstacle_for_ten_seconds_slides_along_it_and_stays_on_the_mesh()
    {
        using var host = new HeadlessHost();
        Ground();
        var wallC = new Vector3(2, 0, 0);
        var wallS = new Vector3(1, 2, 6);
        Wall(wallC, wallS);
        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        agent.Transform.Position = new Vector3(0, 0, 0);
        agent.Velocity = new Vector3(3, 0, 0.6f); // mostly into the wall, a little along it

        var lastZ = 0f;
        // 600 frames are ten seconds. Sliding at 0.6 a second, the agent needs about 5.5 to pass
        // the wall's inflated end at z = 3.3, which leaves enough time to reach the ground's edge.
        for (var f = 0; f < 600; f++)
        {
            host.Frame();
            var p = agent.Transform.Position;
            Assert.False(InsideInflated(p, wallC, wallS), $"entered the wall at {p}");
            Assert.True(agent.IsOnNavMesh);
            // Z may never fall, beyond rounding: sliding must not push the agent back against its
            // own velocity.
            Assert.True(p.Z >= lastZ - 1e-5f);
            lastZ = p.Z;
        }
        // It slid past the wall's end (z = 3) and then on until the ground's edge stopped it.
        var end = agent.Transform.Position;
        Assert.True(end.X > 9f && end.Z > 3f, $"ended at {end}");
        Assert.True(end.X <= 10 - Radius + 0.1f && end.Z <= 10 - Radius + 0.1f);
    }

    [Theory]
    // A push off the trunk's centre line, a push nearly through its centre, and pushes along the axes, where
    // the grid's steps show a flat face square to the push: each glides around the trunk and walks on.
    [InlineData(0.9f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.6f, 37f)]
    public void Agent_pushed_at_a_round_trunk_glides_around_it_and_never_sticks(float offset, float heading)
    {
        using var host = new HeadlessHost();
        Ground();
        var trunk = new GameObject("trunk");
        var cylinder = trunk.AddComponent<CylinderCollider>();
        cylinder.radius = 1.2f;
        cylinder.height = 2;
        trunk.AddComponent<NavMeshObstacle>();
        var way = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, heading, 0));
        // Perpendicular to the push on the ground. With heading 0 it is (0, 0, -1), so an offset
        // of 0.9 starts the agent at (-4, 0, -0.9).
        var side = Vector3.Cross(Vector3.UnitY, way);
        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        agent.Transform.Position = -way * 4 + side * offset;
        agent.Velocity = way * 3;

        var stuck = 0;
        var last = agent.Transform.Position;
        // Ends once the agent is 3 past the trunk's centre along the push. The 240 frames allow 12
        // units of travel for the 7 it must cover plus the detour.
        for (var f = 0; f < 240 && Vector3.Dot(agent.Transform.Position, way) < 3; f++)
        {
            host.Frame();
            var p = agent.Transform.Position;
            // The limit is 1.2 + 0.3 - 0.12 = 1.38 from the centre; the slack covers the stepped
            // outline of a circle on the grid.
            Assert.True(new Vector2(p.X, p.Z).Length() >= cylinder.radius + Radius - 0.12f, $"entered the trunk at {p}");
            // Counts frames in a row with almost no movement; a free frame covers 0.05, so five
            // below 0.0001 mean a real stop and not a slow turn.
            stuck = Vector3.Distance(p, last) < 1e-4f ? stuck + 1 : 0;
            Assert.True(stuck < 5, $"stuck at {p}");
            last = p;
        }
        Assert.True(Vector3.Dot(agent.Transform.Position, way) >= 3, $"still behind the trunk at {agent.Transform.Position}");
    }

    [Fact]
    public void Agent_pushed_square_into_a_wall_stops_and_one_sliding_along_it_keeps_its_speed_share()
    {
        using var host = new HeadlessHost();
        Ground();
        Wall(new Vector3(2, 0, 0), new Vector3(1, 2, 12));
        var square = new GameObject("square").AddComponent<NavMeshAgent>();
        square.Transform.Position = new Vector3(0, 0, -2);
        square.Velocity = new Vector3(3, 0, 0);
        var slant = new GameObject("slant").AddComponent<NavMeshAgent>();
        slant.Transform.Position = new Vector3(0, 0, 2);
        slant.Velocity = new Vector3(3, 0, 3); // 45° into the wall: half of it along the wall's face
        // The slanted agent needs about 0.4 seconds to reach the wall, so measuring starts after
        // the first 60 frames, when it is already sliding.
        host.Frames(60);
        var z0 = slant.Transform.Position.Z;
        host.Frames(60);
        Assert.InRange(square.Transform.Position.Z, -2.05f, -1.95f);
        // Its share along z is 3 a second, so a second of sliding should give about 3; losing
        // speed to the wall would fall below 2.6.
        Assert.InRange(slant.Transform.Position.Z - z0, 2.6f, 3.1f);
    }

    [Fact]
    public void Agent_height_follows_the_ground_and_a_destination_is_steered_to()
    {
        using var host = new HeadlessHost();
        Ground();
        // Spans x from 10 to 20 with its top at 0.5, so it begins exactly where the main ground
        // ends.
        var step = Ground(new Vector3(15, 0.5f, 0), 10); // a raised terrace joined to the main ground
        step.cellSize = 0.1f;
        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        agent.speed = 4;
        agent.Transform.Position = new Vector3(0, 3, 0);
        host.Frame();
        Assert.Equal(0f, agent.Transform.Position.Y, 4); // snapped down onto the ground

        // The destination's height of 0 is below the terrace; the agent still arrives, at the
        // ground's 0.5. The way is about 14.1 long, some 3.5 seconds at speed 4.
        Assert.True(agent.SetDestination(new Vector3(14, 0, 2)));
        Assert.True(host.RunUntil(() => !agent.HasPath, 10));
        var p = agent.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(14, 2)) < 0.05f, $"at {p}");
        Assert.Equal(0.5f, p.Y, 4);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Without_walkable_ground_an_agent_moves_freely()
    {
        using var host = new HeadlessHost(step: 0.25f);
        var agent = new GameObject("agent").AddComponent<NavMeshAgent>();
        agent.Velocity = new Vector3(1, 0, 2);
        host.Frame();
        // One step of 0.25 times the velocity; these values are exact in binary, so no tolerance
        // is needed.
        Assert.Equal(new Vector3(0.25f, 0, 0.5f), agent.Transform.Position);
    }

    [Fact]
    public void A_scene_load_bakes_the_mesh_so_frames_never_do()
    {
        using var host = new HeadlessHost();
        var before = NavMesh.Bakes;
        SceneManager.Load("park", _ =>
        {
            Ground();
            Wall(Vector3.Zero, new Vector3(1, 2, 8));
        });
        // Checked before any query, because IsWalkable can bake on demand and would hide a load
        // that had not done so.
        Assert.Equal(before + 1, NavMesh.Bakes);
        Assert.False(NavMesh.IsWalkable(Vector3.Zero));
        host.Frames(3);
        Assert.Equal(before + 1, NavMesh.Bakes);
    }

    [Fact]
    public void A_ground_too_big_for_its_cells_bakes_with_coarser_ones_and_says_so()
    {
        using var host = new HeadlessHost();
        var ground = Ground(size: 10_000);
        ground.cellSize = 0.05f; // 200,000 cells a side: 160 GB of grid as asked
        ground.agentRadius = 5;

        NavMesh.Bake();

        // Uses the cell size the bake settled on, not the 0.05 that was asked for.
        var side = 10_000 / NavMesh.CellSize;
        Assert.True(side * side <= NavGrid.MaxCells, $"{side} cells a side");
        Assert.True(NavMesh.IsWalkable(Vector3.Zero));
        // Exactly one such line: the IsWalkable query above must use the finished mesh and not
        // bake and report again.
        Assert.Single(Log.Lines, l => l.StartsWith("nav mesh: 10000 × 10000 of ground at cells of 0.05 would be too big to bake; using cells of "));
    }

    [Fact]
    public void An_agent_placed_far_off_the_ground_stays_put_and_harms_nothing()
    {
        using var host = new HeadlessHost();
        Ground();
        // The nested initialiser sets the position on the object's existing Transform before the
        // agent component is added.
        var agent = new GameObject("lost") { Transform = { Position = new Vector3(5_000, 3, 5_000) } }.AddComponent<NavMeshAgent>();
        agent.Velocity = new Vector3(1, 0, 0);

        host.Frames(10);

        Assert.Equal(0, Faults.Count);
        // An agent over the ground would have been snapped to y = 0 in the first frame; this far
        // away the height is left alone.
        Assert.Equal(3f, agent.Transform.Position.Y);
    }
}
