using System.Numerics;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Navigation;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Movement;

/// <summary>
/// Gives a unit its nav-mesh agent, and can walk the unit along a path: each frame it points the unit's
/// wanted direction at the next corner, and the velocity and rotation systems do the walking.
/// </summary>
public sealed class NavMeshAgentMovement : Behaviour
{
    /// <summary>Editor value: horizontal distance at which a corner counts as reached.</summary>
    public float threshold = 0.03f;
    [Required] public UnitProvider? unitProvider;
    /// <summary>Corners still to visit, the next one first.</summary>
    public List<Vector3> corners = new();
    public bool isMoving;
    private NavMeshAgent? _navAgent;

    public NavMeshAgent? NavAgent => _navAgent;

    protected override void Awake() => _navAgent = GetComponent<NavMeshAgent>();

    /// <summary>Starts following a path to <paramref name="destination"/>; false, changing nothing, unless the path is complete.</summary>
    public bool SetDestination(Vector3 destination)
    {
        var path = new NavMeshPath();
        if (_navAgent is null || !_navAgent.Enabled) return false;
        _navAgent.CalculatePath(destination, path);
        if (path.Status != NavMeshPathStatus.PathComplete) return false;
        var list = new List<Vector3>(path.Corners);
        list.RemoveAt(0);
        corners = list;
        isMoving = true;
        return true;
    }

    public void StopAgent()
    {
        isMoving = false;
        corners.Clear();
        Halt();
    }

    protected override void Update()
    {
        if (!isMoving) return;
        if (corners.Count == 0)
        {
            isMoving = false;
            Halt();
            return;
        }
        var p = Transform.Position;
        var d = Offset(corners[0], p);
        while (d.Length() <= threshold)
        {
            corners.RemoveAt(0);
            // The last corner is reached: the unit keeps last frame's direction once more and stops next frame.
            if (corners.Count == 0) return;
            d = Offset(corners[0], p);
        }
        if (unitProvider is null) return;
        ref var unit = ref unitProvider.GetData();
        unit.MoveTargetDirection = d;
        unit.InputMagnitude = 1;
    }

    private void Halt()
    {
        if (unitProvider is null) return;
        ref var unit = ref unitProvider.GetData();
        unit.MoveTargetDirection = Vector3.Zero;
        unit.InputMagnitude = 0;
    }

    private static Vector3 Offset(Vector3 corner, Vector3 p) => new(corner.X - p.X, 0, corner.Z - p.Z);
}
