using Shutterbug.Game.UI;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Common;

/// <summary>The one live holder of the camera events; survives scene loads, later copies remove themselves.</summary>
public sealed class GlobalEventsProvider : Singleton<GlobalEventsProvider>
{
    public GlobalEvent? takePhoto;
    public GlobalEvent? openCamera;
    public GlobalEvent? closeCamera;

    // An unassigned reference still reads as a working, never-active event rather than a null to trip over.
    public GlobalEvent TakePhoto => takePhoto ??= new GlobalEvent("TakePhoto");
    public GlobalEvent OpenCamera => openCamera ??= new GlobalEvent("OpenCamera");
    public GlobalEvent CloseCamera => closeCamera ??= new GlobalEvent("CloseCamera");
}
