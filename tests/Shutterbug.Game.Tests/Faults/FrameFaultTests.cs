/*
 * Feeds extreme frame times to a walking player and to the whole photo loop, and resizes the
 * window in the middle of that loop. Odd steps go straight to PlayerLoop.RunFrame, bypassing the
 * host's own frame, and are mixed with normal ones so that the game can still progress. After such
 * disturbances AssertFinite scans the active scene, because a single NaN that reaches a transform
 * would spread through later calculations. Each test also demands real progress, so a game that
 * merely froze would not pass.
 */
using System.Numerics;
using Shutterbug.Game.Movement;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Tests.Movement;
using Shutterbug.Game.Tests.PhotoLoop;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Faults;

/// <summary>Odd frame times and window changes thrown at the running game.</summary>
public class FrameFaultTests
{
    private const float Normal = 1f / 60f;

    /// <summary>
    /// Zero, negative, non-finite and huge steps, plus float.Epsilon, which in .NET is the smallest
    /// positive float and not a rounding tolerance.
    /// </summary>
    public static TheoryData<float> OddSteps => new()
    {
        0f, 0.5f, float.NaN, -1f, float.PositiveInfinity, float.NegativeInfinity, 1e30f, float.Epsilon,
    };

    /// <summary>
    /// Adding the components tests them together: a NaN or an infinity in any of them makes the sum
    /// non-finite, and opposite infinities add up to NaN.
    /// </summary>
    private static void AssertFinite(Scene scene)
    {
        foreach (var go in scene.AllObjects())
        {
            var t = go.Transform;
            var p = t.Position;
            var q = t.Rotation;
            var s = t.LocalScale;
            Assert.True(float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W) && float.IsFinite(s.X + s.Y + s.Z),
                $"{go.Name}: position {p}, rotation {q}, scale {s}");
            if (go.GetComponent<RectTransform>() is { } rt)
                Assert.True(float.IsFinite(rt.PixelRect.X + rt.PixelRect.Y + rt.PixelRect.Width + rt.PixelRect.Height), $"{go.Name}: rect {rt.PixelRect}");
        }
    }

    [Theory]
    [MemberData(nameof(OddSteps))]
    public void A_walking_player_takes_odd_frame_times_in_its_stride(float step)
    {
        using var host = new HeadlessHost();
        MovementFixture.PlayerUnit player = null!;
        var input = default(Platform.Ecs.Entity);
        MovementFixture.Build(() =>
        {
            MovementFixture.Ground(40);
            player = MovementFixture.Player(Vector3.Zero, speed: 4);
            MovementFixture.MainCamera(new Vector3(0, 6, -8), new Vector3(25, 0, 0));
            input = MovementFixture.InputVector();
        });
        // Listed in the order of the data flow: the stick sets the direction, and velocity and
        // rotation then use it.
        MovementFixture.Install(new SetTargetDirectionOfInputTarget(), new UpdateUnitsVelocitySystem(),
            new UpdateUnitsRotationSystem(), new LookAtYSystem());
        // The player becomes the input target during this first frame, so the stick is pushed only
        // afterwards.
        host.Frame();
        // This stick has length 1 (0.36 + 0.64), so the player walks at full strength and its top
        // speed is 4 units per second.
        input.Get<InputVector>().Value = new Vector2(0.6f, 0.8f);

        var last = player.Object.Transform.Position;
        for (var i = 0; i < 180; i++)
        {
            // Frames 0, 3, 6 and so on take the odd step, leaving 120 normal frames, or 2 seconds
            // of ordinary walking.
            PlayerLoop.RunFrame(i % 3 == 0 ? step : Normal, render: false);
            AssertFinite(SceneManager.ActiveScene);
            var p = player.Object.Transform.Position;
            // However long the frame claims to be, the character moves at most one capped step.
            Assert.True(Vector3.Distance(p, last) <= 4 * Time.MaximumDeltaTime + 1e-3f, $"frame {i}: jumped from {last} to {p}");
            // The ground is 40 wide and centred on the origin, so its edges lie at 20 on both
            // axes.
            Assert.InRange(MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Z)), 0, 20);
            last = p;
        }
        // Without this check a player that never moved would satisfy every bound above.
        Assert.True(last.Length() > 1, "the player walked");
    }

    [Theory]
    [MemberData(nameof(OddSteps))]
    public void The_photo_loop_runs_to_its_end_through_odd_frame_times(float step)
    {
        using var fx = new PhotoLoopFixture();
        var person = fx.AddPerson("Alice", [TaskItem.Dog], [TaskItem.Cat]);
        fx.AddItem(TaskItem.Dog, visible: true);
        fx.Host.Frame();
        person.Add<Target>();

        var frames = 0;
        // The frame counter is shared between calls, so the one-in-four pattern carries on from
        // one phase to the next. Each call gives up after 2000 frames, and the condition is asked
        // once more at the end so that success on the last frame counts.
        bool RunUntil(Func<bool> done)
        {
            for (var i = 0; i < 2000 && !done(); i++, frames++)
            {
                PlayerLoop.RunFrame(frames % 4 == 0 ? step : Normal, render: false);
                AssertFinite(SceneManager.ActiveScene);
            }
            return done();
        }

        Assert.True(RunUntil(() => person.Has<DialogFinishedMarker>()), "the dialog finished");
        fx.Publish(fx.Events.OpenCamera);
        fx.Publish(fx.Events.TakePhoto);
        Assert.True(RunUntil(() => person.Has<PhotoResult>()), "the photo was judged");
        // The required dog is in view and no cat was added, so the photo must succeed whatever the
        // frame times were.
        Assert.True(person.Get<PhotoResult>().Success);
        Assert.True(RunUntil(() => UIManager.Instance!.ActiveNode == "Gameplay"), "back to the gameplay screen");
    }

    public static TheoryData<int, int> Sizes => new()
    {
        { 1080, 1920 }, // bigger
        { 1280, 720 },  // turned to landscape
        { 1, 1 },       // minimised
        { 0, 0 },       // a host reporting nothing
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Resizing_the_window_mid_dialog_and_mid_post_keeps_the_loop_and_the_layout(int width, int height)
    {
        using var fx = new PhotoLoopFixture();
        var person = fx.AddPerson("Alice", [TaskItem.Dog], []);
        fx.AddItem(TaskItem.Dog, visible: true);
        fx.Host.Frame();
        person.Add<Target>();
        fx.Host.RunSeconds(3); // first bubble up, second on its way

        Screen.SetSize(width, height);
        fx.Host.Frame();
        AssertFinite(SceneManager.ActiveScene);
        // The layout follows the new screen: the open-camera button stays centred horizontally.
        Assert.True(fx.Host.RunUntil(() => person.Has<DialogFinishedMarker>(), 7), "the dialog finished");
        // Compared with Screen.Width as read back, not with the requested width. At 1080 wide the
        // centre must be 540, give or take 11.3 pixels; the extra half pixel keeps the tolerance
        // above zero for tiny screens.
        Assert.Equal(Screen.Width / 2f, Centre(fx.CameraButton), 0.01f * Screen.Width + 0.5f);

        Screen.SetSize(540, 960); // restored ("refocused") before the shot
        fx.Publish(fx.Events.OpenCamera);
        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();
        Assert.True(person.Get<PhotoResult>().Success);
        // The photo must have the size of the restored screen, not of the one used during the
        // dialog.
        Assert.Equal((540, 960), (fx.Feed.photo.Texture!.Width, fx.Feed.photo.Texture.Height));

        fx.Host.RunSeconds(2); // counters running
        Screen.SetSize(width, height);
        // Minimised for a long while: the host's next frame reports the whole pause at once.
        PlayerLoop.RunFrame(120f, render: false);
        AssertFinite(SceneManager.ActiveScene);
        Screen.SetSize(540, 960);
        // The long frame may not strand the loop: after the size is restored it must still find
        // its way back to gameplay.
        Assert.True(fx.Host.RunUntil(() => UIManager.Instance!.ActiveNode == "Gameplay", 7), "back to the gameplay screen");
        AssertFinite(SceneManager.ActiveScene);
    }

    private static float Centre(OpenCameraButton button) => RectTransform.Of(button.GameObject).PixelRect.Center.X;
}
