using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Photo;
using Shutterbug.Game.UI;
using Shutterbug.Game.World;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;
using GameScene = Shutterbug.Platform.Core.Scene;

namespace Shutterbug.Game.Tests.Playthrough;

/// <summary>The real park played through its real input path: keys for the stick, pointer taps on the buttons.</summary>
public class MainSceneTests
{
    private sealed class Play : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameScene Scene;
        public readonly GameUi Ui;
        public readonly List<string> Lines = new();

        public Play()
        {
            Log.LineWritten += OnLine;
            Scene = GameContent.Load();
            Ui = Scene.Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
            _inView = Platform.Ecs.World.Default.Filter.With<TaskItemObject>().With<VisibleMarker>().Build();
            Host.Frames(2);
        }

        private void OnLine(LogLevel level, string line) => Lines.Add(line);

        private Filter _inView = null!;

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

        public bool InView(TaskItem kind)
        {
            foreach (var e in _inView)
                if (e.Get<TaskItemObject>().TaskItem == kind) return true;
            return false;
        }

        /// <summary>Swings the target's camera with a key until the frame is as wanted, as a player frames a shot.</summary>
        public void OrbitUntil(Func<bool> framed, Key key, string what)
        {
            Host.KeyDown(key);
            Assert.True(Host.RunUntil(framed, 8), $"no orbit shows {what}");
            Host.KeyUp(key);
            Host.Frames(20);
            Assert.True(framed(), $"lost the frame: {what}");
        }

        public void Tap(RectTransform rt) => Host.Tap(rt.PixelRect.Center);

        public void Shoot()
        {
            var shutter = Ui.Shutter.GetComponent<RectTransform>()!;
            Host.PointerDown(shutter.PixelRect.Center);
            Host.Frames(10);
            Host.PointerUp(shutter.PixelRect.Center);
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
        Assert.True(play.WalkTo("Person Alice", Key.Up));

        // The dialog runs its course; the button comes up, then the dialog is finished.
        Assert.True(play.Host.RunUntil(() => play.Ui.CameraButton.GameObject.ActiveInHierarchy, 9));
        Assert.False(alice.Has<DialogFinishedMarker>());
        Assert.True(play.Host.RunUntil(() => alice.Has<DialogFinishedMarker>(), 1));
        play.Host.Frames(5);

        play.Tap(play.Ui.CameraButton.GetComponent<RectTransform>()!);
        Assert.Equal("TakePhoto", UIManager.Instance.ActiveNode);
        play.Host.Frame();
        Assert.True(play.Player.Has<CameraOpenedMarker>());
        Assert.False(play.Scene.Find("Player/Body")!.ActiveSelf, "the player's body is hidden while photographing");

        play.OrbitUntil(() => play.InView(TaskItem.Tree), Key.Right, "a tree");

        play.Shoot();
        Assert.True(play.Host.RunUntil(() => alice.Has<PhotoResult>(), 1));
        Assert.True(alice.Get<PhotoResult>().Success, string.Join("\n", play.Lines));
        Assert.Contains("Photo SUCCESS", play.Lines);
        Assert.Contains("Update tik tok description, Me and my favourite <b>oak</b> #treehugger #parklife", play.Lines);
        Assert.Equal("TikTok", UIManager.Instance.ActiveNode);
        Assert.NotNull(play.Ui.Feed.photo.Texture);
        play.Host.Frames(2);
        Assert.False(play.Player.Has<CameraOpenedMarker>());
        Assert.True(play.Scene.Find("Player/Body")!.ActiveSelf, "the player's body comes back after the verdict");

        play.Host.RunSeconds(5.3f);
        Assert.True(play.Ui.Feed.successImage.GameObject.ActiveSelf);
        Assert.EndsWith("K", play.Ui.Feed.likesText.Text);
        Assert.True(play.Host.RunUntil(() => UIManager.Instance.ActiveNode == "Gameplay", 1.5f));
        Assert.False(play.Ui.Feed.successImage.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_photo_of_Bob_with_the_red_car_in_view_fails()
    {
        using var play = new Play();
        var bob = play.Person("Person Bob");
        Assert.True(play.WalkTo("Person Bob", Key.Left));
        Assert.True(play.Host.RunUntil(() => bob.Has<DialogFinishedMarker>(), 9));
        play.Host.Frames(5);
        play.Tap(play.Ui.CameraButton.GetComponent<RectTransform>()!);
        play.OrbitUntil(() => play.InView(TaskItem.RedCar), Key.Left, "the red car");

        play.Shoot();
        Assert.True(play.Host.RunUntil(() => bob.Has<PhotoResult>(), 1));
        Assert.False(bob.Get<PhotoResult>().Success);
        Assert.Contains("Photo FAIL, prohibited items: RedCar ", play.Lines);
        play.Host.RunSeconds(5.3f);
        Assert.True(play.Ui.Feed.failImage.GameObject.ActiveSelf);
        Assert.True(int.Parse(play.Ui.Feed.likesText.Text) < 30);
    }

    [Fact]
    public void A_photo_of_Alice_without_a_tree_fails_as_missing()
    {
        using var play = new Play();
        var alice = play.Person("Person Alice");
        Assert.True(play.WalkTo("Person Alice", Key.Up));
        Assert.True(play.Host.RunUntil(() => alice.Has<DialogFinishedMarker>(), 9));
        play.Host.KeyDown(Key.C);
        play.Host.Frame();
        play.Host.KeyUp(Key.C);
        play.Host.Frame();
        Assert.Equal("TakePhoto", UIManager.Instance.ActiveNode);
        play.OrbitUntil(() => !play.InView(TaskItem.Tree), Key.Left, "no tree");

        play.Host.KeyDown(Key.Space);
        play.Host.Frames(5);
        play.Host.KeyUp(Key.Space);
        Assert.True(play.Host.RunUntil(() => alice.Has<PhotoResult>(), 1));
        Assert.False(alice.Get<PhotoResult>().Success);
        Assert.Contains("Photo FAIL, picture does not contain: Tree ", play.Lines);
    }
}
