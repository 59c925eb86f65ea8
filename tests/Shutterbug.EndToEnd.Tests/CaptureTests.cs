namespace Shutterbug.EndToEnd.Tests;

/// <summary>A photo taken on the GPU is what the window showed of the 3D scene in the same frame.</summary>
public sealed class CaptureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-capture-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--demo")]
    [InlineData("--mute")]
    public void The_captured_photo_is_upright_of_the_target_size_and_matches_the_window_3D_view_and_its_GPU_copy(string scene)
    {
        var script = Path.Combine(_dir, "capture.yaml");
        File.WriteAllText(script, "steps:\n  - wait: 0.5\n  - capture: shot\n");

        // Without multisampling both are drawn alike, so they may only differ by rounding.
        var run = App.Run(["--script", script, "--screenshots", _dir, "--no-msaa", "--mute", scene]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var photo = PngImage.Load(Path.Combine(_dir, "shot.png"));
        var window = PngImage.Load(Path.Combine(_dir, "shot-window.png"));
        Assert.Equal((540, 960), (photo.Width, photo.Height));
        Assert.Equal((540, 960), (window.Width, window.Height));
        // Upright: sky at the top, ground at the bottom.
        var top = photo.Mean(0, 0, 540, 6);
        var bottom = photo.Mean(0, 950, 540, 10);
        Assert.True(top.B > 200 && top.B >= top.R, $"top of the photo is {top}");
        Assert.True(bottom.B < Math.Max(bottom.R, bottom.G) - 20, $"bottom of the photo is {bottom}");

        // The photo is the frame's own 3D view, copied before the UI: the very pixels the window showed.
        var differing = 0;
        for (var y = 0; y < 960; y++)
        for (var x = 0; x < 540; x++)
            if (photo[x, y] != window[x, y]) differing++;
        Assert.True(differing == 0, $"{differing} pixels of the photo differ from the window's 3D view");
        // What the UI draws is the GPU copy taken from the render target: the same pixels, upright, opaque.
        AssertAlike(photo, PngImage.Load(Path.Combine(_dir, "shot-shown.png")), "the photo as the UI draws it");
    }

    private static void AssertAlike(PngImage photo, PngImage other, string what)
    {
        long sum = 0, far = 0;
        for (var y = 0; y < 960; y++)
        for (var x = 0; x < 540; x++)
        {
            var a = photo[x, y];
            var b = other[x, y];
            var d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            sum += d;
            if (d > 60) far++;
        }
        const int n = 540 * 960;
        Assert.True(sum / (double)n < 1, $"{what}: mean difference {sum / (double)n:0.00} per pixel");
        Assert.True(far < n / 1000, $"{what}: {far} of {n} pixels differ a lot");
    }
}
