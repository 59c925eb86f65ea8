using Shutterbug.Game.Feed;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Photo;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Serialization;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>
/// The game's screens, made from their prefab file (Content/Ui/Park.prefab.yaml, with the menus of
/// Menus.prefab.yaml): the joystick, the chat dialog, the phone camera and the feed post, each a view of
/// the node collection "Main" (nodes "Gameplay", "TakePhoto", "TikTok"), and the screens around the park.
/// </summary>
public sealed class GameUi
{
    /// <summary>Longest chat message shown, in visible characters; a longer one ends in an ellipsis.</summary>
    public const int MaxChatLength = 200;
    /// <summary>The prefab of every screen of the game.</summary>
    public const string Prefab = "ParkScreens";

    public const string CollectionId = UiNames.Collection;
    public const string GameplayNode = UiNames.GameplayNode;
    public const string TakePhotoNode = UiNames.TakePhotoNode;
    public const string TikTokNode = UiNames.TikTokNode;
    public const string JoystickView = UiNames.JoystickView;
    public const string DialogView = UiNames.DialogView;
    public const string CameraView = UiNames.CameraView;
    public const string FeedView = UiNames.FeedView;
    public const string GuideView = "Guide";

    private GameUi(GameObject root)
    {
        Root = root;
        Joystick = Find<FloatingJoystick>(root);
        Dialog = Find<TaskDialogView>(root);
        CameraButton = Find<OpenCameraButton>(root);
        Shutter = Find<TakePhotoButton>(root);
        Feed = Find<TikTokView>(root);
    }

    public GameObject Root { get; }
    public FloatingJoystick Joystick { get; }
    public TaskDialogView Dialog { get; }
    public OpenCameraButton CameraButton { get; }
    public TakePhotoButton Shutter { get; }
    public TikTokView Feed { get; }

    public static NodesCollection CreateNodes() => new NodesCollection { Id = CollectionId }
        .AddNode(GameplayNode, JoystickView, GuideView)
        .AddNode(TakePhotoNode, JoystickView, CameraView)
        .AddNode(TikTokNode, FeedView);

    /// <summary>
    /// Makes every screen under <paramref name="parent"/> from the prefab; views start hidden until a node
    /// shows them. The chat bubbles take the scene's texts.
    /// </summary>
    public static GameUi Build(string firstMessage, string secondMessage, string thirdMessage, Transform? parent = null)
    {
        GameContent.RegisterAssets();
        GameStrings.EnsureLoaded();
        var ui = new GameUi(Assets.Get<ScenePrefab>(Prefab).Instantiate(parent));
        Say(ui.Dialog.firstMessage, firstMessage);
        Say(ui.Dialog.secondMessage, secondMessage);
        Say(ui.Dialog.thirdMessage, thirdMessage);
        return ui;
    }

    private static void Say(RectTransform bubble, string text)
    {
        if (bubble.GameObject.GetComponentInChildren<Label>(true) is { } label) label.Text = RichText.Truncate(text, MaxChatLength);
    }

    private static T Find<T>(GameObject root) where T : class =>
        root.GetComponentInChildren<T>(true) ?? throw new InvalidOperationException($"the screens have no {typeof(T).Name}");
}
