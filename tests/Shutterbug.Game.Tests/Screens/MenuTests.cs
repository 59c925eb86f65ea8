/*
 * Plays the whole game without a window through MenuGame: keys, taps and timed frames go in, and
 * the tests read back the top screen, labels, time scale, stored preferences and files. A null top
 * screen means the park itself is playing. Tests about saved state pass in a folder of their own,
 * so that a second game, or a ProgressFile opened directly, sees what was left there. They delete
 * that folder in a finally block, after the game using it has been disposed.
 */
using Shutterbug.Game.Sound;
using Shutterbug.Game.Album;
using Shutterbug.Game.Screens;
using Shutterbug.Game.UI;
using Shutterbug.Game.Common;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.UI;

namespace Shutterbug.Game.Tests.Screens;

/// <summary>The screens around the park as a player works them: keys, taps, and what they leave on disk.</summary>
public class MenuTests
{
    private static bool Shown(MenuGame g, string screen) =>
        g.Under(screen, ".").GetComponent<UIView>() is { State: UIViewState.Shown };

    /// <summary>
    /// The route is play, Pause, Album, Pause, Settings, Pause, play, so leaving a screen must
    /// uncover the one it was opened from. Pausing works by setting the time scale to 0, and
    /// resuming must set it back to 1 or the last walk goes nowhere.
    /// </summary>
    [Fact]
    public void Esc_pauses_the_park_where_it_stands_and_the_menu_answers_keys_and_taps()
    {
        using var g = new MenuGame();
        var player = g.Scene.Find("Player")!.Transform;
        g.Press(Key.Escape);
        Assert.Equal(GameFlow.PauseScreen, g.Top);
        Assert.Equal(0, Time.TimeScale);
        // Taken once the menu is up and used twice: W must leave it unchanged under the menu and
        // change it after Resume.
        var before = player.Position;
        g.Host.KeyDown(Key.W);
        g.Host.RunSeconds(1);
        g.Host.KeyUp(Key.W);
        Assert.Equal(before, player.Position); // W moved the menu's highlight, not the photographer
        g.Press(Key.C);
        Assert.Equal("Gameplay", UIManager.Instance.ActiveNode); // no camera under a menu

        // Down from Resume lands on Album; Enter opens it; Esc steps back to the pause menu, then to play.
        g.Press(Key.Up);
        // Enter acts on whatever is highlighted, so the Up before this has to bring the highlight
        // back to Resume after W moved it.
        g.Press(Key.Down);
        g.Press(Key.Enter);
        Assert.Equal(GameFlow.AlbumScreen, g.Top);
        Assert.True(g.Under("Album", "Empty").ActiveSelf, "an empty album says so");
        g.Press(Key.Escape);
        Assert.Equal(GameFlow.PauseScreen, g.Top);
        g.TapOn(g.Under("Pause", "Buttons/Settings"));
        Assert.Equal(GameFlow.SettingsScreen, g.Top);
        g.TapOn(g.Under("Settings", "Buttons/Back"));
        g.TapOn(g.Under("Pause", "Buttons/Resume"));
        Assert.Null(g.Top);
        Assert.Equal(1, Time.TimeScale);
        g.Host.KeyDown(Key.W);
        g.Host.RunSeconds(0.5f);
        g.Host.KeyUp(Key.W);
        Assert.NotEqual(before, player.Position);
    }

