using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.World;

/// <summary>The one live holder of the camera events; survives scene loads, later copies remove themselves.</summary>
public sealed class GlobalEventsProvider : Behaviour
{
    public GlobalEvent? takePhoto;
    public GlobalEvent? openCamera;
    public GlobalEvent? closeCamera;

    public static GlobalEventsProvider? Instance { get; private set; }

    // An unassigned reference still reads as a working, never-active event rather than a null to trip over.
    public GlobalEvent TakePhoto => takePhoto ??= new GlobalEvent("TakePhoto");
    public GlobalEvent OpenCamera => openCamera ??= new GlobalEvent("OpenCamera");
    public GlobalEvent CloseCamera => closeCamera ??= new GlobalEvent("CloseCamera");

    protected override void Awake()
    {
        if (Instance is not null && IsAlive(Instance) && Instance != this)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        SceneManager.DontDestroyOnLoad(GameObject);
    }
}
