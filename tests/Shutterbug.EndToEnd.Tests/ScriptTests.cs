/*
 * Checks play scripts at three levels: text through PlayScript.Parse, files through
 * PlayScript.Load, and whole runs through ScriptRunner on a HeadlessHost. The runs go through the
 * Play helper, which lets the runner act before each frame and then advances the host, so time is
 * counted in frames and not by the clock. Probe and Speaker supply the active node and the log
 * line that conditions wait for. A run ends in either Passed or a Failure text that names the
 * step, counted from one.
 */
using System.Numerics;
using Shutterbug.Demo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Scripts;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>Play scripts: what loads, what does not (with the line), and how the runner plays them headless.</summary>
public sealed class ScriptTests
{
    [Fact]
    public void Every_step_kind_of_the_format_loads()
    {
        var s = PlayScript.Parse("""
            seed: 7
            screen: [540, 960]
            screenshots: out/shots
            steps:
              - stick: [0, 3]
                for: 2.5
              - walk-to: "Person Alice"
                timeout: 20
              - wait: 9
              - wait-until: { node: "TakePhoto" }
                timeout: 5
              - tap: "OpenCameraButton"
              - press: [270, 820]
              - drag: [340, 760]
                over: 0.5
              - release: {}
              - key: C
                hold: 0.2
              - screenshot: dialog
              - capture: photo
              - wait-until: { shown: "OpenCameraButton" }
              - expect: { log: "Photo SUCCESS" }
              - expect: { verdict: "Person Alice", success: false }
              - look: {}
              - screen: Album
              - quit: {}
            """);
        // Parse leaves the screenshots folder as written; Load is what resolves it against the
        // script's own folder.
        Assert.Equal((7, (540, 960), "out/shots"), (s.Seed, s.ScreenSize, s.Screenshots));
        // The order here fixes the indexes used below: for example, 8 is the key step, 11 the
        // second wait-until and 13 the second expect.
        Assert.Equal(
            [StepKind.Stick, StepKind.WalkTo, StepKind.Wait, StepKind.WaitUntil, StepKind.Tap, StepKind.Press, StepKind.Drag,
             StepKind.Release, StepKind.Key, StepKind.Screenshot, StepKind.Capture, StepKind.WaitUntil, StepKind.Expect, StepKind.Expect,
             StepKind.Look, StepKind.Screen, StepKind.Quit],
            s.Steps.Select(x => x.Kind));
        Assert.Equal(new Vector2(0, 1), s.Steps[0].Vector); // a stick is at most one long
        Assert.Equal(2.5f, s.Steps[0].Seconds);
        // Seconds carries whichever duration the step kind has: "for" on a stick, "timeout" on a
        // wait-until, "hold" on a key.
        Assert.Equal(5f, s.Steps[3].Seconds);
        Assert.Equal(new Condition(Verdict: "Person Alice", Success: false), s.Steps[13].Condition);
        Assert.Equal(new Condition(Shown: "OpenCameraButton"), s.Steps[11].Condition);
        Assert.Equal((Key.C, 0.2f), (s.Steps[8].Key, s.Steps[8].Seconds));
        Assert.Equal(9, s.Steps[2].Line);
        Assert.Equal("Album", s.Steps[15].Name);
    }

