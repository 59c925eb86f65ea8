/*
 * Starts the real game through App.Run and judges it from outside, by its exit code, its output
 * and the files it leaves. Tests that need a script, scene, settings folder or pictures keep them
 * in one temporary folder, created with the test instance and deleted after it. The expected exit
 * codes tell the endings apart: 0 for a good run, 1 for a failed expectation, 2 for a file that
 * does not load, 3 for no display, 4 for no OpenGL 3.3 and 64 for an unknown language. Cases that
 * need no window pass withDisplay: false.
 */
namespace Shutterbug.EndToEnd.Tests;

/// <summary>The real executable in a real window, driven by script files.</summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so no two cases share
    /// this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-e2e-").FullName;

    /// <summary>
    /// Runs after a failed test too, so the screenshots are gone by then and assertion messages
    /// must carry what is needed to understand a failure.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The name is fixed: a second call in one test overwrites the first script, and the
    /// broken-script case expects "play.yaml" in the error.
    /// </summary>
    private string Script(string yaml)
    {
        var path = Path.Combine(_dir, "play.yaml");
        File.WriteAllText(path, yaml);
        return path;
    }

    [Fact]
    public void A_script_walks_the_park_and_its_screenshots_show_sky_above_ground()
    {
        // The folder is not created here; the script's own screenshots key names it, instead of
        // the command-line option.
        var shots = Path.Combine(_dir, "shots");
        // The interpolated {"{}"} comes out as a plain {} in the YAML. The release stands after
        // the second screenshot, so the finger is still down and dragged when "walking" is taken.
        var script = Script($"""
            screenshots: {shots}
            steps:
              - wait: 0.3
              - screenshot: start
              - press: [270, 800]
              - drag: [300, 690]
                over: 0.3
              - wait: 0.5
              - screenshot: walking
              - release: {"{}"}
              - key: W
                hold: 0.5
            """);

        var run = App.Run(["--script", script, "--mute"]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // The count is that of the list items above; "over" and "hold" belong to their step and do
        // not count. Adding a step means changing this number.
        Assert.Contains("all 8 steps passed", run.Stdout);
        Assert.Matches(@"Frame time over \d+ frames: median", run.Stdout);
        foreach (var name in new[] { "start", "walking" })
        {
            var png = PngImage.Load(Path.Combine(shots, name + ".png"));
            // No size is asked for, so this is the default window; the pixel areas sampled below
            // rely on it.
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 50, $"{name}: the picture is nearly blank");
            // Pale sky at the top, its blue the strongest channel; grass or sand (not sky) at the bottom edge.
            var sky = png.Mean(0, 0, 540, 8);
            Assert.True(sky.B > 200 && sky.B >= sky.R && sky.B >= sky.G, $"{name}: sky at the top is {sky}");
            var ground = png.Mean(0, 940, 60, 20);
            // Blue must lie more than 20 below the stronger of red and green. A sandy (200, 180,
            // 150) passes, as 150 < 180; a sky-like (150, 190, 230) fails, as 230 is not below
            // 170.
            Assert.True(ground.B < Math.Max(ground.R, ground.G) - 20, $"{name}: ground at the bottom is {ground}");
        }
        // Dragging the finger shows the joystick: the screenshots differ where it is drawn.
        var a = PngImage.Load(Path.Combine(shots, "start.png"));
        var b = PngImage.Load(Path.Combine(shots, "walking.png"));
        // The block covers x 230 to 309 and y 700 to 779, between the press at (270, 800) and the
        // end of the drag at (300, 690).
        Assert.NotEqual(a.Mean(230, 700, 80, 80), b.Mean(230, 700, 80, 80));
    }

    [Fact]
    public void A_failed_expectation_exits_1_and_says_which_step_and_what_was_seen()
    {
        var script = Script("""
            steps:
              - wait: 0.1
              - expect: { log: "Photo SUCCESS" }
              - wait: 5
            """);

        var run = App.Run(["--script", script, "--mute"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("step 2 (expect log \"Photo SUCCESS\"", run.Stderr);
        // The step number and the line number differ by one because "steps:" takes the script's
        // first line.
        Assert.Contains("line 3", run.Stderr);
    }

    [Theory]
    [InlineData("missing script", "script does not load", false)]
    [InlineData("broken script", "play.yaml:2:5: unknown step", false)]
    [InlineData("broken scene", "scene does not load: ", true)]
    public void A_file_that_does_not_load_exits_2_and_names_the_problem(string kind, string message, bool display)
    {
        // Both script cases run without a display and still expect 2, not 3, so a bad script has
        // to be reported ahead of the missing display. The scene case gets a display and falls to
        // the default arm.
        string[] args = kind switch
        {
            "missing script" => ["--script", Path.Combine(_dir, "nope.yaml")],
            "broken script" => ["--script", Script("steps:\n  - jump: 3\n")],
            _ => ["--frames", "1", "--mute", "--scene", WriteScene("objects:\n  - name: A\n    components:\n      - type: NoSuchThing\n")],
        };
        var run = App.Run(args, withDisplay: display);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(message, run.Stderr);
        if (kind == "broken scene") Assert.Contains("bad.scene.yaml:4:15: unknown component type 'NoSuchThing'", run.Stderr);
    }

    private string WriteScene(string yaml)
    {
        var path = Path.Combine(_dir, "bad.scene.yaml");
        File.WriteAllText(path, yaml);
        return path;
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_3()
    {
        var run = App.Run(["--frames", "1"], withDisplay: false);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("no display: run under a desktop session or xvfb-run", run.Stderr);
    }

    [Fact]
    public void A_display_that_refuses_the_window_after_the_check_exits_3_instead_of_crashing()
    {
        // Must outlive the run, since the game connects to it by name. The name goes in through
        // DISPLAY, hence withDisplay: false below.
        using var display = new RefusingDisplay(VirtualDisplay.Require());
        var run = App.Run(["--frames", "1", "--mute"], withDisplay: false, environment: new Dictionary<string, string> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 3, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("no display: run under a desktop session or xvfb-run", run.Stderr);
    }

    [Fact]
    public void Sound_starts_on_the_null_device_of_the_tests_own_audio_config()
    {
        // Leaves out --mute on purpose, since a muted run would not show whether the device opens.
        var run = App.Run(["--frames", "5", "--no-msaa"]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.DoesNotContain("no audio device", run.Stdout);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("de")]
    public void Every_text_of_a_language_is_in_the_glyph_atlas_of_the_shipped_font(string language)
    {
        // The atlas is made for every string of the language and every content file; a character the
        // font lacks would be named in the log.
        var run = App.Run(["--frames", "3", "--mute", "--no-msaa", "--language", language]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // Shows that the atlas was really built; without this, a run that never got that far would
        // pass the next check as well.
        Assert.Matches(@"Font: DejaVuSans, \d+ characters", run.Stdout);
        Assert.DoesNotContain("has no glyph", run.Stdout + run.Stderr);
    }

    [Fact]
    public void The_shipped_font_shows_Greek_and_Cyrillic_and_names_the_characters_it_lacks()
    {
        // An object's name is enough to bring its characters into the atlas. Only the last one, a
        // Japanese letter, is expected to be missing, so exactly one log line may complain.
        var scene = Path.Combine(_dir, "texts.scene.yaml");
        File.WriteAllText(scene, "objects:\n  - name: \"Καλημέρα Привет Grüße あ\"\n");
        var run = App.Run(["--frames", "3", "--mute", "--no-msaa", "--scene", scene]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Font: DejaVuSans,", run.Stdout);
        var lacking = Assert.Single(run.Stdout.Split('\n'), l => l.Contains("has no glyph"));
        Assert.Contains("has no glyph for 'あ' (U+3042); they show as '?'", lacking);
    }

    [Fact]
    public void A_driver_without_OpenGL_3_3_is_named_and_exits_4_instead_of_crashing()
    {
        // Mesa then offers at most OpenGL 2.1, so GLFW cannot make the window's context.
        var run = App.Run(["--frames", "1", "--mute", "--no-msaa"], environment: new Dictionary<string, string> { ["MESA_GL_VERSION_OVERRIDE"] = "2.1" });
        // The display itself works here, which is why the code is 4 and not the 3 of a missing
        // display.
        Assert.True(run.ExitCode == 4, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("no OpenGL 3.3", run.Stderr);
    }

    [Fact]
    public void The_sound_switch_key_is_stored_in_the_named_settings_folder_and_survives_a_restart()
    {
        var prefs = Path.Combine(_dir, "prefs");
        var press = Script("steps:\n  - wait: 0.2\n  - key: M\n  - wait: 0.2\n");
        var first = App.Run(["--headless", "--prefs-dir", prefs, "--script", press], withDisplay: false);
        Assert.Equal(0, first.ExitCode);
        Assert.Contains("SoundPrefs=0", File.ReadAllText(Path.Combine(prefs, "prefs.txt")));

        // The same key press must now give the opposite value: the first run stored 0, the second
        // reads it and switches to 1. Had the setting not been read back, 0 would be written
        // again.
        var second = App.Run(["--headless", "--prefs-dir", prefs, "--script", press], withDisplay: false);
        Assert.Equal(0, second.ExitCode);
        Assert.Contains("SoundPrefs=1", File.ReadAllText(Path.Combine(prefs, "prefs.txt")));
    }

    [Fact]
    public void A_language_without_texts_exits_64_naming_the_ones_there_are()
    {
        var run = App.Run(["--headless", "--frames", "1", "--language", "fr"], withDisplay: false);
        Assert.Equal(64, run.ExitCode);
        Assert.Contains("--language: no texts for 'fr'; available: de, en", run.Stderr);
        // A language that does exist runs through, so the 64 above comes from the value and not
        // from the option.
        Assert.Equal(0, App.Run(["--headless", "--frames", "1", "--language", "de"], withDisplay: false).ExitCode);
    }

    [Fact]
    public void Version_prints_the_version_set_in_the_build_props()
    {
        // Read from the build file so that raising the version needs no change here.
        var project = File.ReadAllText(App.RepoFile("Directory.Build.props"));
        var version = System.Text.RegularExpressions.Regex.Match(project, "<Version>([^<]+)</Version>").Groups[1].Value;
        var run = App.Run(["--version"], withDisplay: false);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Shutterbug {version}", run.Stdout.Trim());
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var run = App.Run(["--help"], withDisplay: false);
        Assert.Equal(0, run.ExitCode);
        // Checks only that each name occurs somewhere in the text; wording and order are free to
        // change.
        foreach (var o in new[] { "--script", "--fixed-step", "--seed", "--mute", "--scene", "--safe-area", "--frame-times", "--log-file", "--screenshots", "--fullscreen", "--language" })
            Assert.Contains(o, run.Stdout);
    }
}
