using Shutterbug.Content;
using Shutterbug.Game.Screens;
using Shutterbug.Game.UI;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Screens;

/// <summary>
/// A park chosen in a menu loads between two frames: the frame of the choice shows "Loading…" on the
/// button that chose, the next one is the new park's first, and a park that does not load leaves the
/// one playing as it was, with a message.
/// </summary>
public class ParkLoadTests
{
    private static Label LabelOf(GameObject button) => button.GetComponentInChildren<Label>()!;

    /// <summary>Presses and releases on the object: the release's frame is the click's. Returns the scene the next frame's input phase saw.</summary>
    private static Func<string?> Click(MenuGame g, GameObject button)
    {
        var at = RectTransform.Of(button).PixelRect.Center;
        g.Host.PointerDown(at);
        g.Host.Frame();
        g.Host.PointerUp(at);
        g.Host.Frame();
        string? seen = null;
        // First in the input phase: what the next frame starts on.
        PlayerLoop.AddInput(int.MinValue, "test: scene at input", () =>
        {
            seen ??= SceneManager.ActiveScene.Name;
            PlayerLoop.Remove("test: scene at input");
        });
        return () => seen;
    }

    [Fact]
    public void The_park_button_says_loading_in_the_frame_of_the_click_and_the_next_frame_is_the_new_parks_first()
    {
        using var g = new MenuGame(titleAtStart: true);
        var button = g.Under("Title", "Buttons/Park");
        var inputSaw = Click(g, button);

        Assert.Equal("Main", SceneManager.ActiveScene.Name);
        Assert.Equal("Loading…", LabelOf(button).Text);
        Assert.True(PlayerLoop.BetweenFramesPending);
        Assert.Equal(GameFlow.TitleScreen, g.Top);

        g.Host.Frame();
        Assert.Equal("Beach", inputSaw());
        Assert.False(PlayerLoop.BetweenFramesPending);
        // Its behaviours started in that one frame and its screens opened in it: the title is over it at
        // once (no frame of the bare park between the two titles), its park button naming it.
        Assert.Equal(GameFlow.TitleScreen, g.Top);
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode);
        Assert.Equal("Park: Beach Promenade", LabelOf(g.Under("Title", "Buttons/Park")).Text);
    }

    [Fact]
    public void Restarting_keeps_the_question_up_with_yes_saying_loading_then_the_fresh_park_plays()
    {
        using var g = new MenuGame();
        g.Host.Frames(5);
        var before = SceneManager.ActiveScene;
        g.Press(Key.Escape);
        g.TapOn(g.Under("Pause", "Buttons/Restart"));
        Assert.Equal(GameFlow.ConfirmScreen, g.Top);
        var yes = g.Under("Confirm", "Buttons/Yes");
        var inputSaw = Click(g, yes);

        Assert.Same(before, SceneManager.ActiveScene);
        Assert.Equal(GameFlow.ConfirmScreen, g.Top);
        Assert.Equal("Loading…", LabelOf(yes).Text);

        g.Host.Frame();
        Assert.Equal("Main", inputSaw());
        Assert.NotSame(before, SceneManager.ActiveScene);
        Assert.Null(g.Top);
        Assert.Equal(1, Time.TimeScale);
    }

    [Fact]
    public void A_chosen_park_that_does_not_load_leaves_the_park_and_title_as_they_were_with_a_message()
    {
        var broken = Path.Combine(Path.GetTempPath(), $"shutterbug-broken-{Guid.NewGuid():N}.scene.yaml");
        File.WriteAllText(broken, "title: Broken Park\nobjects: [ unclosed\n");
        try
        {
            using var g = new MenuGame(titleAtStart: true);
            var before = SceneManager.ActiveScene;
            var button = g.Under("Title", "Buttons/Park");
            // As the park button does, for a file that broke after the list checked it.
            g.Flow.ShowLoading(LabelOf(button));
            g.Session.Choose(broken);
            Assert.Equal("Loading…", LabelOf(button).Text);
            g.Host.Frames(2);

            Assert.Same(before, SceneManager.ActiveScene);
            Assert.Equal(GameFlow.TitleScreen, g.Top);
            Assert.Equal("Park: City Park", LabelOf(button).Text);
            Assert.False(g.Flow.Loading);
            Assert.Equal("That park could not be loaded (the log says why)", g.Flow.notice!.Text);
            Assert.Contains(Log.Lines, l => l.Contains("park does not load") && l.Contains(Path.GetFileName(broken)));
            Assert.Null(g.Session.Scene);

            // The title still works: the park button turns to the next park.
            g.TapOn(button);
            g.Host.Frames(2);
            Assert.Equal("Beach", SceneManager.ActiveScene.Name);
        }
        finally { File.Delete(broken); }
    }
}
