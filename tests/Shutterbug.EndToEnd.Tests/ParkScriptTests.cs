/*
 * Plays each park's scene with its matching script, once headless and once in a window. Both ways
 * must exit cleanly and log a successful and a failed photo. Only the window run goes on to check
 * the saved pictures.
 */
namespace Shutterbug.EndToEnd.Tests;

/// <summary>The beach promenade and the town square, each played from the command line: one request met, one flopped.</summary>
public sealed class ParkScriptTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-e2e-parks-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("Beach", "beach", false)]
    [InlineData("Beach", "beach", true)]
    [InlineData("Town", "town", false)]
    [InlineData("Town", "town", true)]
    public void A_new_park_plays_its_script_headless_and_in_the_window(string scene, string script, bool window)
    {
        var shots = Path.Combine(_dir, "shots");
        string[] args = ["--scene", App.RepoFile($"src/Shutterbug/Content/Scenes/{scene}.scene.yaml"), "--script", App.RepoFile($"scripts/{script}.yaml"), "--mute", "--screenshots", shots];

        // The one flag decides three things together: the extra argument, whether a display is
        // given, and whether pictures are checked.
        var run = App.Run(window ? [.. args, "--no-msaa"] : [.. args, "--headless"], withDisplay: window, timeoutMs: 150_000);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("] Photo SUCCESS", run.Stdout);
        Assert.Contains("] Photo FAIL", run.Stdout);
        if (!window) return;
        // The names come from the script's own, so "beach" needs beach.png, beach-camera.png,
        // beach-feed.png and beach-feed-2.png.
        foreach (var name in new[] { script, script + "-camera", script + "-feed", script + "-feed-2" })
        {
            var png = PngImage.Load(Path.Combine(shots, name + ".png"));
            Assert.True(png.DistinctColours() > 50, $"{name}: the picture is nearly blank");
        }
    }
}
