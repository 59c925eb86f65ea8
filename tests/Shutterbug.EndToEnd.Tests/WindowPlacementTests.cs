using System.Globalization;
using System.Text.RegularExpressions;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>Where the real window opens and goes, on virtual monitors of given sizes.</summary>
public class WindowPlacementTests
{
    private static readonly Regex Windowed = new(@"window: (\d+)×(\d+) at (-?\d+),(-?\d+)");

    private static List<(int W, int H, int X, int Y)> Placements(string stdout) =>
        Windowed.Matches(stdout).Select(m => (Int(m, 1), Int(m, 2), Int(m, 3), Int(m, 4))).ToList();

    private static int Int(Match m, int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);

    private static string Prefs() => Path.Combine(Path.GetTempPath(), $"shutterbug-e2e-window-{Environment.ProcessId}-{Guid.NewGuid():N}");

    [Theory]
    // A laptop screen too short for the 540×960 window, a full HD one, and one with room to spare; then a
    // HiDPI one (twice the pixels a point), where the window must take the same share as on its 1× twin.
    [InlineData(1366, 768, 96)]
    [InlineData(1920, 1080, 96)]
    [InlineData(2560, 1600, 96)]
    [InlineData(2560, 1600, 192)]
    public void The_first_window_fits_its_monitor_in_portrait_and_stands_in_the_middle(int mw, int mh, int dpi)
    {
        var r = App.Run(["--frames", "5", "--mute", "--prefs-dir", Prefs()], screen: $"{mw}x{mh}x24", dpi: dpi);
        Assert.Equal(0, r.ExitCode);
        var (w, h, x, y) = Assert.Single(Placements(r.Stdout));
        var asked = 960 * dpi / 96;
        Assert.True(h <= mh * 0.85f + 1, $"{w}×{h} is taller than 85% of a {mh} px monitor");
        Assert.True(h == asked || h >= mh * 0.85f - 1, $"{w}×{h} shrank more than it had to (960 points are {asked} px here)");
        Assert.InRange(w * 16f / h, 8.95f, 9.05f);
        Assert.InRange(x + w / 2, mw / 2 - 2, mw / 2 + 2);
        Assert.True(y >= 0 && y + h <= mh, $"{w}×{h} at {x},{y} leaves the monitor");
    }

    [Fact]
    public void On_a_HiDPI_screen_the_window_is_drawn_at_its_own_pixels_not_blown_up()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"shutterbug-hidpi-{Guid.NewGuid():N}");
        var script = Path.Combine(dir, "shot.yaml");
        Directory.CreateDirectory(dir);
        File.WriteAllText(script, "screen: [360, 640]\nsteps:\n  - wait: 0.3\n  - screenshot: park\n");
        try
        {
            var r = App.Run(["--script", script, "--mute", "--screenshots", dir], screen: "2560x1600x24", dpi: 192);
            Assert.Equal(0, r.ExitCode);
            var shot = PngImage.Load(Path.Combine(dir, "park.png"));
            Assert.Equal((720, 1280), (shot.Width, shot.Height));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void F11_there_and_back_returns_to_the_exact_windowed_size_and_place()
    {
        var script = Path.Combine(Path.GetTempPath(), $"shutterbug-f11-{Guid.NewGuid():N}.yaml");
        File.WriteAllText(script, "screen: [360, 640]\nsteps:\n  - wait: 0.3\n  - key: F11\n  - wait: 0.5\n  - key: F11\n  - wait: 0.5\n  - key: F11\n  - wait: 0.5\n  - key: F11\n  - wait: 0.3\n");
        try
        {
            var r = App.Run(["--script", script, "--mute", "--prefs-dir", Prefs()], screen: "1366x768x24");
            Assert.Equal(0, r.ExitCode);
            Assert.Equal(2, Regex.Matches(r.Stdout, @"window: full screen 1366×768").Count);
            var placed = Placements(r.Stdout);
            Assert.Equal(3, placed.Count);
            Assert.All(placed, p => Assert.Equal(placed[0], p));
        }
        finally { File.Delete(script); }
    }

    [Fact]
    public void The_window_opens_where_the_last_run_left_it_unless_that_no_longer_fits_a_monitor()
    {
        var prefs = Prefs();
        var first = App.Run(["--frames", "5", "--mute", "--prefs-dir", prefs], screen: "1366x768x24");
        Assert.Equal(0, first.ExitCode);
        var (w, h, x, y) = Assert.Single(Placements(first.Stdout));
        var file = Path.Combine(prefs, "prefs.txt");
        var saved = File.ReadAllText(file);
        Assert.Contains($"window.width={w}", saved);
        Assert.Contains($"window.y={y}", saved);

        // As if the player had dragged and resized it last time.
        File.WriteAllText(file, "window.x=40\nwindow.y=30\nwindow.width=315\nwindow.height=560\n");
        var second = App.Run(["--frames", "5", "--mute", "--prefs-dir", prefs], screen: "1366x768x24");
        Assert.Equal((315, 560, 40, 30), Assert.Single(Placements(second.Stdout)));

        // A place on a monitor that is gone (or a size bigger than this one) is not kept: the window fits again.
        File.WriteAllText(file, "window.x=3000\nwindow.y=30\nwindow.width=315\nwindow.height=560\n");
        var third = App.Run(["--frames", "5", "--mute", "--prefs-dir", prefs], screen: "1366x768x24");
        Assert.Equal((w, h, x, y), Assert.Single(Placements(third.Stdout)));

        // A size asked for on the command line is what opens, and it leaves the remembered place alone.
        var asked = App.Run(["--frames", "5", "--mute", "--prefs-dir", prefs, "--width", "400", "--height", "700"], screen: "1366x768x24");
        Assert.Equal((400, 700), (Assert.Single(Placements(asked.Stdout)).W, Placements(asked.Stdout)[0].H));
        Assert.Contains($"window.width={w}", File.ReadAllText(file));
    }
}
