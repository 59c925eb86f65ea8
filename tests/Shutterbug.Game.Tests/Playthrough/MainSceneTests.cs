using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Animation;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Sound;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.CameraRig;
using Shutterbug.Game.Photo;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;
using GameScene = Shutterbug.Platform.Core.Scene;

namespace Shutterbug.Game.Tests.Playthrough;

/// <summary>The real park played through its real input path: keys for the stick, pointer taps on the buttons.</summary>
public class MainSceneTests
{
    internal sealed class Play : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameScene Scene;
        public readonly GameUi Ui;
        public readonly List<string> Lines = new();

        public readonly RecordingAudioBackend Audio = new();
        public readonly Filter Units;

        public Play()
        {
            Log.LineWritten += OnLine;
            AudioOutput.Backend = Audio;
            Scene = GameContent.Load();
            Ui = Scene.Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
            Units = Platform.Ecs.World.Default.Filter.With<Unit>().Build();
            Host.Frames(2);
        }

        public GlobalEventsProvider Events => GlobalEventsProvider.Instance!;

        public int Plays(AudioClip? clip) => Audio.Plays.Count(p => p.Clip == clip);

        public string[] VerdictLines() => Lines.Where(l => l.StartsWith("Photo ") || l.StartsWith("Update tik tok")).ToArray();

        /// <summary>Runs to the frame before <paramref name="frame"/>, checks it has not happened, then runs that frame.</summary>
        public void ExpectAt(int frame, Func<bool> happened, string what)
        {
            Assert.True(Time.FrameCount < frame, $"{what}: already past frame {frame}");
            Host.Frames(frame - 1 - Time.FrameCount);
            Assert.False(happened(), $"{what} came a frame early");
            Host.Frame();
            Assert.True(happened(), $"{what} did not come on frame {frame}");
        }

        public bool AllUnitsMarked(bool marked)
        {
            foreach (var u in Units)
                if (u.Has<CameraOpenedMarker>() != marked) return false;
            return Units.Length > 0;
        }

        private void OnLine(LogLevel level, string line) => Lines.Add(line);

        private readonly PhotoJudge _judge = new();

        public Entity Person(string name) => Scene.Find(name)!.GetComponent<PersonProvider>()!.Entity;
        public Entity Player => Scene.Find("Player")!.GetComponent<UnitProvider>()!.Entity;

        /// <summary>Holds a key until the person is the target; returns whether the dialog started in that same frame.</summary>
        public bool WalkTo(string name, Key key)
        {
            var person = Person(name);
            Host.KeyDown(key);
            Assert.True(Host.RunUntil(() => person.Has<Target>(), 10), $"never reached {name}");
            Host.KeyUp(key);
            return person.Has<DialogStartedMarker>();
        }

        /// <summary>Whether a photo taken now would show the kind, judged as the shutter judges it.</summary>
        public bool InView(TaskItem kind)
        {
            _judge.Look(Camera.Main!, Screen.Width, Screen.Height);
            return _judge.Showed(kind);
        }

        /// <summary>Swings the target's camera with a key until the frame is as wanted, as a player frames a shot.</summary>
        public void OrbitUntil(Func<bool> framed, Key key, string what)
        {
            // The rig eases on after the key is let go: a narrow frame may take a few more nudges.
            for (var tries = 0; tries < 6; tries++)
            {
                Host.KeyDown(key);
                Assert.True(Host.RunUntil(framed, 8), $"no orbit shows {what}");
                Host.KeyUp(key);
                Host.Frames(20);
                if (framed()) return;
            }
            Assert.Fail($"lost the frame: {what}");
        }

        /// <summary>Swings and stops, again and again, until a frame as wanted still holds 20 frames after the stop.</summary>
        public void OrbitUntilItHolds(Func<bool> framed, Key key, string what)
        {
            var until = Time.FrameCount + 16 * 60;
            while (Time.FrameCount < until)
            {
                Host.KeyDown(key);
                Assert.True(Host.RunUntil(framed, 8), $"no orbit shows {what}");
                Host.KeyUp(key);
                Host.Frames(20);
                if (framed()) return;
            }
            Assert.Fail($"no frame held: {what}");
        }

