/*
 * Runs the task-icons and software-shot commands as real processes with no display, then decodes
 * the files they wrote. The same test goes on to name a scene that doesn't exist and expects an
 * exit code and a message instead of a picture.
 */
namespace Shutterbug.EndToEnd.Tests;

/// <summary>The hidden commands that remake the docs' pictures: they run without a window and say what failed.</summary>
public sealed class DocToolsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-doctools-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Task_icon_sheets_and_a_software_drawn_scene_are_written_without_a_window()
    {
        var icons = App.Run(["task-icons", _dir], withDisplay: false);
        Assert.True(icons.ExitCode == 0, icons.Stderr);
        var full = PngImage.Load(Path.Combine(_dir, "task-icons.png"));
        var strip = PngImage.Load(Path.Combine(_dir, "task-icons-38px.png"));
        // Only the relative size is checked, so the icon sheet can change its layout freely.
        Assert.True(strip.Width < full.Width && strip.Height < full.Height);

        var shot = Path.Combine(_dir, "lineup.png");
        var drawn = App.Run(["software-shot", App.RepoFile("scripts/lineup.scene.yaml"), shot, "--width", "320", "--height", "120"], withDisplay: false);
        Assert.True(drawn.ExitCode == 0, drawn.Stderr);
        var picture = PngImage.Load(shot);
        // Both options must reach the renderer, as the picture has to match them exactly.
        Assert.Equal((320, 120), (picture.Width, picture.Height));
        // The people stand in the middle band: not only sky and grass there.
        var colours = Enumerable.Range(0, 320).Select(x => picture[x, 60]).Distinct().Count();
        Assert.True(colours > 20, $"{colours} colours across the middle row");

        var missing = App.Run(["software-shot", Path.Combine(_dir, "none.scene.yaml"), shot], withDisplay: false);
        Assert.Equal(2, missing.ExitCode);
        // The message must name the missing file, not just report a failure.
        Assert.Contains("none.scene.yaml", missing.Stderr);
    }
}
