/*
 * Plays the photo loop frame by frame and checks what a player would see: a person's dialog, the
 * camera button and shutter, the verdict on a photo, the feed post, and the pictures' pixel
 * memory. Apart from the test of the spare pixel arrays, each test builds its own
 * PhotoLoopFixture, moves time forward through fx.Host at 60 frames per second, and reads back
 * entity components, events, log lines and UI state. Timing checks run to one frame before a step
 * is due, assert that it has not happened, then run one more. The order of calls matters
 * throughout, because an event or component set between frames takes effect only when the next
 * frame's systems run.
 */
using System.Numerics;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Photo;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Tweening;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.PhotoLoop;

public class PhotoLoopTests
{
    /// <summary>
    /// Rounds instead of truncating, because a product such as 0.6f * 60f need not be exactly 36 in
    /// floating point, and a product just under a whole number would lose a frame. 2 s gives 120
    /// frames and 8.5 s gives 510.
    /// </summary>
    private static int FramesFor(float seconds) => (int)MathF.Round(seconds * 60f);

    [Fact]
    public void Dialog_plays_its_timeline_and_a_photo_closes_it()
    {
        using var fx = new PhotoLoopFixture();
        var person = fx.AddPerson("Alice", [TaskItem.Cat, TaskItem.Dog], [TaskItem.Tree]);
        fx.Host.Frame();

        person.Add<Target>();
        fx.Host.Frame(); // frame 0 of the dialog
        Assert.True(person.Has<DialogStartedMarker>());
        Assert.Equal("<sprite name=Cat> <sprite name=Dog> <sprite name=NoTree> ", fx.Dialog.emojiText.Text);

        fx.Host.Frame();
        Assert.Equal("Talking", person.Get<PlayAnimation>().AnimationName);

        // Each step lands on the frame 2, 4, 6, 8 and 8.5 s after the start, not one frame earlier.
        var steps = new (float At, Func<bool> Done)[]
        {
            (2f, () => fx.Shown(fx.Dialog.firstMessage) && fx.Plays("voice") == 1),
            (4f, () => fx.Shown(fx.Dialog.secondMessage) && fx.Plays("answer") == 1),
            (6f, () => !fx.Shown(fx.Dialog.firstMessage) && !fx.Shown(fx.Dialog.secondMessage) && fx.Shown(fx.Dialog.thirdMessage) && fx.Shown(fx.Dialog.emojiMessage)),
            (8f, () => !fx.Shown(fx.Dialog.thirdMessage) && fx.CameraButton.GameObject.ActiveSelf),
            (8.5f, () => person.Has<DialogFinishedMarker>()),
        };
        // Frame 0 started the dialog and one more frame has run since, so the count begins at 1.
        // For the 2 s step, due is 120: the loop runs 118 frames to reach frame 119, expects
        // nothing yet, then runs frame 120. The 4 s step then needs 240 - 1 - 120 = 119 frames
        // before its early check.
        var frame = 1;
        foreach (var (at, done) in steps)
        {
            var due = FramesFor(at);
            fx.Host.Frames(due - 1 - frame);
            // Each condition joins its parts with "and", so this fails only when all the parts
            // hold a frame too soon; a single part arriving early passes.
            Assert.False(done(), $"step at {at} s ran early");
            fx.Host.Frame();
            Assert.True(done(), $"step at {at} s did not run");
            frame = due;
        }
        fx.Host.Frame();
        Assert.Equal("Idle", person.Get<PlayAnimation>().AnimationName);
        // Overwriting the name from outside shows that the idle animation is written anew on each
        // frame after the dialog, not once when it finishes.
        person.Get<PlayAnimation>().AnimationName = "Wave";
        fx.Host.Frame();
        Assert.Equal("Idle", person.Get<PlayAnimation>().AnimationName); // asked again every frame
        // These are the bubble's values at the end of its shrink. They differ from the resting
        // values checked after the photo, so those later checks can pass only if the photo really
        // resets the bubble.
        Assert.Equal(0.5f, fx.Dialog.emojiMessage.LocalScale.X, 3);
        Assert.Equal(-130f, fx.Dialog.emojiMessage.AnchoredPosition.Y, 3);

        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();
        foreach (var bubble in new[] { fx.Dialog.firstMessage, fx.Dialog.secondMessage, fx.Dialog.thirdMessage, fx.Dialog.emojiMessage })
            Assert.False(fx.Shown(bubble));
        Assert.False(fx.CameraButton.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(0, 40), fx.Dialog.emojiMessage.AnchoredPosition);
        Assert.Equal(Vector3.One, fx.Dialog.emojiMessage.LocalScale);
        Assert.True(person.Has<PhotoResult>());
        Assert.True(fx.Events.CloseCamera.IsActive()); // published for the next frame's systems
    }

