/*
 * Runs the shipped park headless with a ParkSession of its own, so tests can play it by key and
 * pointer and look at what was saved. The constructor sets the static ParkSession.Current, loads
 * the park and runs its first frames; Dispose undoes this. Because Current is shared, two of these
 * must not be alive at once. The helpers send input through Host and run the frames it needs to
 * take effect.
 */
using System.Numerics;
using Shutterbug.Content;
using Shutterbug.Game.Screens;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;
using GameScene = Shutterbug.Platform.Core.Scene;

namespace Shutterbug.Game.Tests.Screens;

/// <summary>The shipped park with its menus, saving into folders of its own, played through real input.</summary>
internal sealed class MenuGame : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly string Folder;
    public readonly ParkSession Session;
    /// <summary>
    /// True when the caller passed a folder, which Dispose then leaves alone. A restart test must
    /// therefore pass a folder to the first run too, or it is deleted before the second.
    /// </summary>
    private readonly bool _keepFolder;
    public GameScene Scene { get; private set; }

    /// <summary>
    /// Only makes up a path; no directory is created here.
    /// </summary>
    public static string NewFolder() => Path.Combine(Path.GetTempPath(), "shutterbug-menus-" + Guid.NewGuid().ToString("N"));

    /// <param name="folder">A folder an earlier run saved into (a restart); a fresh one when null.</param>
    public MenuGame(bool titleAtStart = false, string? folder = null)
    {
        _keepFolder = folder is not null;
        Folder = folder ?? NewFolder();
        Session = new ParkSession(ConfigFolder(Folder), PicturesFolder(Folder), titleAtStart);
        // Set before the load, so that code running during the load and the first frames finds
        // this session.
        ParkSession.Current = Session;
        Scene = GameContent.Load();
        Host.Frames(3);
    }

    public static string ConfigFolder(string folder) => Path.Combine(folder, "config");
    public static string PicturesFolder(string folder) => Path.Combine(folder, "pictures");

    public GameFlow Flow => GameFlow.Instance!;
    /// <summary>
    /// Looked up through SceneManager on each access, while Scene stays the one the constructor
    /// loaded.
    /// </summary>
    public GameUi Ui => SceneManager.Find("Screens")!.GetComponent<GameScreens>()!.Ui!;
    public string? Top => UIManager.Instance.TopPopup?.ViewId;

    /// <summary>The named object under a screen, by path below it ("Pause", "Buttons/Album").</summary>
    public GameObject Under(string screen, string path)
    {
        // Name and UIView must both match, so another object that shares the screen's name is
        // passed over.
        foreach (var v in SceneManager.AllObjects())
            if (v.Name == screen && v.GetComponent<UIView>() is not null)
                return v.Find(path) ?? throw new InvalidOperationException($"{screen} has no {path}");
        throw new InvalidOperationException($"no screen {screen}");
    }

    public void TapOn(GameObject go)
    {
        Host.Tap(RectTransform.Of(go).PixelRect.Center);
        Host.Frames(2);
    }

    public void Press(Key key)
    {
        Host.KeyDown(key);
        // A frame between down and up lets the game run once with the key held.
        Host.Frame();
        Host.KeyUp(key);
        Host.Frame();
    }

    public Shutterbug.Platform.Ecs.Entity Person(string name) => SceneManager.Find(name)!.GetComponent<PersonProvider>()!.Entity;

    /// <summary>Walks up to a person with the arrow keys and takes the photo the way a player does.</summary>
    public void Photograph(string person, Key walk = Key.Up)
    {
        var e = Person(person);
        // Walks in one direction only, so the person must be reachable along it; pass another key
        // for someone to the side.
        Host.KeyDown(walk);
        Assert.True(Host.RunUntil(() => e.Has<Target>(), 15), $"{person} never became the target");
        Host.KeyUp(walk);
        // Waits the dialog out without hurrying it.
        Assert.True(Host.RunUntil(() => e.Has<DialogFinishedMarker>(), 10));
        Host.Frames(30);
        TapOn(Ui.CameraButton.GameObject);
        Host.Frames(30);
        var shutter = RectTransform.Of(Ui.Shutter.GameObject).PixelRect.Center;
        Host.PointerDown(shutter);
        Host.Frames(5);
        Host.PointerUp(shutter);
        Assert.True(Host.RunUntil(() => e.Has<PhotoResult>(), 2));
        Assert.True(Host.RunUntil(() => UIManager.Instance.ActiveNode == "Gameplay", 8));
    }

    public void Dispose()
    {
        // Faults are collected before the host goes and asserted last, so a failure here can't
        // skip the cleanup. Flush comes before the delete, so that pictures still being saved
        // don't meet a missing folder.
        var faults = SwitchedOff.Lines();
        Session.Photos.Flush();
        ParkSession.Current = null;
        Host.Dispose();
        // Failing to delete a temporary folder, or finding none, should not fail the test.
        if (!_keepFolder)
            try { Directory.Delete(Folder, true); }
            catch (IOException) { }
        SwitchedOff.AssertNone(faults);
    }
}