    /// <summary>
    /// The switch is flipped once by the M key in play and once by the button in Settings. Both
    /// must reach the same stored value and the same badge.
    /// </summary>
    [Fact]
    public void Settings_switch_the_sound_and_its_volume_and_the_switch_shows_a_badge_wherever_it_is_flipped()
    {
        using var g = new MenuGame();
        // Inactive children are searched too, so a hidden badge is still found. Single also
        // requires that the screens share one Notice.
        var notice = g.Scene.Find("Screens")!.GetComponentsInChildren<Notice>(true).Single();
        g.Press(Key.M);
        Assert.False(SoundSettingsProvider.SoundOn);
        Assert.Equal((true, ScreenTexts.SoundOff), (notice.Showing, notice.Text));
        g.Host.RunSeconds(2);
        Assert.False(notice.Showing, "the badge is up for a moment only");

        g.Press(Key.Escape);
        g.TapOn(g.Under("Pause", "Buttons/Settings"));
        var sound = g.Under("Settings", "Buttons/Sound/Label").GetComponent<Label>()!;
        Assert.Equal(ScreenTexts.SoundSetting(false), sound.Text);
        g.TapOn(g.Under("Settings", "Buttons/Sound"));
        Assert.True(SoundSettingsProvider.SoundOn);
        // The label was fetched before the tap, so this shows that an open Settings screen
        // rewrites its text, not just that it is right when opened.
        Assert.Equal(ScreenTexts.SoundSetting(true), sound.Text);
        // The text was SoundOff after the key press, so a change here proves that the flip from
        // Settings raised the badge again.
        Assert.Equal(ScreenTexts.SoundOn, notice.Text);
        g.TapOn(g.Under("Settings", "Buttons/Quieter"));
        g.TapOn(g.Under("Settings", "Buttons/Quieter"));
        // Two steps down have to show up in three places: the property, the stored preference and
        // the label between the volume buttons.
        Assert.Equal(80, SoundSettingsProvider.Volume);
        Assert.Equal(80, Prefs.GetInt(SoundSettingsProvider.VolumePrefsKey));
        Assert.Equal(ScreenTexts.VolumeSetting(80), g.Under("Settings", "Buttons/Volume").GetComponent<Label>()!.Text);
        Assert.False(g.Under("Settings", "Buttons/Vibration").ActiveSelf, "nothing vibrates on the desktop");
    }

