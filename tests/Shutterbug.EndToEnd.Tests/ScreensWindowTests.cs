namespace Shutterbug.EndToEnd.Tests;

/// <summary>The screens around the park in a real window: a long script, so a class of its own that runs beside the others.</summary>
public sealed class ScreensWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-e2e-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_screens_script_goes_from_the_title_through_two_photos_pause_and_album_to_the_summary_in_the_window()
    {
        var shots = Path.Combine(_dir, "shots");
        var pictures = Path.Combine(_dir, "pictures");
        var config = Path.Combine(_dir, "config");

        var run = App.Run(["--script", App.RepoFile("scripts/screens.yaml"), "--mute", "--no-msaa", "--screenshots", shots,
            "--pictures-dir", pictures, "--prefs-dir", config], timeoutMs: 150_000);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        PngImage Shot(string name) => PngImage.Load(Path.Combine(shots, name + ".png"));
        // The title's first button wears the keyboard's gold highlight; the album's first slot holds a photo, not the veil.
        var play = Shot("title").Mean(125, 356, 40, 24);
        Assert.True(play.R > 220 && play.G > 170 && play.B < 150, $"Play button {play}");
        var slot = Shot("album").Mean(140, 230, 90, 120);
        Assert.True(slot.R + slot.G + slot.B > 240, $"first album slot {slot}");
        foreach (var name in new[] { "pause", "photo", "settings", "summary" })
            Assert.True(Shot(name).DistinctColours() > 50, $"{name}: the picture is nearly blank");
        // Both photos are PNGs in the pictures folder, and the saved park knows both verdicts.
        Assert.Equal(2, Directory.GetFiles(pictures, "*.png").Length);
        var progress = File.ReadAllText(Path.Combine(config, "progress.json"));
        Assert.Contains("Person Alice", progress);
        Assert.Contains("Person Bob", progress);
    }
}