        public void Tap(RectTransform rt) => Host.Tap(rt.PixelRect.Center);

        /// <summary>Steers the stick toward a person, as a player would, until the person is the target.</summary>
        public void SteerTo(string name, float seconds = 20)
        {
            var person = Person(name);
            var goal = Scene.Find(name)!.Transform.Position;
            var body = Scene.Find("Player")!.Transform;
            var reached = Host.RunUntil(() =>
            {
                if (person.Has<Target>()) return true;
                var d = goal - body.Position;
                var fwd = Camera.Main!.Transform.Forward;
                fwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
                var right = new Vector3(fwd.Z, 0, -fwd.X);
                Input.QueueStick(Vector2.Normalize(new Vector2(Vector3.Dot(d, right), Vector3.Dot(d, fwd))));
                return false;
            }, seconds);
            Input.QueueStick(Vector2.Zero);
            Host.Frame();
            Assert.True(reached, $"never reached {name}");
        }

        /// <summary>Waits out a person's dialog and opens the camera with the C key.</summary>
        public void OpenCameraAfterDialog(Entity person)
        {
            Assert.True(Host.RunUntil(() => person.Has<DialogFinishedMarker>(), 9));
            Host.Frames(5);
            Host.KeyDown(Key.C);
            Host.Frame();
            Host.KeyUp(Key.C);
            Host.Frames(2);
            Assert.Equal("TakePhoto", UIManager.Instance.ActiveNode);
        }

        /// <summary>Pixels of the kind a photo taken now would show (0: none at all).</summary>
        public int PixelsOf(TaskItem kind)
        {
            _judge.Look(Camera.Main!, Screen.Width, Screen.Height);
            var pass = _judge.LastPass;
            var pixels = 0;
            foreach (var (renderer, label) in pass.Labels)
                if (renderer.GameObject.GetComponentInParent<TaskItemObjectProvider>()!.data.TaskItem == kind) pixels = Math.Max(pixels, pass.Visible(label));
            return pixels;
        }

        /// <summary>Whether an item of the kind has its box in the camera's frustum with its pivot nearer than 12 m.</summary>
        public bool InFrustumWithin12m(TaskItem kind)
        {
            var camera = Camera.Main!;
            var planes = new System.Numerics.Plane[6];
            GeometryUtility.CalculateFrustumPlanes(camera, planes);
            return Scene.AllObjects().Select(o => o.GetComponent<TaskItemObjectProvider>()).Any(p =>
                p is { collider: not null } && p.data.TaskItem == kind && GeometryUtility.TestPlanesAABB(planes, p.collider.Bounds) &&
                Vector3.Distance(camera.Transform.Position, p.Transform.Position) < 12);
        }

        /// <summary>Runs on to the stamp of the post that is up and returns what the post says went wrong.</summary>
        public string ReasonAtTheStamp()
        {
            var feed = Ui.Feed;
            Assert.False(feed.reasonPanel!.GameObject.ActiveSelf, "the reason comes with the stamp");
            Assert.True(Host.RunUntil(() => feed.failImage.GameObject.ActiveSelf, 6));
            Assert.True(feed.reasonPanel.GameObject.ActiveSelf);
            return feed.reasonText!.Text;
        }

        /// <summary>
        /// Works the shutter (a finger, or the desktop key) and runs the frame whose systems see
        /// <c>TakePhoto</c>: raised as the 0.2 s scale-back after the release ends.
        /// </summary>
        public void Shoot(bool withKey = false)
        {
            var shutter = Ui.Shutter.GetComponent<RectTransform>()!.PixelRect.Center;
            if (withKey) Host.KeyDown(Key.Space); else Host.PointerDown(shutter);
            Host.Frames(10);
            if (withKey) Host.KeyUp(Key.Space); else Host.PointerUp(shutter);
            Host.Frame();
            var release = Time.FrameCount;
            Assert.Equal(1, Plays(SoundPlayer.Instance!.shutterClick));
            ExpectAt(release + 12, () => Events.TakePhoto.IsActive(), "TakePhoto");
            Host.Frame();
        }