    [Fact]
    public void A_target_without_a_task_list_gets_no_dialog()
    {
        using var fx = new PhotoLoopFixture();
        var go = new GameObject("Bystander");
        go.AddComponent<PersonProvider>();
        fx.Host.Frame();
        var e = EntityProvider.EntityOf(go);
        e.Add<Target>();
        // 9 s outlasts the 8.5 s timeline, so a dialog started by mistake would have left its
        // markers by now.
        fx.Host.RunSeconds(9);
        Assert.False(e.Has<DialogStartedMarker>());
        Assert.False(e.Has<PlayAnimation>());
        Assert.False(e.Has<DialogFinishedMarker>());
    }

    /// <summary>
    /// Each row gives the required, prohibited and visible kinds, then the expected verdict and log
    /// line. Kinds count once however often they are listed, and the message names them in the
    /// order of the task, not of the view: required Dog, Dog, Cat with nothing visible gives "Dog
    /// Cat ", and prohibited Dog, Pig, Cat with Cat and Dog visible gives "Dog Cat " too. Visible
    /// kinds that the task does not mention change nothing. The space after the last name is part
    /// of the expected text.
    /// </summary>
    public static TheoryData<TaskItem[], TaskItem[], TaskItem[], bool, string> Verdicts => new()
    {
        { [], [], [TaskItem.Pig], true, "Photo SUCCESS" },
        { [TaskItem.Cat], [TaskItem.Dog], [TaskItem.Cat, TaskItem.Cat, TaskItem.Tree], true, "Photo SUCCESS" },
        { [TaskItem.Dog, TaskItem.Cat], [], [TaskItem.Cat], false, "Photo FAIL, picture does not contain: Dog " },
        { [TaskItem.Dog, TaskItem.Dog, TaskItem.Cat], [], [], false, "Photo FAIL, picture does not contain: Dog Cat " },
        { [], [TaskItem.Pig, TaskItem.Pig], [TaskItem.Pig], false, "Photo FAIL, prohibited items: Pig " },
        { [], [TaskItem.Dog, TaskItem.Pig, TaskItem.Cat], [TaskItem.Cat, TaskItem.Dog], false, "Photo FAIL, prohibited items: Dog Cat " },
        // Prohibited comes first, even when a required kind is missing too.
        { [TaskItem.Man], [TaskItem.RedCar], [TaskItem.RedCar], false, "Photo FAIL, prohibited items: RedCar " },
    };

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void Judgement_compares_kinds_in_view_with_the_task(TaskItem[] required, TaskItem[] prohibited, TaskItem[] visible, bool success, string message)
    {
        using var fx = new PhotoLoopFixture();
        var person = fx.AddPerson("P", required, prohibited);
        foreach (var kind in visible) fx.AddItem(kind, visible: true);
        // An out-of-view item of every kind is also in the scene, so a verdict based on what
        // exists rather than on what the camera sees would go wrong: the missing Dog of the third
        // row would be found, for example.
        foreach (var kind in Enum.GetValues<TaskItem>()) fx.AddItem(kind, visible: false);
        fx.Host.Frame();
        person.Add<Target>();
        fx.Host.Frame();
        Log.Clear();

        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();

        Assert.Equal(success, person.Get<PhotoResult>().Success);
        // Comparing with a list of one also proves that the photo logged a single verdict; the log
        // was cleared just before so that earlier lines cannot count.
        Assert.Equal([message], Log.Lines.Where(l => l.StartsWith("Photo ")));
        Assert.Equal("TikTok", UIManager.Instance!.ActiveNode);
    }

    [Fact]
    public void Every_target_of_one_photo_gets_its_own_verdict_and_the_last_one_sets_the_post()
    {
        using var fx = new PhotoLoopFixture();
        var pleased = fx.AddPerson("A", [TaskItem.Cat], []);
        var displeased = fx.AddPerson("B", [], [TaskItem.Cat]);
        fx.AddItem(TaskItem.Cat, visible: true);
        fx.Host.Frame();
        pleased.Add<Target>();
        displeased.Add<Target>();
        fx.Host.Frame();
        Log.Clear();

        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();
        Assert.Equal((true, false), (pleased.Get<PhotoResult>().Success, displeased.Get<PhotoResult>().Success));
        Assert.Equal(2, Log.Lines.Count(l => l.StartsWith("Photo ")));
        // The stamp appears 5 s after the post starts and the post closes at 6.6 s, so 5.1 s falls
        // while the stamp is on screen.
        fx.Host.RunSeconds(5.1f);
        // The test does not assume which target is judged first. It takes the last verdict from
        // the log and expects the stamp to match that one.
        var lastFailed = Log.Lines.Last(l => l.StartsWith("Photo ")) != "Photo SUCCESS";
        Assert.Equal((!lastFailed, lastFailed), (fx.Feed.successImage.GameObject.ActiveSelf, fx.Feed.failImage.GameObject.ActiveSelf));
    }

