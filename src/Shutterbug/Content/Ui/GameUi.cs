using System.Numerics;
using Shutterbug.Game.Feed;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Photo;
using Shutterbug.Game.Screens;
using Shutterbug.Game.Sound;
using Shutterbug.Game.UI;
using Shutterbug.Game.UI.Behaviours;
using Shutterbug.Game.World;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>
/// The game's screens built in code: the joystick, the chat dialog, the phone camera and the feed post,
/// each a view of the node collection "Main" (nodes "Gameplay", "TakePhoto", "TikTok").
/// </summary>
public sealed class GameUi
{
    /// <summary>Longest chat message shown, in visible characters; a longer one ends in an ellipsis.</summary>
    public const int MaxChatLength = 200;

    public const string CollectionId = UiNames.Collection;
    public const string GameplayNode = UiNames.GameplayNode;
    public const string TakePhotoNode = UiNames.TakePhotoNode;
    public const string TikTokNode = UiNames.TikTokNode;
    public const string JoystickView = UiNames.JoystickView;
    public const string DialogView = UiNames.DialogView;
    public const string CameraView = UiNames.CameraView;
    public const string FeedView = UiNames.FeedView;
    public const string GuideView = "Guide";

    private static readonly Color PhotographerBlue = Color.FromHex("#2D7DD2");
    private static readonly Color DarkText = Color.FromHex("#2B2D42");

    public FloatingJoystick Joystick { get; private set; } = null!;
    public TaskDialogView Dialog { get; private set; } = null!;
    public OpenCameraButton CameraButton { get; private set; } = null!;
    public TakePhotoButton Shutter { get; private set; } = null!;
    public TikTokView Feed { get; private set; } = null!;

    public static NodesCollection CreateNodes() => new NodesCollection { Id = CollectionId }
        .AddNode(GameplayNode, JoystickView, GuideView)
        .AddNode(TakePhotoNode, JoystickView, CameraView)
        .AddNode(TikTokNode, FeedView);

    public GameObject Root { get; private set; } = null!;

    /// <summary>
    /// Builds every screen under a new canvas; views start hidden until a node shows them. The tree is
    /// switched on only once it is complete, so every behaviour wakes with its references filled in.
    /// </summary>
    public static GameUi Build(string firstMessage, string secondMessage, string thirdMessage, Transform? parent = null)
    {
        UiAssets.EnsureRegistered();
        GameStrings.EnsureLoaded();
        var ui = new GameUi();
        var root = RectTransform.Create("UI", parent);
        ui.Root = root.GameObject;
        root.GameObject.SetActive(false);
        var canvas = root.GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = root.GameObject.AddComponent<CanvasScaler>();
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 0.5f;

        ui.BuildJoystick(root.Transform);
        ui.BuildDialog(root.Transform, firstMessage, secondMessage, thirdMessage);
        ui.BuildCamera(root.Transform);
        ui.BuildFeed(root.Transform);
        root.GameObject.AddComponent<HighlightsOffCamera>();
        root.GameObject.SetActive(true);
        return ui;
    }

    private static RectTransform View(string id, Transform parent, int order)
    {
        var rt = Layer(id, parent, order);
        var view = rt.GameObject.AddComponent<UIView>();
        view.id = new UIViewId(CollectionId, id);
        return rt;
    }

    private static RectTransform Layer(string id, Transform parent, int order)
    {
        var rt = RectTransform.Create(id, parent);
        rt.Stretch();
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        rt.GameObject.AddComponent<GraphicRaycaster>();
        return rt;
    }

    /// <summary>A full-view panel kept clear of notches and home bars, for what must not be hidden under them.</summary>
    private static Transform SafePanel(Transform view)
    {
        var rt = RectTransform.Create("Safe", view);
        rt.Stretch();
        rt.GameObject.AddComponent<SafeArea>();
        return rt.Transform;
    }

    private static void Provide<TProvider, T>(string name, Transform parent, T data)
        where TProvider : Shutterbug.Platform.Ecs.Provider<T>, new() where T : struct
    {
        new GameObject(name, parent).AddComponent<TProvider>().data = data;
    }

