/*
 * Checks how the stick becomes a walking direction for the player and how keys reach the stick
 * value. Each test builds a small scene with MovementFixture, installs only the systems it needs
 * and steps the host frame by frame. The global entity holds the InputVector that the tests write
 * or read, and the result is read from the player's Unit. Steering needs one frame before the
 * player becomes the input target, so most tests run a frame before they push the stick.
 */
using System.Numerics;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;
using static Shutterbug.Game.Tests.Movement.MovementFixture;

namespace Shutterbug.Game.Tests.Movement;

public class InputDirectionTests
{
    /// <summary>
    /// Direction and strength are checked apart because the tilt shortens only the direction. With
    /// a 60° tilt and a stick of 0.5 the direction is 0.5 × cos 60° = 0.25, while the strength
    /// stays 0.5.
    /// </summary>
    public static TheoryData<Vector3, Vector2, Vector3, float> Cases => new()
    {
        // camera euler, stick, wanted direction, input strength
        { Vector3.Zero, new Vector2(1, 0), new Vector3(1, 0, 0), 1 },
        { Vector3.Zero, new Vector2(0, 1), new Vector3(0, 0, 1), 1 },
        { Vector3.Zero, Vector2.Zero, Vector3.Zero, 0 },
        // Camera turned to look along +x: up walks +x, right walks -z.
        { new Vector3(0, 90, 0), new Vector2(0, 1), new Vector3(1, 0, 0), 1 },
        { new Vector3(0, 90, 0), new Vector2(1, 0), new Vector3(0, 0, -1), 1 },
        // Tilted 60° down: the direction keeps the cosine, the strength stays the stick's length.
        { new Vector3(60, 0, 0), new Vector2(0, 0.5f), new Vector3(0, 0, 0.25f), 0.5f },
        // Straight down: up/down vanish, sideways pushes still count.
        { new Vector3(90, 0, 0), new Vector2(0, 1), Vector3.Zero, 1 },
        { new Vector3(90, 0, 0), new Vector2(-1, 0), new Vector3(-1, 0, 0), 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Stick_becomes_a_horizontal_direction_relative_to_the_main_camera(Vector3 cameraEuler, Vector2 stick, Vector3 expected, float magnitude)
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Entity input = default;
        Build(() =>
        {
            MainCamera(new Vector3(0, 5, -5), cameraEuler);
            p = Player(Vector3.Zero);
            input = InputVector();
        });
        Install(new SetTargetDirectionOfInputTarget());
        host.Frame(); // the player becomes the input target at its first frame
        input.Get<InputVector>().Value = stick;
        host.Frame();

        var u = p.Data;
        // A small tolerance is needed because the turned cameras bring rounding from sines and
        // cosines.
        Assert.True(Vector3.Distance(expected, u.MoveTargetDirection) < 1e-4f, $"{u.MoveTargetDirection}");
        Assert.Equal(magnitude, u.InputMagnitude, 5);
    }

    /// <summary>
    /// The hold depends on a target that has a task list and no PhotoResult yet. The result is set
    /// after steering has run, so the player stays held for the rest of that frame and is freed in
    /// the next.
    /// </summary>
    [Fact]
    public void Stick_is_held_at_zero_while_a_target_awaits_its_verdict_and_walks_again_the_frame_after()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Entity input = default;
        EntityProvider person = null!;
        Build(() =>
        {
            MainCamera(new Vector3(0, 5, -5), Vector3.Zero);
            p = Player(Vector3.Zero);
            person = Person("person", new Vector3(10, 0, 0));
            input = InputVector();
        });
        var judgeNow = false;
        // Stand-in for the judgement, which runs later in the frame than the input systems.
        var judge = new ProbeSystem(_ => { if (judgeNow) person.Entity.Set(new PhotoResult { Success = true }); });
        // The order matters: with the judge first, steering would see the verdict in the same
        // frame and the player would walk one frame earlier than asserted below.
        Install(new SetTargetDirectionOfInputTarget(), judge);
        host.Frame();
        input.Get<InputVector>().Value = new Vector2(0.6f, 0);
        // Person gives this entity a task list by default, which together with Target makes it
        // hold the player.
        person.Entity.Add<Target>();

        host.Frame();
        Assert.Equal(Vector3.Zero, p.Data.MoveTargetDirection);
        Assert.Equal(0.6f, p.Data.InputMagnitude, 5); // the strength still follows the stick

        judgeNow = true;
        host.Frame(); // the verdict lands after this frame's input step
        Assert.Equal(Vector3.Zero, p.Data.MoveTargetDirection);
        // Nothing is pushed again here; the stick value is still stored, so the direction returns
        // by itself.
        host.Frame();
        Assert.Equal(new Vector3(0.6f, 0, 0), p.Data.MoveTargetDirection);
    }

    [Fact]
    public void A_targeted_bystander_without_a_task_does_not_hold_the_player()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Entity input = default;
        EntityProvider bystander = null!;
        Build(() =>
        {
            MainCamera(new Vector3(0, 5, -5), Vector3.Zero);
            p = Player(Vector3.Zero);
            // The missing task list is the difference that matters from the test above, so being a
            // target is not enough to hold the player.
            bystander = Person("bystander", new Vector3(1, 0, 0), withTaskList: false);
            input = InputVector();
        });
        Install(new SetTargetDirectionOfInputTarget());
        host.Frame();
        bystander.Entity.Add<Target>();
        input.Get<InputVector>().Value = new Vector2(0, 1);
        host.Frame();
        Assert.Equal(new Vector3(0, 0, 1), p.Data.MoveTargetDirection);
    }

    [Fact]
    public void Joystick_direction_is_copied_into_the_input_vector_every_frame()
    {
        using var host = new HeadlessHost();
        Entity input = default;
        Build(() =>
        {
            var stick = new GameObject("joystick");
            // Provider and joystick sit on one object, and the provider's data must point to the
            // joystick for the system to read it.
            stick.AddComponent<JoystickInputProvider>().data.Joystick = stick.AddComponent<FloatingJoystick>();
            input = InputVector();
        });
        Install(new JoystickToInputVectorConversionSystem());
        host.KeyDown(Key.D);
        host.KeyDown(Key.W);
        host.Frame();
        // Two keys together give about (0.707, 0.707), not (1, 1), so walking diagonally is no
        // faster than walking straight.
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(1, 1)), input.Get<InputVector>().Value) < 1e-5f);
        host.KeyUp(Key.D);
        host.KeyUp(Key.W);
        host.Frame();
        // Released keys must write a zero; keeping the last value would leave the player walking.
        Assert.Equal(Vector2.Zero, input.Get<InputVector>().Value);
    }

    [Fact]
    public void A_unit_that_is_not_the_input_target_ignores_the_stick()
    {
        using var host = new HeadlessHost();
        PlayerUnit p = null!;
        Entity input = default;
        Build(() =>
        {
            MainCamera(Vector3.Zero, Vector3.Zero);
            // Unsteered means that no UnitBehaviour is added, and that component is what marks a
            // unit as the player.
            p = Player(Vector3.Zero, steered: false);
            input = InputVector();
        });
        Install(new SetTargetDirectionOfInputTarget());
        input.Get<InputVector>().Value = new Vector2(1, 0);
        // Two frames, since a steered player would be picked up in the first and would be moving
        // by the second.
        host.Frames(2);
        Assert.Equal(Vector3.Zero, p.Data.MoveTargetDirection);
    }
}