    [Fact]
    public void A_judged_person_is_not_judged_again_and_a_photo_without_target_only_fills_the_post()
    {
        using var fx = new PhotoLoopFixture();
        fx.Host.Frame();
        // Sets a known screen first, so that finding Gameplay still active after the photo shows
        // that a photo without a target does not open the post.
        UIManager.Instance!.ShowViewNode("Gameplay", false);
        Log.Clear();

        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();
        var first = fx.Feed.photo.Texture;
        Assert.NotNull(first);
        var released = new List<Texture2D>();
        // Releasing is a static event, so the handler must come off again below or it would go on
        // collecting textures from later tests. Removing it with a fresh released.Add works
        // because delegates with the same target and method compare equal.
        Texture2D.Releasing += released.Add;
        Assert.Equal((540, 960, TextureFormat.RGB24), (first.Width, first.Height, first.Format));
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode);
        Assert.False(Tween.IsActive(fx.Feed.CurrentSequence));
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Photo ") || l.StartsWith("Update tik tok"));

        var person = fx.AddPerson("P", [TaskItem.Dog], []);
        fx.Host.Frame();
        person.Add<Target>();
        fx.Host.Frame();
        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();
        Assert.False(person.Get<PhotoResult>().Success);
        Assert.NotSame(first, fx.Feed.photo.Texture);
        Assert.Empty(released); // the album keeps the replaced photo
        Texture2D.Releasing -= released.Add;

