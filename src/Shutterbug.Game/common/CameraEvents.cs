using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Common;

/// <summary>
/// The camera events of the live <see cref="GlobalEventsProvider"/>, the one way game code reaches them;
/// each is null while the scene has no provider (read one with <see cref="GlobalEventExtensions.IsActiveOrFalse"/>).
/// </summary>
public static class CameraEvents
{
    public static GlobalEvent? TakePhoto => GlobalEventsProvider.Instance?.TakePhoto;
    public static GlobalEvent? OpenCamera => GlobalEventsProvider.Instance?.OpenCamera;
    public static GlobalEvent? CloseCamera => GlobalEventsProvider.Instance?.CloseCamera;
}
