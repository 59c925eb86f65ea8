/*
 * Plays the shipped park through MenuGame to check hurrying through dialog and post, the walk hint
 * and the guide arrow, and separately checks PngFile on bytes in memory. The park tests send
 * input, let frames run and then read entity markers, the active screen node or UI objects, so the
 * frame counts between steps are part of each test. Every park test makes its own MenuGame and
 * disposes it at the end. The picture tests need no game: they encode, decode and compare.
 */
using Shutterbug.Game.Album;
using Shutterbug.Game.Screens;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Screens;

public class HurryAndGuideTests
{
    [Fact]
    public void Space_shows_each_next_message_at_once_and_taps_land_the_stamp_then_return_to_play()
    {
        // With no folder given, the game saves into a fresh one, so the album starts empty and can
        // be expected to hold a single entry at the end.
        using var g = new MenuGame();
        var alice = g.Person("Person Alice");
        var dialog = g.Ui.Dialog;
        g.Host.KeyDown(Key.Up);
        Assert.True(g.Host.RunUntil(() => alice.Has<Target>(), 15));
        g.Host.KeyUp(Key.Up);
        // Timed from the end of the walk, so only the dialog counts. Each Press runs two frames,
        // so the five presses take ten frames in all.
        var started = Time.GameTime;
        g.Press(Key.Space);
        Assert.True(dialog.firstMessage.GameObject.ActiveSelf, "the first message comes at once");
        Assert.False(dialog.secondMessage.GameObject.ActiveSelf, "one step per press");
        g.Press(Key.Space);
        Assert.True(dialog.secondMessage.GameObject.ActiveSelf);
        g.Press(Key.Space);
        g.Press(Key.Space);
        Assert.True(dialog.openCameraButton.GameObject.ActiveSelf);
        g.Press(Key.Space);
        Assert.True(alice.Has<DialogFinishedMarker>());
        Assert.True(Time.GameTime - started < 1, "five presses took the 8.5 s dialog");

        g.Host.Frames(10);
        g.TapOn(g.Ui.CameraButton.GameObject);
        g.Host.Frames(30);
        // Read only after the 30 frames above, because the camera screen slides in and an earlier
        // centre could miss the button.
        var shutter = RectTransform.Of(g.Ui.Shutter.GameObject).PixelRect.Center;
        g.Host.PointerDown(shutter);
        g.Host.Frames(5);
        g.Host.PointerUp(shutter);
        Assert.True(g.Host.RunUntil(() => UIManager.Instance.ActiveNode == "TikTok", 2));
        g.Host.Frames(20); // the counters are running
        // Centred across the screen and at 0.7 of its height. Both taps use this same point, so
        // their different effects come from the state of the post: the first lands the stamp and
        // stays, the second leaves.
        var centre = new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height * 0.7f);
        g.Host.Tap(centre);
        g.Host.Frames(2);
        Assert.True(g.Ui.Feed.successImage.GameObject.ActiveSelf, "the first tap lands the stamp");
        Assert.Equal("TikTok", UIManager.Instance.ActiveNode);
        g.Host.Tap(centre);
        g.Host.Frames(2);
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode);
        Assert.Single(g.Flow.Album.Entries); // a hurried post still goes into the album
    }

    [Fact]
    public void The_walk_hint_names_the_controls_of_the_device_used_last()
    {
        using var g = new MenuGame();
        // The search includes inactive objects, and Single fails the test if there is no hint or
        // more than one.
        var hint = g.Scene.Find("Screens")!.GetComponentsInChildren<DeviceHint>(true).Single().label!;
        Assert.Equal(ScreenTexts.WalkHint(InputDevice.Pointer), hint.Text);
        g.Press(Key.D);
        Assert.Equal(ScreenTexts.WalkHint(InputDevice.Keyboard), hint.Text);
        // Queued directly because Press takes no device. Space is a keyboard key as well, so the
        // device argument is what must switch the hint.
        Input.QueueKeyDown(Key.Space, InputDevice.Gamepad);
        g.Host.Frame();
        Input.QueueKeyUp(Key.Space);
        g.Host.Frame();
        Assert.Contains("stick", hint.Text);
    }

    [Fact]
    public void The_guide_arrow_points_the_way_only_while_nobody_who_wants_a_photo_is_in_view()
    {
        using var g = new MenuGame();
        var arrow = g.Scene.Find("Screens")!.GetComponentsInChildren<GuideArrow>(true).Single();
        g.Host.Frames(2);
        Assert.False(arrow.Pointing, "Alice stands straight ahead at the start");
        // With only the requester farthest out of view left, the arrow comes up at the screen's edge.
        var camera = Platform.Rendering.Camera.Main!;
        // Picks who is left to photograph. Each requester is projected at 1.2 above their origin;
        // anyone in view gets float.MaxValue, the others their depth. With depths of -8, 3 and one
        // person in view, MinBy takes -8, and the assertion below fails if everyone was in view.
        var requests = Platform.Ecs.World.Default.Filter.With<Person>().With<TaskList>().With<TransformComponent>().Build();
        var names = new List<(string Name, float Depth)>();
        foreach (var e in requests)
        {
            var t = e.Get<TransformComponent>().Value;
            var p = camera.WorldToScreenPoint(t.Position + new System.Numerics.Vector3(0, 1.2f, 0));
            var inside = p.Z > 0 && p.X >= 0 && p.X <= Screen.Width && p.Y >= 0 && p.Y <= Screen.Height;
            names.Add((t.GameObject.Name, inside ? float.MaxValue : p.Z));
        }
        var left = names.MinBy(n => n.Depth);
        Assert.True(left.Depth < float.MaxValue, "someone with a request stands out of view");
        // Marks every request but the chosen one as done, so nobody in view wants a photo and the
        // arrow has one person to point to.
        g.Flow.Restore(new Progress(Progress.CurrentVersion, "Main", names.Where(n => n != left).Select(n => new RequestDone(n.Name, true)).ToList(), []));
        Assert.True(g.Host.RunUntil(() => arrow.Pointing, 1), $"no arrow toward {left.Name}");
        var r = RectTransform.Of(arrow.GameObject).PixelRect.Center;
        // The distance to the nearest of the four edges: at (30, 400) on a 540 by 960 screen it is
        // the smallest of 30, 510, 400 and 560, so 30.
        var edge = MathF.Min(MathF.Min(r.X, Screen.Width - r.X), MathF.Min(r.Y, Screen.Height - r.Y));
        Assert.True(edge < arrow.margin + 5, $"the arrow at {r} is not at the edge");
        // A menu over the park hides it.
        g.Press(Key.Escape);
        Assert.False(arrow.Pointing);
    }
}

