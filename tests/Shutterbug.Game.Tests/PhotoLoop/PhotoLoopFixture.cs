/*
 * Builds the scene that the photo loop tests run in and gives them helpers to add people and
 * items, publish events and query results. The constructor opens the host, puts the recording
 * audio backend in place and loads a scene whose callback, Build, fills the public fields. Tests
 * then add entities, raise events through Publish and step Host, and read the outcome from the
 * views, the entities or the recorded sounds. Disposing the fixture ends the host and also fails
 * the test if SwitchedOff reported anything.
 */
using System.Numerics;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Sound;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Audio;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.PhotoLoop;

/// <summary>
/// A small code-built scene with the photo loop's screens (dialog, camera, feed post), a main camera,
/// the global events, a sound player that records and the systems of the loop in their schedule order.
/// </summary>
internal sealed class PhotoLoopFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingAudioBackend Audio = new();
    /// <summary>
    /// This field and the others set to null! are assigned in Build, so they are usable only once
    /// the scene has been loaded.
    /// </summary>
    public TaskDialogView Dialog = null!;
    public OpenCameraButton CameraButton = null!;
    public TakePhotoButton Shutter = null!;
    public TikTokView Feed = null!;
    public PhotoCamera PhotoCamera = null!;
    public Camera MainCamera = null!;
    public SoundPlayer Sound = null!;
    public Sprite OpenSprite = null!, CloseSprite = null!;
    public GameObject Player = null!;
    public readonly Dictionary<string, AudioClip> Clips = new();

    public PhotoLoopFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(width, height);
        AudioOutput.Backend = Audio;
        SceneManager.Load("photo-loop", _ => Build());
    }

    /// <summary>
    /// Reads the shared instance, which exists only after Build has created the Events object.
    /// </summary>
    public GlobalEventsProvider Events => GlobalEventsProvider.Instance!;

    private static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, bool active = true)
    {
        var rt = RectTransform.Create(name, parent);
        // Both anchors are the same, so the rect hangs on one point of its parent, given as shares
        // from the bottom left: (0.5, 0.1) is the middle, a tenth of the way up.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.SizeDelta = size;
        rt.GameObject.SetActive(active);
        return rt;
    }

    private static T Add<T>(RectTransform rt) where T : Component, new() => rt.GameObject.AddComponent<T>();

    /// <summary>
    /// A full-size screen with its own canvas and raycaster. The id must match one of the ViewIds
    /// in the nodes collection, since that is how a node names the views it shows.
    /// </summary>
    private static UIView View(string id, Transform parent)
    {
        var rt = RectTransform.Create(id, parent);
        rt.Stretch();
        rt.GameObject.AddComponent<Canvas>();
        rt.GameObject.AddComponent<GraphicRaycaster>();
        var view = rt.GameObject.AddComponent<UIView>();
        view.id = new UIViewId { ViewId = id };
        return view;
    }

    private void Build()
    {
        var events = new GameObject("Events").AddComponent<GlobalEventsProvider>();
        events.takePhoto = new GlobalEvent("TakePhoto");
        events.openCamera = new GlobalEvent("OpenCamera");
        events.closeCamera = new GlobalEvent("CloseCamera");

        // The sound content is irrelevant, but each name needs its own clip object, because Plays
        // tells sounds apart by comparing clips.
        foreach (var name in new[] { "click", "shutter", "voice", "answer", "stamp" })
            Clips[name] = new AudioClip(name, new float[16], 16000);
        Sound = new GameObject("Sound").AddComponent<SoundPlayer>();
        Sound.audioSource = Sound.GameObject.AddComponent<AudioSource>();
        Sound.buttonClick = Clips["click"];
        Sound.shutterClick = Clips["shutter"];
        Sound.photographerVoice = Clips["voice"];
        Sound.answerPeople = Clips["answer"];
        Sound.stamp = Clips["stamp"];

        var manager = new GameObject("UIManager").AddComponent<UIManager>();
        var collection = new NodesCollection { Id = "Test" };
        // The node ids Gameplay and TakePhoto are used again by the camera button below and must
        // stay equal to them. TakePhoto lists Dialog next to Camera because the camera button sits
        // in the Dialog view and would otherwise not be part of that node.
        foreach (var (node, views) in new[] { ("Gameplay", new[] { "Dialog" }), ("TakePhoto", new[] { "Dialog", "Camera" }), ("TikTok", new[] { "Feed" }) })
            collection.UINodes.Add(new UINode { Collection = collection, Id = node, ViewIds = views });
        manager.nodesCollection = collection;

        var cameraGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        MainCamera = cameraGo.AddComponent<Camera>();
        // AddItem depends on this place: visible items stand at z = 0, 5 m ahead, and hidden ones
        // at z = -12, 7 m behind.
        cameraGo.Transform.Position = new Vector3(0, 1.6f, -5);

        Player = new GameObject("Player");
        Player.AddComponent<UnitProvider>();

        var canvasRoot = RectTransform.Create("Canvas");
        canvasRoot.GameObject.AddComponent<Canvas>();
        var scaler = canvasRoot.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // UI sizes are written for 1080 × 1920. With the default host of 540 × 960 they come out
        // at half, so the shutter of 240 is 120 pixels wide. Pointer input must use pixel
        // positions, as Centre returns.
        scaler.ReferenceResolution = new Vector2(1080, 1920);

        // Dialog screen.
        var dialogView = View("Dialog", canvasRoot.Transform);
        var d = dialogView.Transform;
        Dialog = dialogView.GameObject.AddComponent<TaskDialogView>();
        // The messages, the task bubble and the camera button start inactive, so a test that finds
        // one shown knows that the loop switched it on.
        Dialog.firstMessage = Rect("First", d, new(0.7f, 0.8f), new(500, 120), active: false);
        Dialog.secondMessage = Rect("Second", d, new(0.3f, 0.7f), new(500, 120), active: false);
        Dialog.thirdMessage = Rect("Third", d, new(0.3f, 0.6f), new(500, 120), active: false);
        Dialog.emojiMessage = Rect("Task", d, new(0.5f, 0.5f), new(700, 200), active: false);
        Dialog.emojiMessage.AnchoredPosition = new Vector2(0, 40);
        Dialog.emojiText = Add<Label>(Rect("TaskText", Dialog.emojiMessage.Transform, new(0.5f, 0.5f), new(680, 180)));
        var buttonRect = Rect("OpenCameraButton", d, new(0.5f, 0.1f), new(200, 200), active: false);
        var buttonImage = Add<Image>(buttonRect);
        CameraButton = buttonRect.GameObject.AddComponent<OpenCameraButton>();
        CameraButton.button = buttonRect.GameObject.AddComponent<Button>();
        CameraButton.iconImage = buttonImage;
        OpenSprite = new Sprite(new Texture2D(4, 4), "open");
        CloseSprite = new Sprite(new Texture2D(4, 4), "close");
        CameraButton.openSprite = OpenSprite;
        CameraButton.closeSprite = CloseSprite;
        CameraButton.gameplayNode = new UINodeId { NodeId = "Gameplay" };
        CameraButton.takePhotoNode = new UINodeId { NodeId = "TakePhoto" };
        Dialog.openCameraButton = CameraButton;
        new GameObject("DialogView").AddComponent<DialogViewProvider>().data = new DialogViewComponent { Value = Dialog };

        // Camera screen: the shutter at the bottom, a flash over everything.
        var cameraView = View("Camera", canvasRoot.Transform);
        var shutterRect = Rect("Shutter", cameraView.Transform, new(0.5f, 0.25f), new(240, 240));
        Add<Image>(shutterRect);
        Shutter = shutterRect.GameObject.AddComponent<TakePhotoButton>();
        Shutter.centerImage = Add<Image>(Rect("Center", shutterRect.Transform, new(0.5f, 0.5f), new(180, 180)));
        Shutter.centerImage.RaycastTarget = false;
        var flash = Rect("Flash", cameraView.Transform, new(0.5f, 0.5f), new(10, 10));
        Shutter.faderImage = Add<Image>(flash);
        Shutter.faderImage.Color = new Color(1, 1, 1, 0);
        // The flash starts fully transparent and takes no raycasts, so it cannot swallow a press
        // meant for the shutter below it. The shutter's centre image is excluded in the same way.
        Shutter.faderImage.RaycastTarget = false;

        // Feed post.
        var feedView = View("Feed", canvasRoot.Transform);
        var f = feedView.Transform;
        Feed = feedView.GameObject.AddComponent<TikTokView>();
        Feed.headerText = Add<Label>(Rect("Header", f, new(0.3f, 0.2f), new(600, 60)));
        Feed.bodyText = Add<Label>(Rect("Body", f, new(0.3f, 0.15f), new(600, 100)));
        Feed.photo = Add<RawImage>(Rect("Photo", f, new(0.5f, 0.5f), new(1080, 1920)));
        Feed.likesText = Add<Label>(Rect("Likes", f, new(0.9f, 0.6f), new(150, 50)));
        Feed.commentsText = Add<Label>(Rect("Comments", f, new(0.9f, 0.5f), new(150, 50)));
        Feed.sharesText = Add<Label>(Rect("Shares", f, new(0.9f, 0.4f), new(150, 50)));
        Feed.savesText = Add<Label>(Rect("Saves", f, new(0.9f, 0.3f), new(150, 50)));
        // Both stamps start hidden, so either one being shown reflects a verdict.
        Feed.successImage = Rect("SuccessStamp", f, new(0.5f, 0.5f), new(400, 200), active: false);
        Feed.failImage = Rect("FailStamp", f, new(0.5f, 0.5f), new(400, 200), active: false);
        new GameObject("FeedView").AddComponent<TikTokViewProvider>().data = new TikTokViewComponent { Value = Feed };

        var photoGo = new GameObject("PhotoCamera");
        PhotoCamera = photoGo.AddComponent<PhotoCamera>();
        photoGo.AddComponent<PhotoCameraProvider>().data = new PhotoCameraComponent { Value = PhotoCamera };

        // Systems run in list order within a frame, so what a later one sets is seen by an earlier
        // one only in the next frame. Reordering the list changes how many frames a test has to
        // wait.
        EcsInstaller.Install(World.Default,
        [
            new PlayDialogAnimationSystem(), new DisableOutlineSystem(), new StartDialogSystem(), new TakePhotoSystem(),
            new MarkUnitOpenPhotocameraSystem(), new UpdateTikTokDescriptionSystem(),
        ]);
    }

    /// <summary>A person with a task; not yet a target.</summary>
    public Entity AddPerson(string name, TaskItem[] required, TaskItem[] prohibited, string description = "")
    {
        // Providers attach their data when enabled, so the object is switched on once it is filled in.
        var go = new GameObject(name);
        go.SetActive(false);
        go.AddComponent<PersonProvider>();
        // The spread copies the arrays, so changing them afterwards does not alter the person's
        // task.
        go.AddComponent<TaskListProvider>().data = new TaskList { RequiredItems = [.. required], ProhibitedItems = [.. prohibited] };
        go.AddComponent<TikTokDescriptionProvider>().data = new TikTokDescriptionComponent { Body = description };
        go.SetActive(true);
        return EntityProvider.EntityOf(go);
    }

    /// <summary>
    /// Counts visible items only and gives the next free grid slot; hidden items do not use one up.
    /// </summary>
    private int _shownItems;

    /// <summary>
    /// A task item: a cube in plain view of the main camera, in a grid 5 m ahead, or one behind it that no
    /// photo shows.
    /// </summary>
    public Entity AddItem(TaskItem kind, bool visible)
    {
        var go = new GameObject(kind.ToString());
        go.SetActive(false);
        var slot = visible ? _shownItems++ : 0;
        // Slots fill three columns at x = -1, 0 and 1, then move up a row: slot 4 gives x = 0, y =
        // 2.1. The spacing of 1 exceeds the cube size of 0.6, so neighbours do not overlap. Hidden
        // items all share one spot.
        go.Transform.Position = visible ? new Vector3(-1f + slot % 3, 1.1f + slot / 3, 0) : new Vector3(0, 1.6f, -12);
        go.AddComponent<MeshFilter>().mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.6f), Color.White).ToMesh("item");
        go.AddComponent<MeshRenderer>();
        go.AddComponent<TaskItemObjectProvider>().data = new TaskItemObject { TaskItem = kind };
        go.SetActive(true);
        return EntityProvider.EntityOf(go);
    }

    /// <summary>Raises the event and runs the frame that publishes it: the next frame's systems see it.</summary>
    public void Publish(GlobalEvent e)
    {
        e.Raise();
        Host.Frame();
    }

    /// <summary>
    /// Looks at the object's own switch only, so it can be true while the view around it is hidden.
    /// </summary>
    public bool Shown(RectTransform rt) => rt.GameObject.ActiveSelf;

    /// <summary>
    /// The name is looked up for each recorded play, so an unknown one throws once something has
    /// been played but gives 0 before that.
    /// </summary>
    public int Plays(string clip) => Audio.Plays.Count(p => p.Clip == Clips[clip]);

    /// <summary>The pixel centre of a UI rect, for pointer input.</summary>
    public static Vector2 Centre(RectTransform rt) => rt.PixelRect.Center;

    public void Dispose()
    {
        // The reports are collected while the host still exists, but checked only after it is
        // disposed. A failing check therefore cannot leave the host open for the next test.
        var faults = SwitchedOff.Lines();
        Host.Dispose();
        SwitchedOff.AssertNone(faults);
    }
}
