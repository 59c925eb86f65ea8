/*
 * Tests path following by NavMeshAgentMovement and the limits the navigation mesh puts on a unit.
 * SetDestination fills the list of corners and sets isMoving; each frame then drops the corners
 * already reached and aims the unit at the next one, and an empty list ends the walk. The unit's
 * direction and strength are the output, which the velocity and rotation systems turn into motion.
 * Some tests leave those systems out so that the unit stands still and the output can be checked
 * exactly.
 */
using System.Numerics;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Navigation;
using static Shutterbug.Game.Tests.Movement.MovementFixture;

namespace Shutterbug.Game.Tests.Movement;

public class NavMeshAgentMovementTests
{
    [Fact]
    public void Following_a_path_walks_the_unit_around_an_obstacle_to_the_destination_and_stops()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Build(() =>
        {
            Ground();
            // The wall covers z from -3 to 3 at x = 0, right across the straight line from start
            // to destination, so the path has to bend round an end.
            Obstacle(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 6));
            p = Player(new Vector3(-4, 0, 0), speed: 4);
        });
        // No steering system is needed, because the path following component itself sets the
        // direction.
        Install(new UpdateUnitsVelocitySystem(), new UpdateUnitsRotationSystem());
        host.Frame();
        var destination = new Vector3(4, 0, 0.5f);

        Assert.True(p.Movement.SetDestination(destination));
        Assert.True(p.Movement.isMoving);
        Assert.Equal(destination, p.Movement.corners[^1]);
        Assert.True(host.RunUntil(() => !p.Movement.isMoving, 15));

        var end = p.Object.Transform.Position;
        // Only the ground position is compared, since height has no part in arriving.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(4, 0.5f)) < 0.2f, $"ended at {end}");
        Assert.Equal(Vector3.Zero, p.Data.MoveTargetDirection);
        Assert.Equal(0f, p.Data.InputMagnitude);
        host.RunSeconds(0.5f);
        Assert.True(p.Agent.Velocity.Length() < 0.01f); // eased to a stop
    }

    [Fact]
    public void Close_corners_are_all_skipped_in_one_frame_and_heights_play_no_part()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        // There is no ground and so no path search; the corners are set by hand below.
        Build(() => p = Player(Vector3.Zero));
        host.Frame();
        p.Movement.threshold = 0.1f;
        // Measured flat, the first two corners are 0.05 and 0.08 away, within the threshold of
        // 0.1, although they are 9 and 3 units off in height. The third is about 2.24 away and
        // stays.
        p.Movement.corners = new List<Vector3> { new(0.05f, 9, 0), new(0, -3, 0.08f), new(2, 5, 1) };
        p.Movement.isMoving = true;
        host.Frame();

        Assert.Single(p.Movement.corners);
        // The direction is the plain offset to the corner, not scaled to length 1.
        Assert.Equal(new Vector3(2, 0, 1), p.Data.MoveTargetDirection); // horizontal offset only
        Assert.Equal(1f, p.Data.InputMagnitude);
    }

    [Fact]
    public void A_destination_within_the_threshold_stops_the_unit_the_frame_after_its_corner_is_dropped()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Build(() =>
        {
            Ground();
            p = Player(Vector3.Zero);
        });
        host.Frame();
        p.Data.MoveTargetDirection = new Vector3(5, 0, 0); // whatever the unit did before
        p.Data.InputMagnitude = 1;

        Assert.True(p.Movement.SetDestination(new Vector3(0.01f, 0, 0.01f)));
        Assert.Single(p.Movement.corners);
        // This frame drops the only corner but leaves the unit's data alone. The next one finds
        // the list empty, clears isMoving and zeroes direction and strength.
        host.Frame();
        Assert.Empty(p.Movement.corners);
        Assert.True(p.Movement.isMoving);
        Assert.Equal(new Vector3(5, 0, 0), p.Data.MoveTargetDirection); // one more frame as it was
        host.Frame();
        Assert.False(p.Movement.isMoving);
        Assert.Equal(Vector3.Zero, p.Data.MoveTargetDirection);
        Assert.Equal(0f, p.Data.InputMagnitude);
    }

    [Fact]
    public void An_unreachable_destination_or_a_disabled_agent_fails_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Build(() =>
        {
            Ground();
            Obstacle(new Vector3(10, 0.5f, 7), new Vector3(6, 1, 0.4f)); // a closed pen around (10, 0, 10)
            Obstacle(new Vector3(10, 0.5f, 13), new Vector3(6, 1, 0.4f));
            Obstacle(new Vector3(7, 0.5f, 10), new Vector3(0.4f, 1, 6));
            Obstacle(new Vector3(13, 0.5f, 10), new Vector3(0.4f, 1, 6));
            p = Player(Vector3.Zero);
        });
        host.Frame();
        // Kept in a variable so that the end of the test can tell an untouched list from a new one
        // with equal contents.
        var corners = new List<Vector3> { new(1, 0, 1) };
        p.Movement.corners = corners;
        p.Data.MoveTargetDirection = new Vector3(0, 0, 1);

        Assert.False(p.Movement.SetDestination(new Vector3(10, 0, 10)));
        // The ground reaches only to x = 20, so this point lies far off the mesh.
        Assert.False(p.Movement.SetDestination(new Vector3(100, 0, 0)));
        p.Agent.Enabled = false;
        // The point is open ground within easy reach, so only the disabled agent can make this
        // call fail.
        Assert.False(p.Movement.SetDestination(new Vector3(3, 0, 0)));

        Assert.Same(corners, p.Movement.corners);
        Assert.Single(corners);
        Assert.False(p.Movement.isMoving);
        Assert.Equal(new Vector3(0, 0, 1), p.Data.MoveTargetDirection);
    }

    [Fact]
    public void StopAgent_leaves_path_following_and_stops_the_unit()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Build(() =>
        {
            Ground();
            p = Player(Vector3.Zero);
        });
        host.Frame();
        Assert.True(p.Movement.SetDestination(new Vector3(5, 0, 5)));
        host.Frame();
        // No frame runs between this call and the checks, so stopping has to take effect at once.
        p.Movement.StopAgent();
        Assert.False(p.Movement.isMoving);
        Assert.Empty(p.Movement.corners);
        Assert.Equal(Vector3.Zero, p.Data.MoveTargetDirection);
        Assert.Equal(0f, p.Data.InputMagnitude);
    }

    [Fact]
    public void Stick_driven_unit_pushed_into_an_obstacle_slides_along_it_and_never_leaves_the_mesh()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Entity input = default;
        Build(() =>
        {
            Ground(20);
            MainCamera(new Vector3(0, 5, -8), new Vector3(30, 0, 0));
            // The wall covers x from -4 to 4 and z from 2.5 to 3.5, right in front of the player.
            Obstacle(new Vector3(0, 0.5f, 3), new Vector3(8, 1, 1));
            p = Player(Vector3.Zero, speed: 3);
            input = InputVector();
        });
        Install(new SetTargetDirectionOfInputTarget(), new UpdateUnitsVelocitySystem(), new UpdateUnitsRotationSystem());
        host.Frame();
        input.Get<InputVector>().Value = Vector2.Normalize(new Vector2(0.3f, 1)); // into the wall, a little to the right

        for (var f = 0; f < 600; f++)
        {
            host.Frame();
            var pos = p.Object.Transform.Position;
            Assert.True(NavMesh.IsWalkable(pos), $"left the mesh at {pos}");
            // ox and oz are how far the player is outside the wall on each axis, zero when within
            // its span, so the root below is the flat distance to the wall. At (4.3, 0, 3) they
            // are 0.3 and 0. The limit of 0.25 leaves 0.05 of slack under the agent radius of 0.3.
            var ox = MathF.Max(MathF.Abs(pos.X) - 4, 0);
            var oz = MathF.Max(MathF.Abs(pos.Z - 3) - 0.5f, 0);
            Assert.True(MathF.Sqrt(ox * ox + oz * oz) > 0.25f, $"went into the wall at {pos}");
        }
        var end = p.Object.Transform.Position;
        // Beyond x = 4.3 the player is clear of the wall's end by its own radius, and z above 3
        // shows that it went on past the wall's middle.
        Assert.True(end.X > 4.3f && end.Z > 3, $"did not slide round the wall's end: {end}");
    }
}
