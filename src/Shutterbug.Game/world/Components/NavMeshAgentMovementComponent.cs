using Shutterbug.Game.Movement;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.World;

/// <summary>The unit's nav-mesh agent behaviour, through which its velocity reaches the navigation.</summary>
public struct NavMeshAgentMovementComponent
{
    public NavMeshAgentMovement Value;
}

public sealed class NavAgentMovementProvider : Provider<NavMeshAgentMovementComponent> { }
