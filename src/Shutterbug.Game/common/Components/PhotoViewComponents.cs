/*
 * Makes the scene's dialog, phone camera and feed-post views reachable as entity components, so
 * that systems can find them with a filter. Each struct only wraps a required reference, and its
 * empty provider class closes the generic Provider over that struct.
 */
using Shutterbug.Game.Feed;
using Shutterbug.Game.Persons;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Common;

/// <summary>The scene's task dialog view.</summary>
public struct DialogViewComponent
{
    [Required] public TaskDialogView Value;
}

public sealed class DialogViewProvider : Provider<DialogViewComponent> { }

/// <summary>The scene's phone camera.</summary>
public struct PhotoCameraComponent
{
    [Required] public PhotoCamera Value;
}

public sealed class PhotoCameraProvider : Provider<PhotoCameraComponent> { }

/// <summary>The scene's feed-post view.</summary>
public struct TikTokViewComponent
{
    [Required] public TikTokView Value;
}

public sealed class TikTokViewProvider : Provider<TikTokViewComponent> { }