    [Theory]
    [InlineData("steps:\n  - wait: -1\n", 2, "must not be negative")]
    [InlineData("steps:\n  - wait: soon\n", 2, "expected a number")]
    [InlineData("steps:\n  - fly: 1\n", 2, "unknown step")]
    [InlineData("steps:\n  - wait: 1\n    timeout: 3\n", 3, "'timeout' does not belong to a 'wait' step")]
    [InlineData("steps:\n  - key: Q\n", 2, "unknown key 'Q'")]
    [InlineData("steps:\n  - press: [1]\n", 2, "expected two numbers")]
    [InlineData("steps:\n  - expect: { log: a, node: b }\n", 2, "exactly one")]
    [InlineData("steps:\n  - wait-until: { verdict: x }\n", 2, "unknown condition 'verdict'")]
    [InlineData("steps:\n  - screenshot: ../escape\n", 2, "not a plain file name")]
    [InlineData("seed: 1\n", 1, "no 'steps'")]
    [InlineData("steps: [\n", 2, "")]
    [InlineData("", 1, "empty")]
    // Hostile or careless files end in a position and a problem, never a crash or a run without end.
    [InlineData("steps:\n  - press: [1, 2\n", 3, "bad YAML")]
    [InlineData("steps: &s\n  - wait: 1\n  - *s\n", 3, "inside the node it names")]
    [InlineData("steps: [[[[[[[[[[[[[[[[[[[[[[[[[[[[[[\n", 1, "nested deeper than 16 levels")]
    [InlineData("steps: []\nx: \0\n", 1, "NUL bytes")]
    [InlineData("screen: [3e38, 3e38]\nsteps: []\n", 1, "from 64 to 4096 a side")]
    [InlineData("screen: [16384, 16384]\nsteps: []\n", 1, "from 64 to 4096 a side")]
    [InlineData("screen: [32, 960]\nsteps: []\n", 1, "from 64 to 4096 a side")]
    [InlineData("steps:\n  - wait: 3e38\n", 2, "at most 3600 s")]
    [InlineData("steps:\n  - walk-to: A\n    timeout: 1e9\n", 3, "'timeout' may be at most 3600 s")]
    [InlineData("steps:\n  - key: 'W, A'\n", 2, "unknown key 'W, A'")]
    [InlineData("steps:\n  - key: '3'\n", 2, "unknown key '3'")]
    [InlineData("steps:\n  - screenshot: xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx\n", 2, "a file name of at most 200 bytes, not 210")]
    public void A_bad_script_names_its_line_and_problem(string yaml, int line, string problem)
    {
        var e = Assert.Throws<ScriptLoadException>(() => PlayScript.Parse(yaml, "bad.yaml"));
        Assert.Equal(line, e.Line);
        Assert.Contains(problem, e.Problem);
        // The column comes from the exception itself, so this checks the file:line:column form of
        // the message and not the column's value.
        Assert.StartsWith($"bad.yaml:{line}:{e.Column}: ", e.Message);
    }