public class PngFileTests
{
    [Theory]
    [InlineData(3, 7, 5)]
    [InlineData(4, 1, 1)]
    [InlineData(3, 64, 3)]
    [InlineData(3, 300, 200)] // noise packs badly: its data spans several IDAT chunks
    public void A_picture_comes_back_from_its_png_exactly(int channels, int width, int height)
    {
        var pixels = new byte[width * height * channels];
        // Seeded from the size, so a failing case repeats with the same bytes; 7 by 5 gives 7 × 31
        // + 5 = 222.
        new Random(width * 31 + height).NextBytes(pixels);
        var back = PngFile.Decode(PngFile.Encode(pixels, width, height, channels), out var problem);
        Assert.Null(problem);
        Assert.Equal((width, height, channels), (back!.Value.Width, back.Value.Height, back.Value.Channels));
        Assert.Equal(pixels, back.Value.Pixels);
    }

    [Fact]
    public void A_damaged_or_foreign_file_is_refused_with_a_reason()
    {
        var png = PngFile.Encode(new byte[12], 2, 2, 3);
        // A PNG's closing chunk takes 12 bytes, so cutting 20 also damages the chunk before it.
        Assert.Null(PngFile.Decode(png[..^20], out var cut));
        Assert.NotNull(cut);
        // These six bytes are shorter than the eight-byte PNG signature, so this covers a
        // too-short file as well as a foreign one.
        Assert.Null(PngFile.Decode("GIF89a"u8.ToArray(), out var foreign));
        Assert.Equal("not a PNG", foreign);
    }
}