        // With a dog now in view, a second judgement would turn the verdict into a success. The
        // result staying false, with no new verdict in the log, shows that a person who already
        // has a PhotoResult is passed over.
        fx.AddItem(TaskItem.Dog, visible: true);
        Log.Clear();
        fx.Host.Frames(2);
        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();
        Assert.False(person.Get<PhotoResult>().Success);
        Assert.DoesNotContain(Log.Lines, l => l.StartsWith("Photo "));
    }

    [Fact]
    public void A_photo_before_the_dialog_ends_finishes_the_dialog_and_describes_its_own_person()
    {
        using var fx = new PhotoLoopFixture();
        // The first person fills the post with a text of its own, so a post that kept the old
        // description instead of taking the second person's would be caught.
        var earlier = fx.AddPerson("E", [], [], "earlier");
        var person = fx.AddPerson("P", [], [], "<b>Alice</b> at the pond");
        fx.Host.Frame();
        earlier.Add<Target>();
        fx.Host.RunSeconds(9);
        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();
        Assert.Equal("earlier", fx.Feed.BodyText);

        person.Add<Target>();
        // 8.1 s falls after the 8 s step that shows the camera button and before the dialog ends
        // by itself at 8.5 s, so the finished marker found below must come from the photo.
        fx.Host.RunSeconds(8.1f);
        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame();
        Assert.True(person.Get<PhotoResult>().Success);
        Assert.True(person.Has<DialogFinishedMarker>());
        Assert.Equal("<b>Alice</b> at the pond", fx.Feed.BodyText);
        // The photo came during the bubble's shrink; the reset holds all the same.
        fx.Host.RunSeconds(1);
        Assert.Equal(new Vector2(0, 40), fx.Dialog.emojiMessage.AnchoredPosition);
        Assert.Equal(Vector3.One, fx.Dialog.emojiMessage.LocalScale);
    }

    [Fact]
    public void A_second_target_drops_the_first_dialog_which_never_finishes()
    {
        using var fx = new PhotoLoopFixture();
        var first = fx.AddPerson("A", [TaskItem.Cat], []);
        var second = fx.AddPerson("B", [], [TaskItem.Dog]);
        fx.Host.Frame();
        first.Add<Target>();
        // 3 s falls between the spoken line at 2 s and the answer at 4 s, so when the second
        // dialog takes over, the first has played its voice but still has its answer to come.
        fx.Host.RunSeconds(3);
        second.Add<Target>();
        fx.Host.Frame();
        Assert.Equal("<sprite name=NoDog> ", fx.Dialog.emojiText.Text);
        fx.Host.RunSeconds(9);

        Assert.True(second.Has<DialogFinishedMarker>());
        Assert.False(first.Has<DialogFinishedMarker>());
        // The first person never reaches the finishing step that brings the idle animation, so it
        // keeps the one it had when its dialog was dropped.
        Assert.Equal("Talking", first.Get<PlayAnimation>().AnimationName);
        // The first dialog's 4 s answer was dropped with it; each dialog spoke its own 2 s line.
        Assert.Equal((2, 1), (fx.Plays("voice"), fx.Plays("answer")));
    }

    [Fact]
    public void Feed_post_counts_up_stamps_and_returns_to_gameplay()
    {
        using var fx = new PhotoLoopFixture();
        var person = fx.AddPerson("P", [], [], "<b>Alice</b> at the pond");
        fx.Host.Frame();
        person.Add<Target>();
        fx.Host.RunSeconds(9);
        Log.Clear();
        // The post draws likes, then the three divisors; knowing them shows each counter's ease.
        GameRandom.Seed(7);
        var likes = GameRandom.Range(50000, 100000);
        // Tuple parts are evaluated from left to right, so the divisors are drawn in the order
        // comments, shares, saves, as the post draws them. The divisions are whole-number ones:
        // 60000 likes with a divisor of 40 give 1500 comments. Seeding again replays the same
        // numbers for the post, so nothing else may draw from GameRandom in between.
        var (comments, shares, saves) = (likes / GameRandom.Range(30, 50), likes / GameRandom.Range(20, 30), likes / GameRandom.Range(10, 20));
        GameRandom.Seed(7);

        fx.Publish(fx.Events.TakePhoto);
        fx.Host.Frame(); // frame 0 of the post
        Assert.Equal("TikTok", UIManager.Instance!.ActiveNode);
        Assert.Equal(["Photo SUCCESS", "Update tik tok description, <b>Alice</b> at the pond"],
            Log.Lines.Where(l => l.StartsWith("Photo ") || l.StartsWith("Update ")));
        Assert.Equal("<b>Alice</b> at the pond", fx.Feed.BodyText);

        // 1.5 s is the middle of the count, which is why the eases below are evaluated at 0.5.
        fx.Host.Frames(FramesFor(1.5f));
        // Turns a label back into a number: "1.5K" becomes 1500 in a culture with a decimal point,
        // and a label without K is read as a whole number. The current culture is used, so the
        // label must be written with the same decimal separator.
        static float Count(string text) => text.EndsWith('K')
            ? float.Parse(text.TrimEnd('K'), System.Globalization.CultureInfo.CurrentCulture) * 1000f : int.Parse(text);
        // Halfway through, the counters differ by their ease: InQuad has reached 0.25 of its
        // target, InCubic 0.125, InQuart 0.0625 and InSine about 0.29, so swapped eases show up.
        // Labels shortened to K lose digits, hence the 60 either way. Comments are at most 100000
        // / 30 = 3333, a quarter of which is 833, and are held to within 1.
        foreach (var (label, to, ease, tolerance) in new[]
        {
            (fx.Feed.likesText, likes, Ease.InQuart, 60f), (fx.Feed.commentsText, comments, Ease.InQuad, 1f),
            (fx.Feed.sharesText, shares, Ease.InSine, 60f), (fx.Feed.savesText, saves, Ease.InCubic, 60f),
        })
            Assert.InRange(Count(label.Text), to * Tweens.Evaluate(ease, 0.5f) - tolerance, to * Tweens.Evaluate(ease, 0.5f) + tolerance);
        // The 90 frames already run and these 209 end at frame 299, one short of the 5 s at which
        // the stamp appears.
        fx.Host.Frames(FramesFor(3.5f) - 1);
        Assert.False(fx.Feed.successImage.GameObject.ActiveSelf);
        fx.Host.Frame();
        Assert.True(fx.Feed.successImage.GameObject.ActiveSelf);
        Assert.False(fx.Feed.failImage.GameObject.ActiveSelf);
        // The stamp starts larger than life and shrinks to its normal size over the next 0.6 s;
        // the sound belongs to the landing, not to the appearance.
        Assert.True(fx.Feed.successImage.LocalScale.X > 1.2f);
        Assert.EndsWith("K", fx.Feed.likesText.Text);
        Assert.Equal(TikTokView.GetCountText(likes), fx.Feed.likesText.Text);
        Assert.Equal(TikTokView.GetCountText(saves), fx.Feed.savesText.Text);

        fx.Host.Frames(FramesFor(0.6f) - 1);
        Assert.Equal(0, fx.Plays("stamp"));
        fx.Host.Frame();
        Assert.Equal(1, fx.Plays("stamp"));
        Assert.Equal(1f, fx.Feed.successImage.LocalScale.X, 3);

        // The landed stamp stays for 1 s, which puts the return to gameplay at 300 + 36 + 60 = 396
        // frames, or 6.6 s after the post began.
        fx.Host.Frames(FramesFor(1f) - 1);
        Assert.Equal("TikTok", UIManager.Instance.ActiveNode);
        fx.Host.Frame();
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode);
        Assert.False(fx.Feed.successImage.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_failed_post_shows_small_plain_figures_and_only_the_fail_stamp()
    {
        using var fx = new PhotoLoopFixture();
        var person = fx.AddPerson("P", [TaskItem.Turtle], []);
        fx.Host.Frame();
        person.Add<Target>();
        fx.Host.Frame();
        fx.Publish(fx.Events.TakePhoto);
        // Late enough for the stamp, which comes at 5 s, and for the counters to have settled, but
        // before the post closes at 6.6 s.
        fx.Host.RunSeconds(5.5f);
        Assert.True(fx.Feed.failImage.GameObject.ActiveSelf);
        Assert.False(fx.Feed.successImage.GameObject.ActiveSelf);
        // int.Parse throws on a label such as "1.5K", so this also proves that the figures are
        // written out in full. Likes must lie from 1 to 29, saves from 1 to 4.
        foreach (var (label, max) in new[] { (fx.Feed.likesText, 30), (fx.Feed.commentsText, 15), (fx.Feed.sharesText, 10), (fx.Feed.savesText, 5) })
            Assert.InRange(int.Parse(label.Text), 1, max - 1);
    }

    [Fact]
    public void Camera_button_toggles_the_camera_and_marks_every_unit()
    {
        using var fx = new PhotoLoopFixture();
        // A second unit beside the player shows that the camera markers go to units in general,
        // not just to the one the player controls.
        var walker = new GameObject("Walker");
        walker.AddComponent<UnitProvider>();
        fx.Host.Frame();
        UIManager.Instance!.ShowViewNode("Gameplay", false);
        // No dialog runs in this test, and it is the dialog's 8 s step that normally brings the
        // button up, so the test switches it on by hand.
        fx.CameraButton.GameObject.SetActive(true);
        fx.Host.Frame();
        var units = new[] { EntityProvider.EntityOf(fx.Player), EntityProvider.EntityOf(walker) };
        var centre = PhotoLoopFixture.Centre(fx.CameraButton.GetComponent<Shutterbug.Platform.UI.RectTransform>()!);

        fx.Host.Tap(centre); // the click lands on release, in the second of the two frames
        Assert.Equal("TakePhoto", UIManager.Instance.ActiveNode);
        Assert.Same(fx.CloseSprite, fx.CameraButton.iconImage.Sprite);
        Assert.True(fx.Events.OpenCamera.IsActive());
        fx.Host.Frame();
        Assert.All(units, u => Assert.True(u.Has<CameraOpenedMarker>()));

        fx.Host.Tap(centre);
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode);
        Assert.Same(fx.OpenSprite, fx.CameraButton.iconImage.Sprite);
        fx.Host.Frame();
        Assert.All(units, u => Assert.False(u.Has<CameraOpenedMarker>()));

        // Closing a closed camera still tells everyone.
        fx.CameraButton.Close();
        fx.Host.Frame();
        Assert.True(fx.Events.CloseCamera.IsActive());
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode);
    }

    [Fact]
    public void The_shutter_takes_one_photo_per_time_the_camera_screen_is_up()
    {
        using var fx = new PhotoLoopFixture();
        fx.Host.Frame();
        var centre = PhotoLoopFixture.Centre(fx.Shutter.GetComponent<Shutterbug.Platform.UI.RectTransform>()!);
        // Counts the frames on which TakePhoto is active. A tap takes two frames and two more
        // follow, so three taps take 12 frames. The first release is on frame 2 and its photo
        // comes 12 frames later, on frame 14, which is inside the second loop, where each frame is
        // checked. The 40 frames there also leave time for an unwanted photo from the later taps
        // to show itself.
        int ShotsWhileTapping(int taps)
        {
            var shots = 0;
            for (var i = 0; i < taps; i++)
            {
                fx.Host.Tap(centre);
                fx.Host.Frames(2);
                if (fx.Events.TakePhoto.IsActive()) shots++;
            }
            for (var f = 0; f < 40; f++)
            {
                fx.Host.Frame();
                if (fx.Events.TakePhoto.IsActive()) shots++;
            }
            return shots;
        }

        UIManager.Instance!.ShowViewNode("TakePhoto", false);
        fx.Host.Frame();
        Assert.Equal(1, ShotsWhileTapping(3));
        Assert.Equal(1, fx.Plays("shutter"));

        // Leaving the camera screen and returning is what arms the shutter again. Without this
        // round trip the next tap would give no photo, as the second and third taps above did not.
        UIManager.Instance.ShowViewNode("Gameplay", false);
        fx.Host.Frames(40);
        UIManager.Instance.ShowViewNode("TakePhoto", false);
        fx.Host.Frames(40);
        Assert.Equal(1, ShotsWhileTapping(1));
    }

    [Fact]
    public void Shutter_released_anywhere_takes_the_photo_two_tenths_later()
    {
        using var fx = new PhotoLoopFixture();
        fx.Host.Frame();
        UIManager.Instance!.ShowViewNode("TakePhoto", false);
        fx.Host.Frame();
        var rect = fx.Shutter.GetComponent<Shutterbug.Platform.UI.RectTransform>()!;
        fx.Host.PointerDown(PhotoLoopFixture.Centre(rect));
        // Holding for 20 frames gives the press animation time to settle at its 0.8 scale before
        // the release.
        fx.Host.Frames(20);
        Assert.Equal(0.8f, fx.Shutter.centerImage.RectTransform.LocalScale.X, 3);

        // The pointer is lifted near the corner of the screen, away from the button, and the press
        // must still count.
        fx.Host.PointerUp(new Vector2(5, 5));
        fx.Host.Frame(); // release
        Assert.Equal(1, fx.Plays("shutter"));
        var frames = 0;
        var peak = 0f;
        // The limit of 60 frames makes a photo that never comes fail the frame count below instead
        // of looping for ever.
        while (!fx.Events.TakePhoto.IsActive() && frames < 60)
        {
            fx.Host.Frame();
            frames++;
            // Keeps the fader's highest opacity, because the flash rises and fades within the same
            // 12 frames; reading it only at the end would show 0 whether or not it had flashed.
            peak = MathF.Max(peak, fx.Shutter.faderImage.Color.A);
        }
        // Raised as the 0.2 s scale-back ends; the systems of the following frame see it.
        Assert.Equal(FramesFor(0.2f), frames);
        Assert.True(peak > 0.9f);
        Assert.Equal(0f, fx.Shutter.faderImage.Color.A, 2);
        Assert.Equal(1f, fx.Shutter.centerImage.RectTransform.LocalScale.X, 3);
    }
}

