using Shutterbug.Platform.CameraRig;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Common;

/// <summary>The object's mesh outline effect.</summary>
public struct OutlineComponent
{
    [Required] public MeshOutline Value;
}

public sealed class OutlineProvider : Provider<OutlineComponent> { }

/// <summary>A free-look orbit camera rig: the player's own, or one framing a person.</summary>
public struct FreeLookCameraComponent
{
    [Required] public FreeLookCamera Value;
}

public sealed class FreeLookCameraProvider : Provider<FreeLookCameraComponent> { }
