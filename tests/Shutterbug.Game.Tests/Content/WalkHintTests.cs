/*
 * Runs the shipped game with simulated keys to show that the walk hint outlasts standing still and
 * a short tap, then fades and stays off after a real walk.
 */
using Shutterbug.Game.Tests.Reliability;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Content;

public class WalkHintTests
{
    [Fact]
    public void The_walk_hint_waits_for_the_first_walk_then_fades_out_for_good()
    {
        using var game = new ShippedGame(seed: 7);
        var hint = game.Scene.AllObjects().Single(o => o.Name == "WalkHint");
        game.Host.RunSeconds(3);
        Assert.True(hint.ActiveInHierarchy, "standing still keeps the hint up");
        Assert.Equal(1f, hint.GetComponent<CanvasGroup>()!.Alpha);

        // A tap too short to walk anywhere does not count as walking.
        game.Host.KeyDown(Key.W);
        game.Host.RunSeconds(0.2f);
        game.Host.KeyUp(Key.W);
        game.Host.RunSeconds(1);
        Assert.True(hint.ActiveInHierarchy);

        game.Host.KeyDown(Key.W);
        game.Host.RunSeconds(0.5f);
        game.Host.KeyUp(Key.W);
        game.Host.RunSeconds(0.25f);
        // A quarter second after release the fade must be part way, which rules out an instant
        // switch-off.
        Assert.InRange(hint.GetComponent<CanvasGroup>()!.Alpha, 0.01f, 0.99f);
        game.Host.RunSeconds(0.5f);
        Assert.False(hint.ActiveSelf);

        // Standing still again must not bring the hint back.
        game.Host.RunSeconds(5);
        Assert.False(hint.ActiveSelf);
    }
}