        /// <summary>In the frame that judges: the dialog is closed, the post is up and the camera closes next frame.</summary>
        public void AssertJudgedNow(Entity person)
        {
            Assert.True(person.Has<PhotoResult>());
            Assert.False(Ui.Dialog.emojiMessage.GameObject.ActiveSelf);
            Assert.False(Ui.CameraButton.GameObject.ActiveSelf);
            Assert.Equal("TikTok", UIManager.Instance.ActiveNode);
            Assert.True(AllUnitsMarked(true));
            Assert.True(Events.CloseCamera.IsActive());
            Host.Frame();
            Assert.True(AllUnitsMarked(false));
        }

        public void Dispose()
        {
            Log.LineWritten -= OnLine;
            Host.Dispose();
        }
    }

    [Fact]
    public void A_good_photo_of_Alice_goes_viral_and_play_returns()
    {
        using var play = new Play();
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode);
        var alice = play.Person("Person Alice");
        var dialog = play.Ui.Dialog;
        var sound = SoundPlayer.Instance!;
        var outline = alice.Get<OutlineComponent>().Value;
        Assert.True(outline.Enabled);
        Assert.True(play.WalkTo("Person Alice", Key.Up), "the dialog starts in the frame the person becomes the target");
        Assert.False(outline.Enabled, "a target loses its highlight at once");
        var start = Time.FrameCount;

        // The dialog's timeline: 2, 4, 6, 8 and 8.5 s after the target frame, each on its frame.
        play.ExpectAt(start + 120, () => dialog.firstMessage.GameObject.ActiveSelf && play.Plays(sound.photographerVoice) == 1, "first message");
        play.ExpectAt(start + 240, () => dialog.secondMessage.GameObject.ActiveSelf && play.Plays(sound.answerPeople) == 1, "second message");
        play.ExpectAt(start + 360, () => dialog.emojiMessage.GameObject.ActiveSelf && !dialog.firstMessage.GameObject.ActiveSelf, "task bubble");
        play.ExpectAt(start + 480, () => play.Ui.CameraButton.GameObject.ActiveSelf, "open-camera button");
        play.ExpectAt(start + 510, () => alice.Has<DialogFinishedMarker>(), "end of the dialog");
        play.Host.Frames(5);

        // The click lands on release; its event is seen by the next frame, which marks every unit.
        play.Tap(play.Ui.CameraButton.GetComponent<RectTransform>()!);
        Assert.Equal("TakePhoto", UIManager.Instance.ActiveNode);
        Assert.True(play.Events.OpenCamera.IsActive());
        Assert.False(play.AllUnitsMarked(true));
        play.Host.Frame();
        Assert.True(play.AllUnitsMarked(true));
        play.Host.Frame();
        Assert.Equal(alice.Get<PosingAnimation>().Value, alice.Get<PlayAnimation>().AnimationName);
        Assert.False(play.Scene.Find("Player/Body")!.ActiveSelf, "the player's body is hidden while photographing");
        Assert.False(RenderSettings.OutlinesVisible, "the highlights of the others stay out of the viewfinder");

        play.OrbitUntil(() => play.InView(TaskItem.Tree), Key.Right, "a tree");

        play.Shoot();
        var post = Time.FrameCount;
        Assert.True(alice.Get<PhotoResult>().Success, string.Join("\n", play.Lines));
        Assert.Equal(["Photo SUCCESS", "Update tik tok description, Me and my favourite <b>oak</b> #treehugger #parklife"],
            play.VerdictLines());
        Assert.Equal(CharacterAnimations.HappyIdle, alice.Get<PlayAnimation>().AnimationName);
        Assert.NotNull(play.Ui.Feed.photo.Texture);
        Assert.True(play.Scene.Find("Player/Body")!.ActiveSelf, "the player's body comes back with the verdict");
        play.AssertJudgedNow(alice);
        var emoji = play.Scene.Find("Person Alice")!.GetComponent<PhotoResultEmojiView>()!;
        Assert.Equal((true, false), (emoji.happyParticles.GameObject.ActiveSelf, emoji.sadParticles.GameObject.ActiveSelf));

        // The post: stamp at 5 s, its sound at 5.6 s, back to play at 6.6 s.
        play.ExpectAt(post + 300, () => play.Ui.Feed.successImage.GameObject.ActiveSelf, "success stamp");
        Assert.EndsWith("K", play.Ui.Feed.likesText.Text);
        play.ExpectAt(post + 336, () => play.Plays(sound.stamp) == 1, "stamp sound");
        play.ExpectAt(post + 396, () => UIManager.Instance.ActiveNode == "Gameplay", "return to play");
        Assert.False(play.Ui.Feed.successImage.GameObject.ActiveSelf);
        Assert.True(RenderSettings.OutlinesVisible, "highlights are back for walking around");
    }

    [Fact]
    public void The_progress_pill_counts_judged_requests_and_steps_aside_while_someone_is_dealt_with()
    {
        using var play = new Play();
        var pill = play.Scene.AllObjects().Single(o => o.Name == "PhotoProgress");
        var label = pill.GetComponent<PhotoProgress>()!.label!;
        var group = pill.GetComponent<CanvasGroup>()!;
        play.Host.Frames(2);
        Assert.Equal(("Photos 0 / 6", 1f), (label.Text, group.Alpha));

        var bob = play.Person("Person Bob");
        Assert.True(play.WalkTo("Person Bob", Key.Left));
        play.Host.RunSeconds(1);
        Assert.Equal(0f, group.Alpha);
        Assert.True(play.Host.RunUntil(() => bob.Has<DialogFinishedMarker>(), 9));
        play.Host.Frames(5);
        play.Tap(play.Ui.CameraButton.GetComponent<RectTransform>()!);
        play.Host.Frames(2);
        play.Shoot();
        Assert.True(bob.Has<PhotoResult>());
        Assert.True(play.Host.RunUntil(() => UIManager.Instance.ActiveNode == "Gameplay", 8));
        play.Host.RunSeconds(0.5f);
        Assert.Equal(("Photos 1 / 6", 1f), (label.Text, group.Alpha));

        // A menu over the park hides it at once (the park's time stands still under it), and it comes back after.
        void Escape()
        {
            play.Host.KeyDown(Key.Escape);
            play.Host.Frame();
            play.Host.KeyUp(Key.Escape);
            play.Host.Frames(2);
        }
        Escape();
        Assert.Equal((Shutterbug.Game.Screens.GameFlow.PauseScreen, 0f), (UIManager.Instance.TopPopup?.ViewId, group.Alpha));
        Escape();
        play.Host.RunSeconds(0.5f);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Taps_pressed_and_released_within_one_frame_open_the_camera_and_work_the_shutter()
    {
        using var play = new Play();
        var alice = play.Person("Person Alice");
        Assert.True(play.WalkTo("Person Alice", Key.Up));
        Assert.True(play.Host.RunUntil(() => alice.Has<DialogFinishedMarker>(), 9));
        play.Host.Frames(5);

        // A touchpad tap: down and up both arrive before the next frame, in that order.
        void QuickTap(RectTransform rt)
        {
            var at = rt.PixelRect.Center;
            play.Host.PointerDown(at);
            play.Host.PointerUp(at);
            play.Host.Frame();
        }
        QuickTap(play.Ui.CameraButton.GetComponent<RectTransform>()!);
        play.Host.Frame();
        Assert.Equal("TakePhoto", UIManager.Instance.ActiveNode);
        play.Host.Frames(30);
        QuickTap(play.Ui.Shutter.GetComponent<RectTransform>()!);
        Assert.True(play.Host.RunUntil(() => alice.Has<PhotoResult>(), 2), "a one-frame tap of the shutter takes no photo");
    }

    [Fact]
    public void A_quick_photo_between_the_camera_button_and_the_dialogs_end_leaves_the_next_person_fully_playable()
    {
        using var play = new Play();
        var bob = play.Person("Person Bob");
        Assert.True(play.WalkTo("Person Bob", Key.Left));
        var start = Time.FrameCount;
        Assert.True(play.Host.RunUntil(() => play.Ui.CameraButton.GameObject.ActiveSelf, 9));
        Assert.InRange(Time.FrameCount - start, 480, 482);
        // C opens the camera; a tap of Space shoots; the photo lands 0.2 s after the release.
        play.Host.KeyDown(Key.C);
        play.Host.Frame();
        play.Host.KeyUp(Key.C);
        play.Host.Frame();
        play.Host.KeyDown(Key.Space);
        play.Host.Frame();
        play.Host.KeyUp(Key.Space);
        Assert.True(play.Host.RunUntil(() => bob.Has<PhotoResult>(), 1));
        Assert.True(Time.FrameCount - start < 510, "shot before the dialog's last step");
        Assert.Equal("Update tik tok description, Walkies with the best boy <color=#ffd23f>no cars, please</color>", play.VerdictLines()[1]);
        Assert.True(play.Host.RunUntil(() => UIManager.Instance.ActiveNode == "Gameplay", 8));

        // The player walks on to Alice, the stick swings and zooms her camera, and the player walks again after.
        var body = play.Scene.Find("Player")!.Transform;
        var before = body.Position;
        play.SteerTo("Person Alice");
        Assert.True(Vector3.Distance(before, body.Position) > 3, "the player walked");
        var alice = play.Person("Person Alice");
        play.OpenCameraAfterDialog(alice);
        var rig = alice.Get<FreeLookCameraComponent>().Value;
        var (angle, radius) = (rig.horizontalAxis, rig.orbits[1].radius);
        play.Host.KeyDown(Key.Right);
        play.Host.RunSeconds(0.5f);
        play.Host.KeyUp(Key.Right);
        play.Host.KeyDown(Key.Down);
        play.Host.RunSeconds(0.3f);
        play.Host.KeyUp(Key.Down);
        play.Host.Frame();
        Assert.True(MathF.Abs(rig.horizontalAxis - angle) > 10, "the stick swings the camera");
        Assert.True(rig.orbits[1].radius > radius + 0.5f, "the stick zooms the camera");
        play.Host.KeyDown(Key.Space);
        play.Host.Frame();
        play.Host.KeyUp(Key.Space);
        Assert.True(play.Host.RunUntil(() => alice.Has<PhotoResult>(), 1));
        Assert.True(play.Host.RunUntil(() => UIManager.Instance.ActiveNode == "Gameplay", 8));
        before = body.Position;
        play.Host.KeyDown(Key.Down);
        play.Host.RunSeconds(1);
        play.Host.KeyUp(Key.Down);
        Assert.True(Vector3.Distance(before, body.Position) > 1, "the player walks after the next photo");
    }
    [Fact]
    public void After_the_window_turns_landscape_the_photo_its_verdict_and_the_post_all_take_the_new_shape()
    {
        using var play = new Play();
        var bob = play.Person("Person Bob");
        Assert.True(play.WalkTo("Person Bob", Key.Left));
        Screen.SetSize(1280, 720);
        play.OpenCameraAfterDialog(bob);
        // The red car at the wide edge of the landscape view: in the shot now, out of a portrait one.
        var judge = new PhotoJudge();
        play.OrbitUntil(() => play.InView(TaskItem.RedCar) && !play.InView(TaskItem.Dog) &&
                              (judge.Look(Camera.Main!, 405, 720) & PhotoJudge.Bit(TaskItem.RedCar)) == 0,
            Key.Left, "the red car at the side");

        play.Shoot(withKey: true);
        var photo = play.Ui.Feed.photo.Texture!;
        Assert.Equal((1280, 720), (photo.Width, photo.Height));
        Assert.Equal("Photo FAIL, prohibited items: RedCar ", play.VerdictLines()[0]);
        play.Host.Frame();
        var shown = play.Ui.Feed.photo.RectTransform.PixelRect;
        Assert.Equal(1280f / 720f, shown.Width / shown.Height, 0.01f);
        Assert.Equal("<sprite name=Dog> No dog in the picture\n<sprite name=NoRedCar> A red car got in the shot", play.ReasonAtTheStamp());
    }
}