public class DesktopKeysTests
{
    [Fact]
    public void C_presses_the_camera_button_and_Space_works_the_shutter_only_on_the_camera_screen()
    {
        using var fx = new PhotoLoopFixture();
        fx.CameraButton.GameObject.AddComponent<KeyboardShortcut>().Key = Key.C;
        fx.Shutter.GameObject.AddComponent<KeyboardShortcut>().Key = Key.Space;
        fx.Host.Frame();
        UIManager.Instance!.ShowViewNode("Gameplay", false);
        fx.Host.Frame();

        // Holds the key for the given number of frames, then runs one more after letting go so
        // that the release is handled before the caller checks anything.
        void Press(Key key, int frames)
        {
            fx.Host.KeyDown(key);
            fx.Host.Frames(frames);
            fx.Host.KeyUp(key);
            fx.Host.Frame();
        }

        Press(Key.C, 1); // the button is not up yet
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode);
        Press(Key.Space, 5);
        // 20 frames outlast the shutter's 0.2 s delay, so a press wrongly accepted on the gameplay
        // screen would have played out by now.
        fx.Host.Frames(20);
        Assert.Equal(0, fx.Plays("shutter"));

        fx.CameraButton.GameObject.SetActive(true);
        fx.Host.Frame();
        Press(Key.C, 1);
        Assert.Equal("TakePhoto", UIManager.Instance.ActiveNode);
        fx.Host.Frame();
        Press(Key.Space, 5);
        Assert.Equal(1, fx.Plays("shutter"));
        // The photo follows the release by 0.2 s, so waiting up to 0.5 s leaves room for it.
        Assert.True(fx.Host.RunUntil(() => fx.Events.TakePhoto.IsActive(), 0.5f));
    }
}