    /// <summary>
    /// Esc on the title and the Quit button lead to the same question. No goes back to the title,
    /// while Yes raises a flag instead of ending the process, which is why the test can go on to
    /// read it.
    /// </summary>
    [Fact]
    public void Quitting_asks_once_and_no_keeps_the_game()
    {
        using var g = new MenuGame(titleAtStart: true);
        Assert.Equal(GameFlow.TitleScreen, g.Top);
        Assert.False(g.Under("Title", "Buttons/Continue").ActiveSelf, "nothing to continue on a first run");
        g.Press(Key.Escape);
        Assert.Equal(GameFlow.ConfirmScreen, g.Top);
        g.TapOn(g.Under("Confirm", "Buttons/No"));
        Assert.Equal(GameFlow.TitleScreen, g.Top);
        Assert.False(Application.QuitRequested);
        g.TapOn(g.Under("Title", "Buttons/Quit"));
        g.TapOn(g.Under("Confirm", "Buttons/Yes"));
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// Two games run one after the other over the same folder. The first photographs Alice and
    /// checks the entry, the PNG and the album screens. The second starts with nothing in memory
    /// from the first park, so what Continue brings back has to come from disk.
    /// </summary>
    [Fact]
    public void Every_photo_goes_into_the_album_and_the_pictures_folder_and_continue_brings_the_park_back()
    {
        var folder = MenuGame.NewFolder();
        try
        {
            using (var g = new MenuGame(folder: folder))
            {
                g.Photograph("Person Alice");
                var entry = Assert.Single(g.Flow.Album.Entries);
                Assert.Equal(("Person Alice", true), (entry.Person, entry.Success));
                Assert.InRange(entry.Likes, 50000, 99999);
                Assert.Contains("oak", entry.Caption);
                // Must come before the file is read: the PNG is sure to be there only once pending
                // saves have finished.
                g.Session.Photos.Flush();
                var png = Path.Combine(MenuGame.PicturesFolder(folder), entry.File!);
                var decoded = PngFile.Decode(File.ReadAllBytes(png), out _)!.Value;
                Assert.Equal((Screen.Width, Screen.Height), (decoded.Width, decoded.Height));
                // Raw pixel data is compared, so size, row order and channel layout must all
                // survive the trip through the PNG.
                Assert.Equal(g.Ui.Feed.photo.Texture!.Data, decoded.Pixels); // the photo whole, as the post showed it
                // Half of each side, rounded down: a screen of 1080 by 1920 would give a copy of
                // 540 by 960.
                Assert.Equal((Screen.Width / 2, Screen.Height / 2), (entry.Photo!.Width, entry.Photo.Height)); // the album's copy

                // The album shows it; a tap opens it with its caption and figures.
                g.Press(Key.Escape);
                g.TapOn(g.Under("Pause", "Buttons/Album"));
                Assert.Contains(MenuGame.PicturesFolder(folder), g.Under("Album", "Where").GetComponent<Label>()!.Text);
                g.TapOn(g.Under("Album", "Grid/Slot/Photo"));
                Assert.Equal(GameFlow.PhotoScreen, g.Top);
                // The entry holds "Person Alice" but the screen shows "Alice", so the object
                // name's prefix is dropped for display. The figures after the second dot are left
                // unchecked.
                Assert.StartsWith("Alice · viral · ", g.Under("Photo", "Stats").GetComponent<Label>()!.Text);
                // Same, not Equal: the screen shows the album's own half-size texture and does not
                // load the full picture for it.
                Assert.Same(entry.Photo, g.Under("Photo", "Picture").GetComponent<RawImage>()!.Texture);
            }

            // A new run: the title offers Continue, which puts Alice's verdict and the album back.
            using (var g = new MenuGame(titleAtStart: true, folder: folder))
            {
                Assert.True(g.Under("Title", "Buttons/Continue").ActiveSelf);
                g.TapOn(g.Under("Title", "Buttons/Continue"));
                Assert.Null(g.Top);
                var alice = g.Person("Person Alice");
                Assert.True(alice.Has<PhotoResult>() && alice.Get<PhotoResult>().Success);
                var entry = Assert.Single(g.Flow.Album.Entries);
                // The record alone is not enough; the picture has to be loaded again along with
                // it.
                Assert.NotNull(entry.Photo);
                // A second of play gives the systems that react to a new PhotoResult time to see
                // the restored one.
                g.Host.RunSeconds(1);
                Assert.False(g.Person("Person Alice").Has<PhotoResult>() && g.Flow.Album.Count != 1, "the restored photo is not recorded twice");
            }
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Finished parks are put in place with Restore instead of six photographs. Once all the
    /// requests have a result, the summary opens within two frames and stops time. Its two buttons
    /// are tried in turn.
    /// </summary>
    [Fact]
    public void The_end_of_the_park_sums_it_up_retry_asks_only_the_flopped_again_and_play_again_starts_afresh()
    {
        using var g = new MenuGame();
        // The people with a request are the ones that carry a TaskList. Their object names are
        // collected because RequestDone refers to people by name.
        var requests = Platform.Ecs.World.Default.Filter.With<Person>().With<TaskList>().With<TransformComponent>().Build();
        var names = new List<string>();
        foreach (var e in requests) names.Add(e.Get<TransformComponent>().Value.GameObject.Name);
        Assert.Equal(6, names.Count);
        // A request flops where i % 3 is 0, so indexes 0 and 3 flop and 1, 2, 4 and 5 succeed.
        // That gives the "4 viral · 2 flopped" expected below.
        var done = names.Select((n, i) => new RequestDone(n, i % 3 != 0)).ToList(); // two flop
        g.Flow.Restore(new Progress(Progress.CurrentVersion, "Main", done, []));
        g.Host.Frames(2);
        Assert.Equal(GameFlow.SummaryScreen, g.Top);
        Assert.Equal(0, Time.TimeScale);
        Assert.Contains("4 viral · 2 flopped", g.Under("Summary", "Stats").GetComponent<Label>()!.Text);

        g.TapOn(g.Under("Summary", "Buttons/Retry"));
        Assert.Null(g.Top);
        // Retry keeps the results of those who succeeded and removes those of the flopped, so
        // having a PhotoResult must match the success flag person by person.
        foreach (var (name, success) in done)
            Assert.Equal(success, g.Person(name).Has<PhotoResult>());
        // Index 0 is one of the two flops. Losing the result is not enough: with a started dialog
        // or a Target left on, this person could not ask again from the beginning.
        var flopped = g.Person(done[0].Person);
        Assert.False(flopped.Has<DialogStartedMarker>() || flopped.Has<Target>(), "a flopped person asks again from the start");

        // Play again loads the park anew, with nobody done and no saved park left.
        g.Flow.Restore(new Progress(Progress.CurrentVersion, "Main", done, []));
        // Retry left two requests open, so the complete list had to be restored again to bring the
        // summary back for its other button.
        g.Host.Frames(2);
        g.TapOn(g.Under("Summary", "Buttons/PlayAgain"));
        // The new park is loaded between frames, so some frames must pass before its people can be
        // looked up.
        g.Host.Frames(3);
        Assert.Null(g.Top);
        foreach (var (name, _) in done) Assert.False(g.Person(name).Has<PhotoResult>());
        Assert.False(File.Exists(g.Session.Progress.Path));
    }

    /// <summary>
    /// A ProgressFile on the game's own config folder sets up both kinds of damage. A broken .tmp
    /// file does no harm, because Load reads the main file. A main file that does not parse is
    /// moved to .corrupt and reported by the game that finds it.
    /// </summary>
    [Fact]
    public void A_damaged_save_starts_a_fresh_park_with_one_message_and_a_killed_save_keeps_the_last_one()
    {
        var folder = MenuGame.NewFolder();
        try
        {
            var file = new ProgressFile(MenuGame.ConfigFolder(folder));
            var good = new Progress(Progress.CurrentVersion, "Main", [new RequestDone("Person Alice", true)], []);
            Assert.True(file.Save(good));
            // Killed mid-save: a half-written temp file beside the last save.
            File.WriteAllText(file.Path + ".tmp", "{ \"version\": 1, \"requ");
            Assert.Equal("Person Alice", Assert.Single(file.Load()!.Requests).Person);

            File.WriteAllText(file.Path, "{ not json");
            // The game must be built after the file is damaged, because it is the start that reads
            // the save, hides Continue and raises the notice. Being declared inside the try, it is
            // also disposed before the folder is deleted.
            using var g = new MenuGame(titleAtStart: true, folder: folder);
            Assert.False(g.Under("Title", "Buttons/Continue").ActiveSelf);
            var notice = g.Scene.Find("Screens")!.GetComponentsInChildren<Notice>(true).Single();
            Assert.True(notice.Showing);
            Assert.Equal(ScreenTexts.ProgressCorrupt, notice.Text);
            Assert.True(File.Exists(file.Path + ".corrupt"), "the damaged file is kept aside");
            // Null stands for a missing save as well as an unreadable one; Problem is what tells
            // the two apart.
            Assert.Null(file.Load());
            Assert.Null(file.Problem); // said once: the next start finds no file, not a damaged one
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// No game is started here: ProgressFile and PhotoFolder are called directly, and each must
    /// report a failed write by its result or its Problem instead of throwing.
    /// </summary>
    [Fact]
    public void A_folder_that_cannot_be_written_costs_the_file_never_the_game_or_what_was_saved()
    {
        var folder = MenuGame.NewFolder();
        Directory.CreateDirectory(folder);
        try
        {
            var progress = new ProgressFile(folder);
            var saved = new Progress(Progress.CurrentVersion, "Main", [new RequestDone("Person Alice", true)], []);
            Assert.True(progress.Save(saved));
            // A file where the temporary file must go stands in for a full or read-only disk.
            Directory.CreateDirectory(progress.Path + ".tmp");
            // Save writes the .tmp file first, and a directory of that name makes the write fail
            // before the real file is touched.
            Assert.False(progress.Save(saved with { Requests = [] }));
            Assert.Equal(ScreenTexts.ProgressNotSaved, progress.Problem);
            // The refused save had an empty request list, so finding one request proves that the
            // earlier save is still the one on disk.
            Assert.Single(progress.Load()!.Requests);

            var blocker = Path.Combine(folder, "not-a-folder");
            File.WriteAllText(blocker, "");
            // The path runs through a plain file, so the folder cannot be created and neither
            // picture can be written.
            var photos = new PhotoFolder(Path.Combine(blocker, "Shutterbug"));
            var picture = new Platform.Rendering.Texture2D(4, 4, Platform.Rendering.TextureFormat.RGB24);
            photos.Save(picture, "a.png");
            photos.Save(picture, "b.png");
            // Both saves must have been tried before their outcome is read.
            photos.Flush();
            Assert.NotNull(photos.Problem);
            Assert.Null(photos.TakeFailure()); // one message for the run, not one per photo
        }
        finally { Directory.Delete(folder, true); }
    }
}
