namespace Shutterbug.EndToEnd.Tests;

/// <summary>Merging each object's parts into few draws changes what the GPU is asked, not what the park looks like.</summary>
public sealed class BatchingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-batching-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private PngImage Shot(string name, params string[] extra)
    {
        var script = Path.Combine(_dir, "look.yaml");
        // The opening view: people with their highlight outlines, trees with blob shadows, the player in front.
        File.WriteAllText(script, "steps:\n  - wait: 0.5\n  - capture: shot\n");
        var dir = Path.Combine(_dir, name);
        var run = App.Run(["--script", script, "--screenshots", dir, "--no-msaa", "--mute", .. extra]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        return PngImage.Load(Path.Combine(dir, "shot.png"));
    }

    private static void AssertSamePicture(PngImage a, PngImage b)
    {
        long sum = 0, far = 0;
        for (var y = 0; y < a.Height; y++)
        for (var x = 0; x < a.Width; x++)
        {
            var (p, q) = (a[x, y], b[x, y]);
            var d = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
            sum += d;
            if (d > 24) far++;
        }
        var n = a.Width * a.Height;
        // Only pixels where two faces meet at the same depth may go either way.
        Assert.True(sum / (double)n < 0.05, $"mean difference {sum / (double)n:0.000} per pixel");
        Assert.True(far < 100, $"{far} of {n} pixels differ");
    }

    [Fact]
    public void The_park_drawn_in_batches_is_the_park_drawn_part_by_part() =>
        AssertSamePicture(Shot("batched"), Shot("single", "--one-by-one"));

    // Big views on a software rasteriser are lit per corner, small ones per pixel: the two shaders must agree.
    [Fact]
    public void The_park_lit_per_corner_is_the_park_lit_per_pixel() =>
        AssertSamePicture(Shot("pixel"), Shot("corner", "--per-corner"));

    // Far things are drawn from coarser copies of their meshes, which stray under half a pixel on screen.
    [Fact]
    public void The_park_with_far_things_drawn_coarser_is_the_park_in_full_detail() =>
        AssertSamePicture(Shot("coarser"), Shot("fine", "--full-detail"));
}
