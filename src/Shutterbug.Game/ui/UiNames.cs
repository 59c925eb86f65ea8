namespace Shutterbug.Game.UI;

/// <summary>The ids of the game's node collection, its nodes and its views, as the screens and scene files name them.</summary>
public static class UiNames
{
    public const string Collection = "Main";
    public const string GameplayNode = "Gameplay";
    public const string TakePhotoNode = "TakePhoto";
    public const string TikTokNode = "TikTok";
    public const string JoystickView = "Joystick";
    public const string DialogView = "Dialog";
    public const string CameraView = "Camera";
    public const string FeedView = "Feed";
}