    [Fact]
    public void A_script_file_is_read_only_when_regular_and_its_screenshots_stay_in_its_folder()
    {
        var dir = Directory.CreateTempSubdirectory("shutterbug-scripts-").FullName;
        try
        {
            var path = Path.Combine(dir, "play.yaml");
            File.WriteAllText(path, "screenshots: shots/run1\nsteps: []\n");
            Assert.Equal(Path.Combine(dir, "shots", "run1"), PlayScript.Load(path).Screenshots);
            // Three ways out of the folder: climbing directly, an absolute path, and a path that
            // goes down one level but up two.
            foreach (var outside in new[] { "../elsewhere", "/tmp", "shots/../.." })
            {
                File.WriteAllText(path, $"screenshots: {outside}\nsteps: []\n");
                var e = Assert.Throws<ScriptLoadException>(() => PlayScript.Load(path));
                // "screenshots: " is 13 characters long, so the value starts at column 14.
                Assert.StartsWith($"{path}:1:14: 'screenshots' must stay under the script's folder", e.Message);
            }
            // These fail before any YAML is parsed, so the message has no line or column.
            // /dev/zero stands for a file that exists but has no end, so reading it whole would
            // never finish.
            foreach (var (file, problem) in new[] { (dir, "is a directory"), ("/dev/zero", "is not a regular file"), (Path.Combine(dir, "no.yaml"), "file not found") })
                Assert.Equal($"{file}: {problem}", Assert.Throws<ScriptLoadException>(() => PlayScript.Load(file)).Message);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    private sealed class Speaker : Behaviour
    {
        protected override void Update()
        {
            // Speaks on one exact frame. The first script of the test below uses 90 to 93 frames
            // on the same host, so frame 100 falls within the second script's wait of 1 s; a
            // longer first script could push the line out of that wait.
            if (Time.FrameCount == 100) Log.Info("hello while playing");
        }
    }

    private sealed class Probe : SceneProbe
    {
        /// <summary>
        /// Set by the test; while it is null the runner reports "no active node".
        /// </summary>
        public string? Node;
        public override string? ActiveNode => Node;
    }

    /// <summary>
    /// Plays a script to its end and returns the runner with the number of frames played. With a
    /// shots list, each screenshot's path is recorded and reported as taken; without one the runner
    /// gets no screenshot callback, as in a headless game. The host is the caller's, so frame count
    /// and scene carry over between calls.
    /// </summary>
    private static (ScriptRunner Runner, int Frames) Play(string yaml, IGameProbe probe, HeadlessHost host, List<string>? shots = null)
    {
        var runner = new ScriptRunner(PlayScript.Parse(yaml), probe, shots is null ? null : p => { shots.Add(p); return true; }, "shots");
        var frames = 0;
        // BeforeFrame comes first so that a step's input is in place for the frame it precedes.
        // The cap of 10,000 frames stops a script that never finishes from hanging the test.
        while (runner.BeforeFrame() && frames < 10_000) { host.Frame(); frames++; }
        return (runner, frames);
    }

    [Fact]
    public void Steps_play_in_order_on_game_time_and_the_stick_walks_the_player()
    {
        using var host = new HeadlessHost();
        DemoScene.Load();
        var player = SceneManager.Find("Player")!.Transform;
        var probe = new Probe();
        var shots = new List<string>();

        var (runner, frames) = Play("""
            steps:
              - stick: [0, 1]
                for: 1
              - screenshot: walked
              - wait: 0.5
              - expect: { log: "hello" }
            """, probe, host, shots);

        // The failure is intended: nothing has logged "hello" yet, so the last step, number 4,
        // cannot hold.
        Assert.False(runner.Passed);
        Assert.Contains("step 4 (expect log \"hello\"", runner.Failure);
        Assert.Equal([Path.Combine("shots", "walked.png")], shots);
        // 1 s of stick and 0.5 s of wait are 60 + 30 frames at 60 frames per game second; up to 3
        // more are allowed for passing between steps.
        Assert.InRange(frames, 60 + 30, 60 + 30 + 3);
        Assert.True(player.Position.Z > 3, $"the player walked to {player.Position}");
        Assert.Equal(Vector2.Zero, Input.Stick); // released after its time

        // Lines from before the script started do not count; lines said while it plays do.
        Log.Info("hello before");
        // The line logged just above comes before the runner exists, so only the Speaker can
        // satisfy the wait. The expect after it needs the same line again, so a wait must not use
        // up what it matched.
        new GameObject("Speaker").AddComponent<Speaker>();
        probe.Node = "Gameplay";
        (runner, _) = Play("""
            steps:
              - wait-until: { log: "hello" }
                timeout: 1
              - expect: { log: "hello" }
              - wait-until: { node: "Gameplay" }
            """, probe, host);
        Assert.True(runner.Passed, runner.Report());
    }

    [Theory]
    [InlineData("  - wait-until: { node: \"TikTok\" }\n    timeout: 0.5\n", "waited 0.5 s for node \"TikTok\"; saw no active node")]
    [InlineData("  - tap: \"OpenCameraButton\"\n", "no UI object \"OpenCameraButton\" on screen")]
    [InlineData("  - walk-to: \"Nobody\"\n", "no scene object \"Nobody\"")]
    [InlineData("  - expect: { verdict: \"Person Alice\", success: true }\n", "saw no verdict yet")]
    [InlineData("  - screen: Album\n", "this scene has no screens")]
    public void A_step_that_cannot_hold_fails_with_what_was_seen(string step, string seen)
    {
        using var host = new HeadlessHost();
        DemoScene.Load();
        // The step under test comes first, so the failure must name step 1, and the wait after it
        // means the script does not simply end there.
        var (runner, _) = Play("steps:\n" + step + "  - wait: 1\n", new Probe(), host);
        Assert.True(runner.Finished);
        Assert.Contains(seen, runner.Failure);
        Assert.Contains("step 1", runner.Failure);
    }

    [Fact]
    public void Headless_screenshots_are_skipped_and_noted()
    {
        using var host = new HeadlessHost();
        // No shots list is passed, so the runner has no way to take a picture; the step must still
        // pass and leave a note in the report.
        var (runner, _) = Play("steps:\n  - screenshot: a\n", new Probe(), host);
        Assert.True(runner.Passed);
        Assert.Contains("screenshot a: skipped", runner.Report());
    }
}
