using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.World;

/// <summary>The one live holder of the camera events; survives scene loads, later copies remove themselves.</summary>
public sealed class GlobalEventsProvider : Behaviour
{
    public GlobalEvent? takePhoto;
    public GlobalEvent? openCamera;
    public GlobalEvent? closeCamera;

    private sealed class Slot { public GlobalEventsProvider? Instance; }

    /// <summary>The runtime's live provider.</summary>
    public static GlobalEventsProvider? Instance => Runtime.Current.State<Slot>().Instance;

    // An unassigned reference still reads as a working, never-active event rather than a null to trip over.
    public GlobalEvent TakePhoto => takePhoto ??= new GlobalEvent("TakePhoto");
    public GlobalEvent OpenCamera => openCamera ??= new GlobalEvent("OpenCamera");
    public GlobalEvent CloseCamera => closeCamera ??= new GlobalEvent("CloseCamera");

    protected override void Awake()
    {
        var slot = Runtime.Current.State<Slot>();
        if (slot.Instance is not null && IsAlive(slot.Instance) && slot.Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        slot.Instance = this;
        SceneManager.DontDestroyOnLoad(GameObject);
    }
}
