namespace Shutterbug.EndToEnd.Tests;

/// <summary>
/// The whole playthrough in a real window. The longest test by far: a class of its own, so the other
/// window tests run beside it.
/// </summary>
public sealed class PlaythroughWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_playthrough_earns_a_viral_post_and_a_flop_in_the_window()
    {
        var script = App.RepoFile("scripts/playthrough.yaml");
        var shots = Path.Combine(_dir, "shots");

        var run = App.Run(["--script", script, "--mute", "--no-msaa", "--screenshots", shots], timeoutMs: 150_000);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("] Photo SUCCESS", run.Stdout);
        // Voices, clicks, the shutter and the stamp reached the window's audio backend.
        var sounds = System.Text.RegularExpressions.Regex.Match(run.Stdout, @"(\d+) sounds played");
        Assert.True(sounds.Success && int.Parse(sounds.Groups[1].Value) >= 4, run.Stdout);
        Assert.Contains("] Photo FAIL, prohibited items: RedCar", run.Stdout);
        PngImage Shot(string name) => PngImage.Load(Path.Combine(shots, name + ".png"));
        foreach (var name in new[] { "gameplay", "dialog", "camera", "feed", "camera-fail", "feed-fail" })
        {
            var png = Shot(name);
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.True(png.DistinctColours() > 50, $"{name}: the picture is nearly blank");
        }
        var camera = Shot("camera");
        var feed = Shot("feed");
        // The post shows the photo: the sky of the camera's view is at the top of the feed too.
        var camSky = camera.Mean(100, 30, 340, 20);
        var feedSky = feed.Mean(100, 30, 340, 20);
        Assert.True(Math.Abs(camSky.B - feedSky.B) < 25 && feedSky.B > 180, $"camera sky {camSky}, feed sky {feedSky}");
        // The shutter: a white disc at the bottom centre of the camera screen, absent from the gameplay screen.
        var shutter = camera.Mean(255, 815, 30, 30);
        Assert.True(Math.Min(shutter.R, Math.Min(shutter.G, shutter.B)) > 225, $"shutter {shutter}");
        // The task bubble: white, in the upper half, while the dialog plays.
        var bubble = Shot("dialog").Mean(255, 180, 30, 12);
        Assert.True(Math.Min(bubble.R, Math.Min(bubble.G, bubble.B)) > 235, $"task bubble {bubble}");
        // The stamps land low on the post, below the face: green for the viral post, red for the flop.
        var (good, bad) = (feed.Mean(235, 600, 50, 50), Shot("feed-fail").Mean(235, 600, 50, 50));
        Assert.True(good.G > good.R + 60, $"success stamp {good}");
        Assert.True(bad.R > bad.G + 60, $"fail stamp {bad}");
    }
}
