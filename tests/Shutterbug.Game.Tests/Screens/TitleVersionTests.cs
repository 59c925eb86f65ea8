/*
 * Starts a game on its title and checks that the version shown is Application.Version, which must
 * be three numbers joined by dots, such as 1.2.3.
 */
using Shutterbug.Game.Screens;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Screens;

public class TitleVersionTests
{
    [Fact]
    public void The_title_shows_the_games_version()
    {
        using var g = new MenuGame(titleAtStart: true);
        Assert.Equal(GameFlow.TitleScreen, g.Top);
        Assert.Matches(@"^\d+\.\d+\.\d+$", Application.Version);
        Assert.Equal($"Version {Application.Version}", g.Under("Title", "Version").GetComponent<Label>()!.Text);
    }
}
