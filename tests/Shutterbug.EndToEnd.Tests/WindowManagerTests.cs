using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>What only a window manager brings about, under openbox: minimising (with xdotool, as a player's click would), keeping a tall window on a short screen.</summary>
public class WindowManagerTests
{
    private static readonly Regex GameTime = new(@"(\d+) frames in ([\d.]+) s of game time");

    [Fact]
    public void Minimised_the_game_barely_uses_the_processor_and_no_game_time_passes()
    {
        var xdotool = VirtualDisplay.Program("xdotool")
            ?? throw new InvalidOperationException("minimising a window needs xdotool: apt-get install openbox xdotool");
        using var display = VirtualDisplay.Borrow(out var name, "1280x1024x24");
        using var wm = WindowManager.Start(name);
        var prefs = Path.Combine(Path.GetTempPath(), $"shutterbug-e2e-minimised-{Guid.NewGuid():N}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Shutterbug.dll"), "--frames", "240", "--mute", "--prefs-dir", prefs })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = name;
        SilentAudio.Apply(psi);
        using var game = Process.Start(psi)!;
        var stdout = new System.Text.StringBuilder();
        var playing = new ManualResetEventSlim();
        var clock = Stopwatch.StartNew();
        var firstFrameAt = TimeSpan.Zero;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            // Log lines carry their frame: "[f 1 t 0.017] ..." is the game's loop under way.
            if (!playing.IsSet && Regex.IsMatch(e.Data, @"^\[f [1-9]")) { firstFrameAt = clock.Elapsed; playing.Set(); }
        };
        game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var window = Xdotool(xdotool, name, "search", "--sync", "--pid", game.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
            Assert.True(playing.Wait(TimeSpan.FromSeconds(60)), "the game never got to its first frames");
            var visible = CpuSeconds(game, TimeSpan.FromSeconds(1));

            var minimisedAt = clock.Elapsed;
            Xdotool(xdotool, name, "windowminimize", "--sync", window);
            Thread.Sleep(300); // the window manager's iconify animation
            var asleep = CpuSeconds(game, TimeSpan.FromSeconds(3));
            Xdotool(xdotool, name, "windowactivate", "--sync", window);
            var minimisedFor = clock.Elapsed - minimisedAt;

            Assert.True(game.WaitForExit(60_000), "the game did not run its frames out after being restored");
            game.WaitForExit();
            var shownFor = clock.Elapsed - firstFrameAt - minimisedFor;
            var m = GameTime.Match(stdout.ToString());
            Assert.True(m.Success, $"no frames and game time in the summary:\n{stdout}");
            var gameSeconds = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);

            // Asleep, a wake-up every tenth of a second to look for the restore; drawing, a busy core or more.
            Assert.True(asleep < 0.1 * 3, $"minimised it used {asleep:F2} s of processor time in 3 s (shown: {visible:F2} s in 1 s)");
            // Game time is what ran while shown (and the first frame's step): none of the seconds spent minimised.
            Assert.True(gameSeconds < shownFor.TotalSeconds + minimisedFor.TotalSeconds / 2,
                $"{gameSeconds:F2} s of game time, but it was shown only {shownFor.TotalSeconds:F2} s and minimised {minimisedFor.TotalSeconds:F2} s");
            Assert.Equal(0, game.ExitCode);
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            if (Directory.Exists(prefs)) Directory.Delete(prefs, recursive: true);
        }
    }

    [Fact]
    public void A_window_squeezed_onto_a_short_screen_is_drawn_over_all_of_it()
    {
        // 960 px tall on a 768 px screen: openbox shrinks it to fit. The camera's frame must still run along
        // the window's bottom edge, not three quarters of the way down.
        var dir = Path.Combine(Path.GetTempPath(), $"shutterbug-e2e-squeezed-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "camera.yaml");
        File.WriteAllText(script, """
            screen: [540, 960]
            steps:
              - walk-to: "Person Alice"
                timeout: 8
              - wait-until: { shown: "OpenCameraButton" }
                timeout: 15
              - wait: 0.6
              - tap: "OpenCameraButton"
              - wait: 0.8
              - screenshot: camera
            """);
        try
        {
            var r = App.Run(["--script", script, "--mute", "--screenshots", dir], screen: "1366x768x24", windowManager: true);
            Assert.True(r.ExitCode == 0, r.Stdout + r.Stderr);
            var shot = PngImage.Load(Path.Combine(dir, "camera.png"));
            Assert.True(shot.Height < 768, $"the window manager left the window {shot.Width}×{shot.Height}");
            // The frame's bottom edge: a row mostly of near-white pixels, low in the picture.
            var lowest = Enumerable.Range(0, shot.Height).Where(y => Enumerable.Range(0, shot.Width)
                .Count(x => shot[x, y] is var c && Math.Min(c.R, Math.Min(c.G, c.B)) >= 215) > shot.Width / 2).DefaultIfEmpty(-1).Max();
            Assert.True(lowest > shot.Height * 0.9, $"the frame's bottom edge is at row {lowest} of {shot.Height}");
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    // The process's user and system time over a span, from /proc (clock ticks of 1/100 s).
    private static double CpuSeconds(Process p, TimeSpan span)
    {
        var before = Ticks(p.Id);
        Thread.Sleep(span);
        return (Ticks(p.Id) - before) / 100.0;
    }

    /// <summary>
    /// Processor time of the main thread alone, where the game loop runs: the runtime's own threads (the JIT
    /// recompiling hot code, the collector) keep working for a while after start-up whatever the loop does.
    /// </summary>
    private static long Ticks(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/task/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // After the name: state is field 3, utime 14 and stime 15.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }

    private static string Xdotool(string xdotool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, Environment = { ["DISPLAY"] = display } };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish");
        }
        return output.Result;
    }
}
