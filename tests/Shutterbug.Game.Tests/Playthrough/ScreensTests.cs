/*
 * Checks which views are up, where their parts lie and how bubbles size themselves, using pixel
 * rectangles and label layouts from a headless host. Two tests load the park: one walks through a
 * dialog to the open camera, the other switches bubbles on directly in both screen shapes. The
 * last builds a bare canvas, bubble and label to try FitToText alone. Frames are run after each
 * change and before measuring, since the layout is read only once they have passed.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.UI;
using Shutterbug.Game.UI.Behaviours;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Playthrough;

/// <summary>What each screen of the shipped park holds, as a player meets it.</summary>
public class ScreensTests
{
    /// <summary>
    /// Looks through inactive objects too, and takes the first view with the id. A view without a
    /// canvas counts as not shown, while an unknown id throws, so a mistyped name cannot pass as a
    /// hidden view.
    /// </summary>
    private static bool Shown(GameUi ui, string view)
    {
        foreach (var v in ui.Root.GetComponentsInChildren<UIView>(true))
            if (v.ViewId == view) return v.Canvas is { Enabled: true };
        throw new InvalidOperationException($"no view {view}");
    }

    [Fact]
    public void The_start_screen_is_the_world_and_the_joystick_and_a_finger_orbits_the_open_camera()
    {
        using var host = new HeadlessHost();
        var scene = GameContent.Load();
        var ui = scene.Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
        // Lets the loaded scene settle before its first state is read.
        host.Frames(3);

        Assert.Equal(GameUi.GameplayNode, UIManager.Instance.ActiveNode);
        Assert.True(Shown(ui, GameUi.JoystickView));
        Assert.False(Shown(ui, GameUi.CameraView));
        Assert.False(Shown(ui, GameUi.FeedView));
        Assert.False(ui.Dialog.firstMessage.GameObject.ActiveSelf || ui.Dialog.secondMessage.GameObject.ActiveSelf
            || ui.Dialog.thirdMessage.GameObject.ActiveSelf || ui.Dialog.emojiMessage.GameObject.ActiveSelf
            || ui.CameraButton.GameObject.ActiveSelf, "no bubble before a dialog starts");

        var alice = scene.Find("Person Alice")!.GetComponent<PersonProvider>()!.Entity;
        host.KeyDown(Key.Up);
        Assert.True(host.RunUntil(() => alice.Has<Target>(), 10));
        host.KeyUp(Key.Up);
        // Just past the 2 s at which the first bubble is due, so the check does not hang on one
        // exact frame.
        host.RunSeconds(2.1f);
        Assert.True(ui.Dialog.firstMessage.GameObject.ActiveInHierarchy, "the first bubble shows at 2 s");
        // With 2.1 s gone, 7 more reach 9.1 s, beyond the dialog's end at 8.5 s.
        Assert.True(host.RunUntil(() => alice.Has<DialogFinishedMarker>(), 7));
        // Gives the button half a second to finish rising, so that the tap below aims at where it
        // rests.
        host.Frames(30);
        var button = ui.CameraButton.GetComponent<RectTransform>()!;
        Assert.Equal(Screen.Width / 2f, button.PixelRect.Center.X, 1f); // rises at the bottom centre
        host.Tap(button.PixelRect.Center);
        host.Frames(30);
        Assert.Equal(GameUi.TakePhotoNode, UIManager.Instance.ActiveNode);
        Assert.True(Shown(ui, GameUi.JoystickView) && Shown(ui, GameUi.CameraView));
        Assert.True(ui.CameraButton.GameObject.ActiveInHierarchy, "the camera button stays up to close the camera");
        var shutter = ui.Shutter.GetComponent<RectTransform>()!.PixelRect;
        // Compares the button's left edge with the shutter's right edge: they must not overlap, or
        // a tap meant for one could land on the other.
        Assert.True(button.PixelRect.X > shutter.XMax, $"the camera button {button.PixelRect} stands beside the shutter {shutter}");

        // A finger dragged sideways in the lower half, away from the shutter, swings the shot around Alice.
        var camera = scene.Find("Main Camera")!.Transform;
        // A Vector3 is a value, so this keeps the old position while the camera moves.
        var before = camera.Position;
        // Y grows upward, so 0.3 of the height lies in the lower half.
        var start = new Vector2(Screen.Width * 0.2f, Screen.Height * 0.3f);
        host.PointerDown(start);
        host.Frame();
        host.PointerMove(start + new Vector2(120, 0));
        // The finger stays down for the whole second, giving the camera time to follow the drag.
        host.RunSeconds(1);
        host.PointerUp(start + new Vector2(120, 0));
        Assert.True(Vector3.Distance(before, camera.Position) > 0.5f, $"the camera stayed at {camera.Position}");
        Assert.Equal(GameUi.TakePhotoNode, UIManager.Instance.ActiveNode);
        // Guards against the release of a drag being taken for a press of the shutter.
        Assert.False(alice.Has<PhotoResult>(), "orbiting takes no photo");
    }

    /// <summary>
    /// The same bubbles are measured in both shapes. X is a left edge: at 960 wide it must lie
    /// beyond 520 to clear the middle, while at 540 wide the answer must start left of 170 and the
    /// task bubble is centred on 270.
    /// </summary>
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(960, 540, true)]
    public void Dialog_bubbles_keep_to_the_middle_in_portrait_and_clear_of_the_middle_in_landscape(int width, int height, bool aside)
    {
        using var host = new HeadlessHost(width, height);
        var ui = GameContent.Load().Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
        host.Frames(3);
        // Switched on by hand, so the layout is tested without playing a dialog first.
        ui.Dialog.emojiMessage.GameObject.SetActive(true);
        ui.Dialog.secondMessage.GameObject.SetActive(true);
        host.Frames(2);
        var bubble = ui.Dialog.emojiMessage.PixelRect;
        var answer = ui.Dialog.secondMessage.PixelRect;
        if (aside) Assert.True(answer.X > width / 2f + 40, $"the person's bubble {answer} covers the person in the middle");
        else Assert.True(answer.X < width / 2f - 100, $"the person's bubble {answer} is not on the left of the column");
        var button = ui.CameraButton.GetComponent<RectTransform>()!.PixelRect;
        Assert.Equal(width / 2f, button.Center.X, 1f);
        if (aside) Assert.True(bubble.X > width / 2f + 40, $"the bubble {bubble} covers the person in the middle");
        else Assert.Equal(width / 2f, bubble.Center.X, 1f);
        // Matters most in landscape, where the bubble is pushed right and could leave the screen.
        Assert.True(bubble.XMax <= width, $"the bubble {bubble} runs off the screen");
    }

    [Fact]
    public void A_bubble_hugs_a_short_text_wraps_a_long_one_in_even_lines_and_refits_when_the_text_changes()
    {
        using var host = new HeadlessHost();
        var canvas = RectTransform.Create("Canvas");
        canvas.GameObject.AddComponent<Canvas>();
        var bubble = RectTransform.Create("Bubble", canvas.Transform);
        bubble.SizeDelta = new Vector2(500, 500);
        var text = RectTransform.Create("Text", bubble.Transform);
        text.Stretch();
        // On a stretched rectangle a negative size is an inset: the text area is 70 narrower and
        // 40 lower than the bubble. The sums below add these same margins back.
        text.SizeDelta = new Vector2(-70, -40);
        var label = text.GameObject.AddComponent<Label>();
        label.FontSize = 40;
        label.WordWrap = true;
        label.Text = "Hi there";
        var fit = bubble.GameObject.AddComponent<FitToText>();
        fit.label = label;
        host.Frame();
        var line = label.Layout.PreferredHeight;
        Assert.Equal(1, label.Layout.LineCount);
        // The bubble may be up to 2 wider than text plus margin, but never narrower, which could
        // force a wrap.
        Assert.InRange(bubble.SizeDelta.X, label.Layout.PreferredWidth + 70, label.Layout.PreferredWidth + 72);
        Assert.Equal(line + 40, bubble.SizeDelta.Y, 0.01f);

        label.Text = "Sure! But only if it looks just like this, with the oak";
        // Only the text has changed, so this one frame must be enough for the bubble to refit.
        host.Frame();
        Assert.True(label.Layout.LineCount >= 2);
        // A wrapped text could fill the full maximum width; ending at least 50 short of it shows
        // that the width was reduced after wrapping.
        Assert.True(bubble.SizeDelta.X < fit.maxWidth - 50, $"a wrapped bubble is narrowed to even lines, not {bubble.SizeDelta.X}");

        // One word must not be left alone on the last line of the opening question.
        label.Text = "Hi! Can I take a picture of you for my feed?";
        host.Frame();
        var lines = label.Layout.LineTexts();
        Assert.Equal(2, lines.Length);
        // The second line needs at least half the characters of the first: 30 above would call for
        // 15 or more below.
        Assert.True(lines[1].Trim().Length * 2 >= lines[0].Trim().Length, string.Join("|", lines));
        // Narrowing must still leave the margins exact, so the one-line checks are repeated on two
        // lines.
        Assert.InRange(bubble.SizeDelta.X, label.Layout.PreferredWidth + 70, label.Layout.PreferredWidth + 72);
        Assert.Equal(label.Layout.PreferredHeight + 40, bubble.SizeDelta.Y, 0.01f);
    }
}