public class PhotoReactionTests
{
    [Fact]
    public void Emoji_particles_follow_the_verdict_and_the_stream_ends()
    {
        using var fx = new PhotoLoopFixture();
        var go = new GameObject("Person");
        var happy = new GameObject("Happy", go.Transform);
        var sad = new GameObject("Sad", go.Transform);
        happy.SetActive(false);
        sad.SetActive(false);
        var view = go.AddComponent<Shutterbug.Game.Feed.PhotoResultEmojiView>();
        view.happyParticles = happy.AddComponent<ParticleEffect>();
        view.sadParticles = sad.AddComponent<ParticleEffect>();
        fx.Host.Frames(2);
        Assert.False(happy.ActiveSelf || sad.ActiveSelf);

        var e = EntityProvider.EntityOf(go);
        foreach (var success in new[] { true, false })
        {
            // Set replaces the verdict on the same entity, so the second pass checks that a new
            // result swaps the effects over, not only that the first one starts an effect.
            e.Set(new PhotoResult { Success = success });
            fx.Host.Frame();
            Assert.Equal((success, !success), (happy.ActiveSelf, sad.ActiveSelf));
        }

        // The stream ends: no new emoji after the stream's seconds, and once the last has floated away the effect is off.
        var stream = view.sadParticles;
        // The cast drops any fraction of a frame, so two extra frames carry the count past the end
        // of the stream. Emission has then stopped, but particles already out live on for up to
        // their lifetime, so the object must stay active until that has passed as well.
        fx.Host.Frames((int)(view.streamSeconds * 60) + 2);
        Assert.False(stream.IsPlaying);
        Assert.True(sad.ActiveSelf && stream.ParticleCount > 0, "the last emoji float on");
        fx.Host.Frames((int)(stream.lifetime * 60) + 2);
        Assert.False(happy.ActiveSelf || sad.ActiveSelf);
        // One more second shows that the finished effect is not switched on again, although the
        // test has not taken the verdict off the entity.
        fx.Host.Frames(60);
        Assert.False(sad.ActiveSelf);
    }

