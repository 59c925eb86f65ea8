using System.Text;
using System.Text.RegularExpressions;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>The window judges photos on the GPU, headless runs with the software renderer: the same views get the same verdicts.</summary>
public sealed class JudgementTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-judge-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Walks to a person, opens the camera, swings it once round them and more, looking at each stop, and shoots.</summary>
    private static void Visit(StringBuilder s, string person, string stick, int stops)
    {
        s.Append($"  - walk-to: \"{person}\"\n    timeout: 20\n  - wait-until: {{ shown: \"OpenCameraButton\" }}\n    timeout: 9\n");
        s.Append("  - wait: 0.6\n  - key: C\n  - wait: 0.5\n  - look: {}\n");
        for (var i = 0; i < stops; i++) s.Append($"  - stick: {stick}\n    for: 0.45\n  - look: {{}}\n");
        s.Append("  - key: Space\n  - wait-until: { log: \"Photo \" }\n    timeout: 2\n");
    }

    [Fact]
    public async Task Headless_and_window_judge_the_same_views_alike()
    {
        var s = new StringBuilder("seed: 7\nscreen: [540, 960]\nsteps:\n  - wait: 0.5\n  - look: {}\n");
        Visit(s, "Person Bob", "[1, 0.1]", 24);
        var script = Path.Combine(_dir, "looks.yaml");
        File.WriteAllText(script, s.ToString());

        // Side by side: each run is mostly game time spent walking and listening.
        var headlessRun = Task.Run(() => App.Run(["--script", script, "--mute", "--headless"], withDisplay: false, timeoutMs: 120_000));
        var window = App.Run(["--script", script, "--mute"], timeoutMs: 120_000);
        var headless = await headlessRun;
        Assert.True(headless.ExitCode == 0, $"headless exit {headless.ExitCode}\n{headless.Stdout}\n{headless.Stderr}");
        Assert.True(window.ExitCode == 0, $"window exit {window.ExitCode}\n{window.Stdout}\n{window.Stderr}");

        // "look: Tree Man | counts…": the kinds each view shows, then the pixel counts behind them.
        static string[] Verdicts(string log) => Regex.Matches(log, @"(look:[^|\n]*)|(Photo [^\n]*)").Select(m => m.Value.Trim()).ToArray();
        var h = Verdicts(headless.Stdout);
        var w = Verdicts(window.Stdout);
        Assert.Equal(1 + 1 + 24 + 1, h.Length);
        Assert.Equal(h, w);
        Assert.Contains(h, l => l.StartsWith("look:") && l.Contains("Dog"));
        Assert.Contains(h, l => l.StartsWith("look:") && !l.Contains("Dog") && l.Contains("Man"));

        // Where each item lies in the picture ("count/alone@x,y,w,h"), rows counted from the bottom on both: the
        // same boxes to a few pixels' rounding of the two rasterisers, for every item big enough to judge (a
        // sliver of a few dozen pixels may differ in where its strays fall).
        static int[][] Boxes(string log) => Regex.Matches(log, @"(\d+)/\d+@(-?\d+),(-?\d+),(\d+),(\d+)")
            .Select(m => Enumerable.Range(1, 5).Select(g => int.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
        var (hb, wb) = (Boxes(headless.Stdout), Boxes(window.Stdout));
        Assert.NotEmpty(hb);
        Assert.Equal(hb.Length, wb.Length);
        var judged = (int)(Shutterbug.Game.Photo.PhotoJudge.MinPhotoShare * 540 * 960);
        var off = Enumerable.Range(0, hb.Length)
            .Where(i => hb[i][0] >= judged && !hb[i].Skip(1).Zip(wb[i].Skip(1)).All(p => Math.Abs(p.First - p.Second) <= 3))
            .Select(i => $"box {i}: headless {string.Join(",", hb[i])}, window {string.Join(",", wb[i])}").ToList();
        Assert.True(off.Count == 0, string.Join("\n", off));
    }
}