    private static RectTransform Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    private static Image Image(RectTransform rt, string sprite, Color? color = null, bool sliced = false, bool raycast = false)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = Assets.Get<Sprite>(sprite);
        image.Type = sliced ? ImageType.Sliced : ImageType.Simple;
        image.Color = color ?? Color.White;
        image.RaycastTarget = raycast;
        return image;
    }

    private static Label Text(RectTransform rt, string text, float size, Color color, HorizontalAlignment align = HorizontalAlignment.Left, bool bold = false)
    {
        var label = rt.GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.WordWrap = true;
        label.HorizontalAlignment = align;
        label.VerticalAlignment = VerticalAlignment.Middle;
        return label;
    }

    private void BuildJoystick(Transform parent)
    {
        var view = View(JoystickView, parent, 11);
        // The touch area: the lower half of the screen, where the stick appears under the finger.
        var area = RectTransform.Create("JoystickArea", view.Transform);
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = new Vector2(1, 0.5f);
        area.SizeDelta = Vector2.Zero;
        Image(area, UiAssets.Plain, Color.Clear, raycast: true);
        var background = Node("Background", area.Transform, Vector2.Zero, Vector2.Zero, new Vector2(300, 300));
        Image(background, UiAssets.JoystickBase, new Color(1, 1, 1, 0.55f));
        var handle = Node("Handle", background.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130));
        Image(handle, UiAssets.JoystickHandle, new Color(1, 1, 1, 0.9f));
        Joystick = area.GameObject.AddComponent<FloatingJoystick>();
        Joystick.Background = background;
        Joystick.Handle = handle;
        Joystick.Radius = 150;
        Provide<JoystickInputProvider, JoystickInput>("JoystickEntity", view.Transform, new JoystickInput { Joystick = Joystick });

        var safe = SafePanel(view.Transform);
        var hint = Node("WalkHint", safe, new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(760, 104));
        Image(hint, UiAssets.Bubble, new Color(0.12f, 0.14f, 0.2f, 0.62f), sliced: true);
        var hintText = Node("Text", hint.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(700, 90));
        hintText.GameObject.AddComponent<DeviceHint>().label = Text(hintText, Strings.Get("walk-hint"), 34, Color.White, HorizontalAlignment.Center);
        hint.GameObject.AddComponent<CanvasGroup>();
        hint.GameObject.AddComponent<WalkHint>().joystick = Joystick;

        var progress = Node("PhotoProgress", safe, new Vector2(0, 1), new Vector2(36, -36), new Vector2(300, 84), new Vector2(0, 1));
        Image(progress, UiAssets.Bubble, new Color(0.12f, 0.14f, 0.2f, 0.62f), sliced: true);
        var progressText = Node("Text", progress.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        progressText.AnchorMax = Vector2.One;
        progressText.SizeDelta = new Vector2(-56, -20);
        var fit = progress.GameObject.AddComponent<FitToText>();
        fit.label = Text(progressText, "", 36, Color.White, HorizontalAlignment.Center, bold: true);
        fit.minWidth = 200;
        fit.maxWidth = 700;
        fit.padding = new Vector2(56, 20);
        progress.GameObject.AddComponent<CanvasGroup>();
        progress.GameObject.AddComponent<PhotoProgress>().label = fit.label;
    }

    private void BuildDialog(Transform parent, string first, string second, string third)
    {
        // Not a view of any node: the dialog shows its bubbles one by one as it plays and hides them all when
        // it closes, and its camera button must stay up on both the gameplay and the take-photo screen.
        var view = Layer(DialogView, parent, 12);
        var top = new Vector2(0.5f, 1f);
        var safe = SafePanel(view.Transform);
        var column = RectTransform.Create("Column", safe);
        column.GameObject.AddComponent<SideColumnWhenWide>().width = 980;
        var t = column.Transform;

        // Chat bubbles hug their text in one column down the middle: the photographer's against its right
        // side, the person's against its left, so a wide window still reads as a chat.
        RectTransform Bubble(string name, float y, bool photographer, string text)
        {
            var side = photographer ? 1f : 0f;
            var rt = Node(name, t, new Vector2(side, 1f), new Vector2(0, y), new Vector2(760, 150), new Vector2(side, 1f));
            Image(rt, UiAssets.Bubble, photographer ? PhotographerBlue : Color.White, sliced: true);
            var label = Node("Text", rt.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            label.AnchorMax = Vector2.One;
            label.SizeDelta = new Vector2(-70, -40);
            var fit = rt.GameObject.AddComponent<FitToText>();
            fit.label = Text(label, RichText.Truncate(text, MaxChatLength), 44, photographer ? Color.White : DarkText);
            fit.maxWidth = 760;
            fit.padding = new Vector2(70, 40);
            rt.GameObject.SetActive(false);
            return rt;
        }

        var dialog = view.GameObject.AddComponent<TaskDialogView>();
        dialog.firstMessage = Bubble("FirstMessage", -170, photographer: true, first);
        dialog.secondMessage = Bubble("SecondMessage", -350, photographer: false, second);
        dialog.thirdMessage = Bubble("ThirdMessage", -170, photographer: false, third);

        // The task bubble: the person's, with the icons large; it hugs however many icons the task has.
        var task = Node("TaskMessage", t, top, new Vector2(0, -350), new Vector2(900, 300), new Vector2(0.5f, 1f));
        Image(task, UiAssets.Bubble, Color.White, sliced: true);
        var icons = Node("Icons", task.Transform, Vector2.Zero, Vector2.Zero, new Vector2(-60, -50));
        icons.AnchorMax = Vector2.One;
        dialog.emojiText = Text(icons, "", 210, Color.White, HorizontalAlignment.Center);
        dialog.emojiText.SpriteSet = Assets.Get<SpriteSet>(UiAssets.TaskIconSet);
        var fitIcons = task.GameObject.AddComponent<FitToText>();
        fitIcons.label = dialog.emojiText;
        fitIcons.maxWidth = 980;
        fitIcons.minWidth = 300;
        fitIcons.padding = new Vector2(60, 50);
        task.GameObject.SetActive(false);
        dialog.emojiMessage = task;

        // It rises at the bottom centre when the task is told, and stands aside for the shutter while the
        // camera is open, so the same button closes the camera again.
        var buttonRect = Node("OpenCameraButton", safe, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(200, 200));
        var icon = Image(buttonRect, UiAssets.OpenCamera, raycast: true);
        var button = buttonRect.GameObject.AddComponent<Button>();
        button.TargetGraphic = icon;
        buttonRect.GameObject.AddComponent<ButtonClickSound>(); // clicks for the button on its own object
        buttonRect.GameObject.AddComponent<RiseOnShow>();
        var aside = buttonRect.GameObject.AddComponent<StandAsideOnNode>();
        aside.nodeId = TakePhotoNode;
        aside.asideX = 330;
        var open = buttonRect.GameObject.AddComponent<OpenCameraButton>();
        open.button = button;
        open.iconImage = icon;
        open.openSprite = Assets.Get<Sprite>(UiAssets.OpenCamera);
        open.closeSprite = Assets.Get<Sprite>(UiAssets.CloseCamera);
        open.gameplayNode = new UINodeId(CollectionId, GameplayNode);
        open.takePhotoNode = new UINodeId(CollectionId, TakePhotoNode);
        buttonRect.GameObject.AddComponent<KeyboardShortcut>().Key = Shutterbug.Platform.Core.Key.C;
        buttonRect.GameObject.SetActive(false);
        dialog.openCameraButton = open;

        Dialog = dialog;
        CameraButton = open;
        Provide<DialogViewProvider, DialogViewComponent>("DialogViewEntity", safe, new DialogViewComponent { Value = dialog });
    }

    private void BuildCamera(Transform parent)
    {
        // Above the joystick's touch area, which shares the screen with it so a finger can orbit the shot.
        var view = View(CameraView, parent, 13);
        var t = SafePanel(view.Transform);
        var frame = RectTransform.Create("Frame", t);
        frame.Stretch();
        frame.SizeDelta = new Vector2(-40, -40);
        Image(frame, UiAssets.CameraFrame, new Color(1, 1, 1, 0.9f), sliced: true);

        var shutterRect = Node("TakePhotoButton", t, new Vector2(0.5f, 0f), new Vector2(0, 250), new Vector2(260, 260));
        Image(shutterRect, UiAssets.ShutterRing, raycast: true);
        var center = Node("Center", shutterRect.Transform, new Vector2(0.5f), Vector2.Zero, new Vector2(260, 260));
        var shutter = shutterRect.GameObject.AddComponent<TakePhotoButton>();
        shutter.centerImage = Image(center, UiAssets.ShutterCenter);
        shutterRect.GameObject.AddComponent<KeyboardShortcut>().Key = Shutterbug.Platform.Core.Key.Space;
        var flash = RectTransform.Create("Flash", view.Transform);
        flash.Stretch();
        shutter.faderImage = Image(flash, UiAssets.Plain, new Color(1, 1, 1, 0));
        Shutter = shutter;
    }

    private void BuildFeed(Transform parent)
    {
        var view = View(FeedView, parent, 20);
        var t = view.Transform;
        var background = RectTransform.Create("Background", t);
        background.Stretch();
        Image(background, UiAssets.Plain, Color.Black, raycast: true);
        var photoRect = RectTransform.Create("Photo", t);
        photoRect.Stretch();
        var photo = photoRect.GameObject.AddComponent<RawImage>();
        photo.RaycastTarget = false;

        var shade = RectTransform.Create("Shade", t);
        shade.AnchorMin = Vector2.Zero;
        shade.AnchorMax = new Vector2(1, 0.4f);
        shade.SizeDelta = Vector2.Zero;
        Image(shade, UiAssets.Gradient);
        t = SafePanel(t);

        var header = Node("Header", t, Vector2.Zero, new Vector2(60, 430), new Vector2(760, 80), Vector2.Zero);
        var body = Node("Body", t, Vector2.Zero, new Vector2(60, 190), new Vector2(760, 230), Vector2.Zero);
        var feed = view.GameObject.AddComponent<TikTokView>();
        feed.headerText = Text(header, Strings.Get("feed-header"), 46, Color.White);
        feed.bodyText = Text(body, "", 40, Color.White);
        feed.photo = photo;

        // Stacked up the right side from just above the description, so a short landscape window keeps them
        // all; each with a soft shadow so white icons and numbers read over a bright photo.
        Label Counter(string name, string icon, int slot)
        {
            var rt = Node(name, t, new Vector2(1, 0), new Vector2(-100, 270 + (3 - slot) * 185), new Vector2(140, 170));
            var shadowRect = Node("IconShadow", rt.Transform, new Vector2(0.5f, 1), new Vector2(3, -59), new Vector2(104, 104));
            Image(shadowRect, icon, new Color(0, 0, 0, 0.35f));
            var iconRect = Node("Icon", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -55), new Vector2(100, 100));
            Image(iconRect, icon);
            var shadow = Node("CountShadow", rt.Transform, new Vector2(0.5f, 0), new Vector2(3, 22), new Vector2(200, 50));
            var shadowText = Text(shadow, "0", 38, new Color(0, 0, 0, 0.45f), HorizontalAlignment.Center, bold: true);
            var text = Node("Count", rt.Transform, new Vector2(0.5f, 0), new Vector2(0, 25), new Vector2(200, 50));
            var count = Text(text, "0", 38, Color.White, HorizontalAlignment.Center, bold: true);
            shadow.GameObject.AddComponent<CopyText>().source = count;
            shadowText.Text = count.Text;
            return count;
        }
        feed.likesText = Counter("Likes", UiAssets.Like, 0);
        feed.commentsText = Counter("Comments", UiAssets.Comment, 1);
        feed.sharesText = Counter("Shares", UiAssets.Share, 2);
        feed.savesText = Counter("Saves", UiAssets.Save, 3);

        RectTransform Stamp(string name, string sprite, float tilt)
        {
            // Low on the post, over the body: the face, higher up in most shots, stays in sight.
            var rt = Node(name, t, new Vector2(0.5f), new Vector2(-20, -290), new Vector2(560, 315));
            Image(rt, sprite);
            rt.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tilt * MathF.PI / 180f);
            rt.GameObject.SetActive(false);
            return rt;
        }
        feed.successImage = Stamp("SuccessStamp", UiAssets.SuccessStamp, 8);
        feed.failImage = Stamp("FailStamp", UiAssets.FailStamp, -8);

        // Why a flop flopped, up with the stamp: at the top, clear of the face, the counters and the stamp.
        var reason = Node("FailReason", t, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(960, 150), new Vector2(0.5f, 1f));
        Image(reason, UiAssets.Bubble, new Color(0.12f, 0.1f, 0.14f, 0.85f), sliced: true);
        var reasonText = Node("Text", reason.Transform, Vector2.Zero, Vector2.Zero, new Vector2(-60, -36));
        reasonText.AnchorMax = Vector2.One;
        feed.reasonText = Text(reasonText, "", 48, Color.White, HorizontalAlignment.Center, bold: true);
        feed.reasonText.SpriteSet = Assets.Get<SpriteSet>(UiAssets.TaskIconSet);
        var fitReason = reason.GameObject.AddComponent<FitToText>();
        fitReason.label = feed.reasonText;
        fitReason.maxWidth = 960;
        fitReason.minWidth = 300;
        fitReason.padding = new Vector2(60, 36);
        reason.GameObject.SetActive(false);
        feed.reasonPanel = reason;
        Feed = feed;
        Provide<TikTokViewProvider, TikTokViewComponent>("TikTokViewEntity", t, new TikTokViewComponent { Value = feed });
    }
}