    [Fact]
    public void Gallery_shows_the_buffer_oldest_first_and_every_capture_joins_it()
    {
        using var fx = new PhotoLoopFixture();
        var slots = new[] { new GameObject("S0").AddComponent<Shutterbug.Platform.UI.RawImage>(), new GameObject("S1").AddComponent<Shutterbug.Platform.UI.RawImage>() };
        var gallery = new GameObject("Gallery").AddComponent<GalleryView>();
        gallery.photoCamera = fx.PhotoCamera;
        gallery.rawImages = slots;
        fx.Host.Frame();

        var shots = new[] { new Texture2D(2, 2), new Texture2D(2, 2), new Texture2D(2, 2) };
        fx.PhotoCamera.ScreenshotsBuffer.Enqueue(shots[0]);
        // No frame runs between this call and the check, so the gallery has to fill its slots
        // inside the notification. A slot with no picture for it must hold null.
        fx.PhotoCamera.RaiseNewScreenshot();
        Assert.Equal((shots[0], (Texture2D?)null), (slots[0].Texture, slots[1].Texture));

        // A capture puts itself in the buffer and notifies the gallery on its own, unlike the
        // textures the test queues by hand.
        var photo = fx.PhotoCamera.TakeScreenshotImmediate();
        Assert.Equal([shots[0], photo], fx.PhotoCamera.ScreenshotsBuffer);
        Assert.Equal((shots[0], photo), (slots[0].Texture, slots[1].Texture));

        fx.PhotoCamera.ScreenshotsBuffer.Enqueue(shots[1]);
        fx.PhotoCamera.ScreenshotsBuffer.Enqueue(shots[2]);
        fx.PhotoCamera.RaiseNewScreenshot();
        // Four pictures are in the buffer and only two slots exist, so the two oldest are shown
        // and the rest are left out without an error.
        Assert.Equal((shots[0], photo), (slots[0].Texture, slots[1].Texture)); // more shots than slots
    }

    [Fact]
    public void A_photo_has_the_screen_size_of_its_moment_and_earlier_photos_keep_theirs()
    {
        using var fx = new PhotoLoopFixture(300, 500);
        fx.Host.Frame();
        var before = fx.PhotoCamera.TakeScreenshotImmediate();
        Screen.SetSize(800, 600);
        var photo = fx.PhotoCamera.TakeScreenshotImmediate();
        Assert.Equal((800, 600, TextureFormat.RGB24), (photo.Width, photo.Height, photo.Format));
        Assert.Equal((300, 500), (before.Width, before.Height));
        // The pass used for judging must match the picture's size, or what is judged would not
        // line up with what the photo shows.
        Assert.Equal((800, 600), (fx.PhotoCamera.Judge.LastPass.Width, fx.PhotoCamera.Judge.LastPass.Height));
        Assert.Equal([before, photo], fx.PhotoCamera.ScreenshotsBuffer);
        // The shot renders into a texture for a moment. Both settings must be back to null
        // afterwards, or later frames would be drawn into that texture instead of the screen.
        Assert.Null(fx.MainCamera.targetTexture);
        Assert.Null(RenderTexture.Active);

        // In the post a photo keeps its shape whatever shape the window has taken since.
        fx.Feed.SetPhoto(before);
        fx.Host.Frame();
        var shown = fx.Feed.photo.RectTransform.PixelRect;
        // The screen is now 800 by 600, but the 300 by 500 photo keeps its ratio of 0.6: at the
        // full height of 600 it is 360 wide.
        Assert.Equal(300f / 500f, shown.Width / shown.Height, 0.01f);
        Assert.Equal(600, shown.Height, 1f);
    }

