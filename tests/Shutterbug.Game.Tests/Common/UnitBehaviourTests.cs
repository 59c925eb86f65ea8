/*
 * Builds one unit with its providers and checks that UnitBehaviour tags the entity as InputTarget
 * in its first frame when isPlayer is set, and leaves it untagged otherwise.
 */
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Ecs;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Game.Tests.Common;

public class UnitBehaviourTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_player_unit_becomes_the_input_target_at_its_first_frame(bool isPlayer)
    {
        using var host = new HeadlessHost();
        UnitProvider? unit = null;
        SceneManager.Load("s", _ =>
        {
            var go = new GameObject("Unit");
            unit = go.AddComponent<UnitProvider>();
            unit.data.ModifiedSpeed = 3f;
            go.AddComponent<TransformProvider>().data.Value = go.Transform;
            var b = go.AddComponent<UnitBehaviour>();
            b.isPlayer = isPlayer;
            b.unitProvider = unit;
        });

        // Loading alone must not tag the unit, not even the player's; this also proves that the
        // tag seen below came from the frame.
        Assert.False(unit!.Entity.Has<InputTarget>());
        host.Frame();

        var e = unit.Entity;
        Assert.Equal(isPlayer, e.Has<InputTarget>());
        Assert.Equal(3f, e.Get<Unit>().ModifiedSpeed);
        // The component holds the very Transform of the object, so moving one moves the other.
        Assert.Same(unit.Transform, e.Get<TransformComponent>().Value);
    }
}
