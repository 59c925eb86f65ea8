/*
 * Turns the title's park button through the shipped scenes, and through a temporary folder that
 * holds a park which fails to load. A tap has the next park loaded between two frames in place of
 * the current scene, with the title opening again on top. The tests therefore run a few frames
 * after a tap before they look at the result. The last test follows the walk hint from the title
 * into play.
 */
using Shutterbug.Content;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Screens;

/// <summary>The title's park button turns through the shipped parks; Play starts the one it names.</summary>
public class ParkChoiceTests
{
    /// <summary>
    /// Looked up afresh on each call, because a newly loaded park brings its own screens and a
    /// label kept from before would belong to the old ones.
    /// </summary>
    private static string ParkLabel(MenuGame g) => g.Under("Title", "Buttons/Park").GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void The_park_button_loads_the_next_park_behind_the_title_and_play_starts_it()
    {
        using var g = new MenuGame(titleAtStart: true);
        Assert.Equal("Title", g.Top);
        Assert.Equal("Park: City Park", ParkLabel(g));

        g.TapOn(g.Under("Title", "Buttons/Park"));
        g.Host.Frames(3);

        // The scene has changed under the title: Beach is the scene's name, and "Beach Promenade"
        // is the title the button shows for it.
        Assert.Equal("Beach", SceneManager.ActiveScene.Name);
        Assert.Equal("Title", g.Top);
        Assert.Equal("Park: Beach Promenade", ParkLabel(g));

        g.TapOn(g.Under("Title", "Buttons/Park"));
        g.Host.Frames(3);
        Assert.Equal("Park: Town Square", ParkLabel(g));
        g.TapOn(g.Under("Title", "Buttons/Play"));
        g.Host.Frames(3);

        Assert.Equal("Town", SceneManager.ActiveScene.Name);
        Assert.Null(g.Top);
        Assert.NotNull(SceneManager.Find("Person Greta"));
        // Each park built in place of another comes up whole: nothing it starts finds the last park's entities.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("threw"));
    }

    [Fact]
    public void A_park_that_does_not_load_is_skipped_when_its_turn_comes_and_the_button_goes_once_no_other_loads()
    {
        var folder = Directory.CreateTempSubdirectory("shutterbug-parks-").FullName;
        try
        {
            // With Broken added below, the turn runs Main, Beach, Broken and back to Main.
            foreach (var name in (string[])["Main.scene.yaml", "Beach.scene.yaml"])
                File.Copy(Path.Combine(GameContent.ScenesFolder, name), Path.Combine(folder, name));
            // Its title reads, so the title lists it; the rest does not load.
            File.WriteAllText(Path.Combine(folder, "Broken.scene.yaml"), "title: Broken Park\nobjects:\n  - name: A\n    components:\n      - type: NoSuchThing\n");
            using var g = new MenuGame(titleAtStart: true);
            // Switched after the start, so the first park still comes from the shipped scenes and
            // the next taps choose from the three files here.
            ParkList.Current.Folder = folder;
            var button = g.Under("Title", "Buttons/Park");
            Assert.Equal("Park: City Park", ParkLabel(g));

            g.TapOn(button);
            g.Host.Frames(3);
            Assert.Equal("Park: Beach Promenade", ParkLabel(g));
            // Broken is next after Beach. It fails to load, so this one tap has to carry on round
            // to Main.
            g.TapOn(g.Under("Title", "Buttons/Park"));
            g.Host.Frames(3);
            Assert.Equal("Main", SceneManager.ActiveScene.Name);
            Assert.Equal("Park: City Park", ParkLabel(g));
            // The failed park is dropped from the list, not just passed over this once.
            Assert.DoesNotContain(ParkList.Current.Parks(), p => p.Title == "Broken Park");

            // With Beach deleted and Broken dropped, Main is the sole park left. The tap finds
            // nothing to turn to, so Main stays and the button is hidden.
            File.Delete(Path.Combine(folder, "Beach.scene.yaml"));
            g.TapOn(g.Under("Title", "Buttons/Park"));
            g.Host.Frames(3);
            Assert.Equal("Main", SceneManager.ActiveScene.Name);
            Assert.False(g.Under("Title", "Buttons/Park").ActiveSelf);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_walk_hint_hides_under_the_title_and_shows_once_the_park_plays()
    {
        using var g = new MenuGame(titleAtStart: true);
        // The hint is hidden by its group's alpha while the object stays in the scene. Play starts
        // the park already loaded behind the title, so this reference still holds afterwards.
        var hint = SceneManager.ActiveScene.AllObjects().Single(o => o.Name == "WalkHint").GetComponent<CanvasGroup>()!;
        Assert.Equal(0f, hint.Alpha);

        g.TapOn(g.Under("Title", "Buttons/Play"));
        g.Host.Frames(2);

        Assert.Equal(1f, hint.Alpha);
    }
}
