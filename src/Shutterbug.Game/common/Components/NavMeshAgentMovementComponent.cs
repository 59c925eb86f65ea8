using Shutterbug.Game.Movement;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Common;

/// <summary>The unit's nav-mesh agent behaviour, through which its velocity reaches the navigation.</summary>
public struct NavMeshAgentMovementComponent
{
    [Required] public NavMeshAgentMovement Value;
}

public sealed class NavAgentMovementProvider : Provider<NavMeshAgentMovementComponent> { }
