using System.Diagnostics;
using System.Text;
using Shutterbug.Content;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Serialization;
using Shutterbug.Scripts;
using Xunit.Abstractions;

namespace Shutterbug.Game.Tests.Reliability;

/// <summary>
/// Mutated copies of the shipped park, its prefab files and the playthrough script go through the loaders
/// the game uses. Each must load (and then play a few frames with nothing switched off) or be refused with
/// a file:line:col problem, the way the app exits 0 or 2; nothing else may escape, and no case may
/// allocate without bound. SHUTTERBUG_LOADER_FUZZ_CASES and SHUTTERBUG_LOADER_FUZZ_SEED set a longer or other run.
/// </summary>
public sealed class LoaderFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Most a single case may allocate: far above a real load (a few MB), far below a runaway one.</summary>
    private const long MaxAllocatedPerCase = 512L << 20;

    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-fuzz-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) ? v : fallback;

    [Fact]
    public void Mutated_parks_and_scripts_load_or_are_refused_with_a_position()
    {
        var seed = Env("SHUTTERBUG_LOADER_FUZZ_SEED", 19);
        var cases = Env("SHUTTERBUG_LOADER_FUZZ_CASES", 200);
        var content = Path.Combine(AppContext.BaseDirectory, "Content");
        var sources = new List<(string Relative, string Text)> { ("Scenes/Main.scene.yaml", File.ReadAllText(Path.Combine(content, "Scenes", "Main.scene.yaml"))) };
        foreach (var f in Directory.GetFiles(Path.Combine(content, "Prefabs"), "*.prefab.yaml"))
            sources.Add(("Prefabs/" + Path.GetFileName(f), File.ReadAllText(f)));
        var script = File.ReadAllText(FindRepoFile("scripts/playthrough.yaml"));
        var rnd = new Random(seed);
        int loaded = 0, refused = 0, scriptsLoaded = 0, scriptsRefused = 0;
        double worstMs = 0;
        long worstBytes = 0;
        string worstCase = "";

        for (var i = 0; i < cases; i++)
        {
            var kind = rnd.Next(4); // a scene, a prefab file, a script, a scene again (the largest loader)
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            string what;
            if (kind == 2)
            {
                var text = Mutate(script, rnd);
                what = $"case {i} (script)";
                try
                {
                    PlayScript.Parse(text, "fuzz.yaml");
                    scriptsLoaded++;
                }
                catch (ScriptLoadException e)
                {
                    Assert.Matches(@"^fuzz\.yaml:\d+:\d+: ", e.Message);
                    scriptsRefused++;
                }
            }
            else
            {
                var target = kind == 1 ? rnd.Next(1, sources.Count) : 0;
                what = $"case {i} ({sources[target].Relative})";
                var folder = Path.Combine(_dir, i.ToString());
                foreach (var (rel, text) in sources)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, rel))!);
                    File.WriteAllText(Path.Combine(folder, rel), rel == sources[target].Relative ? Mutate(text, rnd) : text);
                }
                var problem = LoadAndPlay(Path.Combine(folder, "Scenes", "Main.scene.yaml"), out var refusal);
                if (problem is not null)
                {
                    // Keep the files to replay the case with `Shutterbug --scene`.
                    var kept = Path.Combine(Path.GetTempPath(), $"shutterbug-fuzz-seed{seed}-case{i}");
                    if (Directory.Exists(kept)) Directory.Delete(kept, recursive: true);
                    Directory.Move(folder, kept);
                    Assert.Fail($"{what}, seed {seed}: {problem}\nthe files: {kept}");
                }
                if (refusal) refused++;
                else loaded++;
                Directory.Delete(folder, recursive: true);
            }
            clock.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(bytes < MaxAllocatedPerCase, $"{what}, seed {seed}: allocated {bytes:N0} bytes");
            if (clock.Elapsed.TotalMilliseconds > worstMs) (worstMs, worstCase) = (clock.Elapsed.TotalMilliseconds, what);
            worstBytes = Math.Max(worstBytes, bytes);
        }
        output.WriteLine($"seed {seed}: {cases} cases; parks {loaded} loaded and played, {refused} refused; scripts {scriptsLoaded} loaded, {scriptsRefused} refused; " +
                         $"worst time {worstMs:0} ms ({worstCase}), worst allocation {worstBytes / (1024.0 * 1024):0.0} MB");
        Assert.True(refused > 0 && loaded > 0, "the mutations both keep and break parks");
    }

    /// <summary>Null when the outcome is one the app would exit 0 or 2 with; else what went wrong.</summary>
    private static string? LoadAndPlay(string path, out bool refusal)
    {
        refusal = false;
        using var host = new HeadlessHost();
        try
        {
            GameContent.RegisterAssets();
            SceneFile.Load(path);
        }
        catch (SceneLoadException e)
        {
            refusal = true;
            return System.Text.RegularExpressions.Regex.IsMatch(e.Message, @"^/.+?(:\d+:\d+)?: ") ? null : $"refused without a position: {e.Message}";
        }
        catch (Exception e)
        {
            return $"escaped the loader: {e}";
        }
        // A park that loads must play: nothing may throw and be switched off in its first frames.
        host.Frames(20);
        return Platform.Core.Faults.Count == 0 ? null : $"loaded, then code threw: {string.Join("\n", Log.Lines.Where(l => l.Contains("switched off") || l.Contains("   at ")))}";
    }

    private static readonly string[] Tokens =
    [
        "[", "]", "{", "}", ":", "- ", ", ", "&a ", "*a", "~", "'", "\"", "#", "\t", "\0", "1e30", "-1", "0", "NaN", "-0.0001",
        "99999999999", "null", "{ ref: player }", "{ asset: Props/Ground }", "{ ref: nobody }", "- prefab: Person\n", "<size=1e9>",
        "&x [*x]", "!!binary AAAA", "---\n", "? ", "|\n", "\n  ", new string('x', 300),
    ];

    /// <summary>One to three random edits: lines dropped, doubled, swapped or shifted, characters cut, tokens and extreme numbers put in, the end cut off.</summary>
    private static string Mutate(string text, Random rnd)
    {
        for (int n = rnd.Next(1, 4), k = 0; k < n; k++)
        {
            var lines = text.Split('\n').ToList();
            var at = rnd.Next(lines.Count);
            switch (rnd.Next(8))
            {
                case 0: lines.RemoveAt(at); break;
                case 1: lines.Insert(at, lines[rnd.Next(lines.Count)]); break;
                case 2: (lines[at], lines[rnd.Next(lines.Count)]) = (lines[rnd.Next(lines.Count)], lines[at]); break;
                case 3: lines[at] = rnd.Next(2) == 0 ? "  " + lines[at] : lines[at].TrimStart(); break;
                case 4:
                {
                    var s = lines[at];
                    if (s.Length > 0) { var p = rnd.Next(s.Length); lines[at] = s.Remove(p, Math.Min(rnd.Next(1, 20), s.Length - p)); }
                    break;
                }
                case 5:
                {
                    var s = lines[at];
                    lines[at] = s.Insert(rnd.Next(s.Length + 1), Tokens[rnd.Next(Tokens.Length)]);
                    break;
                }
                case 6:
                    lines[at] = System.Text.RegularExpressions.Regex.Replace(lines[at], @"-?\d+(\.\d+)?", _ => Extremes[rnd.Next(Extremes.Length)]);
                    break;
                default:
                    text = string.Join('\n', lines);
                    return text[..rnd.Next(text.Length)];
            }
            text = string.Join('\n', lines);
        }
        return text;
    }

    private static readonly string[] Extremes = ["0", "-1", "1e30", "-1e30", "1e-30", "3.4e38", "2147483648", "-2147483649", "0.0", "1e7", "100000"];

    private static string FindRepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, relative))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }
}