    [Fact]
    public void A_picture_lives_while_the_buffer_or_the_feed_holds_it_then_its_pixels_serve_a_later_shot()
    {
        // A size of its own: tests beside this one share the pool at theirs.
        using var fx = new PhotoLoopFixture(333, 577);
        fx.Host.Frame();
        var camera = fx.PhotoCamera;
        var first = camera.TakeScreenshotImmediate();
        var pixels = first.Data;
        camera.Hold(first); // the feed shows it
        // A full buffer's worth of new shots pushes the first picture out, leaving the feed's hold
        // as its only holder. If its array went back to the pool too soon, one of these shots
        // could be handed it and draw over the picture on show.
        for (var i = 0; i < PhotoCamera.BufferCapacity; i++) Assert.NotSame(pixels, camera.TakeScreenshotImmediate().Data);
        Assert.DoesNotContain(first, camera.ScreenshotsBuffer);
        Assert.True(PicturePool.IsRented(pixels), "a picture the feed shows keeps its pixels");

        // This was the last hold, so the array returns to the pool at once, and the next shot of
        // the same size gets that very array instead of a new one.
        camera.LetGo(first);
        Assert.False(PicturePool.IsRented(pixels));
        Assert.Same(pixels, camera.TakeScreenshotImmediate().Data);
        Assert.Equal(PhotoCamera.BufferCapacity, camera.PicturesHeld);

        // Another's texture is no concern of the camera's.
        var foreign = new Texture2D(2, 2);
        camera.Hold(foreign);
        camera.LetGo(foreign);
        Assert.Equal(PhotoCamera.BufferCapacity, camera.PicturesHeld);
    }

    /// <summary>Keeps every capture under way until it is abandoned, as a window's shot is for a few frames.</summary>
    private sealed class OpenBackend : IRenderBackend
    {
        /// <summary>
        /// The picture handed to BeginCapture, kept so that the test can follow its pixel array
        /// after the shot is stopped.
        /// </summary>
        public Texture2D? Picture;
        public bool Abandoned;

        /// <summary>
        /// Ordinary drawing and reading go to the software renderer, so frames run as usual and
        /// only captures behave differently.
        /// </summary>
        public void RenderCamera(Camera camera, RenderTexture? target) => SoftwareRenderer.Shared.RenderCamera(camera, target);

        public void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY) =>
            SoftwareRenderer.Shared.ReadPixels(source, rect, destination, destX, destY);

        public PendingCapture BeginCapture(Camera camera, RenderTexture target, Texture2D picture, IdentityPass? identity)
        {
            Picture = picture;
            return new Open(this);
        }

        /// <summary>
        /// Never reports itself done, and Finish does nothing, so the capture can end only through
        /// Abandon, which tells the test by setting the backend's flag.
        /// </summary>
        private sealed class Open(OpenBackend backend) : PendingCapture
        {
            public override bool IsDone => false;
            public override bool Step() => false;
            public override void Finish() { }
            public override void Abandon() => backend.Abandoned = true;
        }
    }

    [Fact]
    public void A_shot_still_under_way_when_its_scene_goes_is_stopped_and_its_pixels_go_back()
    {
        using var fx = new PhotoLoopFixture(301, 533);
        fx.Host.Frame();
        var backend = new OpenBackend();
        Graphics.Backend = backend;
        fx.PhotoCamera.BeginShot();
        fx.Host.Frame();
        Assert.True(fx.PhotoCamera.Shooting);
        var pixels = backend.Picture!.Data;
        Assert.True(PicturePool.IsRented(pixels));

        // No frame follows the load, so stopping the shot and returning the pixels must both
        // happen while the old scene is taken down. A capture still writing after its array went
        // back could spoil the picture of whichever shot rents it next.
        SceneManager.Load("next", _ => { });

        Assert.True(backend.Abandoned, "the backend was not told to stop writing into the picture");
        Assert.False(PicturePool.IsRented(pixels));
    }

    [Fact]
    public void The_spare_pixel_arrays_are_capped_by_count_and_bytes_oldest_first_but_the_last_given_back_stays()
    {
        // Keep works on the list it is given, so the test uses one of its own and leaves the
        // shared pool alone.
        var free = new List<byte[]>();
        var small = Enumerable.Range(0, PicturePool.MaxFree + 2).Select(_ => new byte[16]).ToList();
        foreach (var a in small) PicturePool.Keep(free, a);
        // Two more arrays than the count allows were given, so the first two have gone.
        Assert.Equal(small.Skip(2), free);

        // Photos of a large window: as many as fit in the bytes, the oldest going first.
        var third = (int)(PicturePool.MaxFreeBytes / 3) + 1;
        var large = Enumerable.Range(0, 3).Select(_ => new byte[third]).ToList();
        foreach (var a in large) PicturePool.Keep(free, a);
        Assert.Equal(large.Skip(1), free);

        // One larger than the cap is kept alone, so the next shot of its size still finds it.
        var huge = new byte[PicturePool.MaxFreeBytes + 1];
        PicturePool.Keep(free, huge);
        Assert.Equal([huge], free);
    }
}
