using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Game.Common;

/// <summary>Marks the player's unit as the one the joystick steers.</summary>
public sealed class UnitBehaviour : Behaviour
{
    public bool isPlayer;
    [Required] public UnitProvider? unitProvider;

    protected override void Start()
    {
        if (!isPlayer || unitProvider is null) return;
        EntityProvider.EntityOf(unitProvider.GameObject).Add<InputTarget>();
    }
}
