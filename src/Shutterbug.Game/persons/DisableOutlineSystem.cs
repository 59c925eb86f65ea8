/*
 * Switches off the outline of each entity that carries Target, repeating this every tick, so an
 * outline enabled again elsewhere goes dark while the mark remains.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Ecs;

namespace Shutterbug.Game.Persons;

/// <summary>A person loses its highlight once the player deals with it.</summary>
public sealed class DisableOutlineSystem : UpdateSystemBase
{
    private Filter _targets = null!;

    public override void Initialize() => _targets = World.Filter.With<Target>().With<OutlineComponent>().Build();

    public override void Tick(float deltaTime)
    {
        foreach (var entity in _targets)
        {
            var outline = entity.Get<OutlineComponent>().Value;
            if (outline != null) outline.Enabled = false;
        }
    }
}
