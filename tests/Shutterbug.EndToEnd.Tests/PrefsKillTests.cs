using System.Diagnostics;
using Xunit.Abstractions;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>
/// Two games share one settings folder and toggle the sound switch as fast as they can; one is killed
/// with SIGKILL mid-write, at a random moment, every round. No setting may be lost or corrupted.
/// SHUTTERBUG_KILL_ROUNDS sets a longer run (the documented one is 100).
/// </summary>
public sealed class PrefsKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-kill-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly string[] Kept = ["HapticPrefs=0", "Volume=7", "Language=2", "Seen=123456"];

    [Fact]
    public void Two_games_killed_mid_write_lose_no_setting()
    {
        var rounds = int.TryParse(Environment.GetEnvironmentVariable("SHUTTERBUG_KILL_ROUNDS"), out var r) ? r : 3;
        var prefs = Path.Combine(_dir, "prefs");
        Directory.CreateDirectory(prefs);
        var file = Path.Combine(prefs, "prefs.txt");
        File.WriteAllText(file, string.Join('\n', Kept) + "\nSoundPrefs=1\n");
        var script = Path.Combine(_dir, "toggle.yaml");
        File.WriteAllText(script, "steps:\n" + string.Concat(Enumerable.Repeat("  - key: M\n", 400)));
        var random = new Random(19);
        var killedMidRun = 0;

        for (var round = 0; round < rounds; round++)
        {
            using var a = Start(prefs, script);
            using var b = Start(prefs, script);
            // Past start-up (about half a second), into the toggling.
            Thread.Sleep(400 + random.Next(600));
            var victim = random.Next(2) == 0 ? a : b;
            if (!victim.HasExited)
            {
                victim.Kill();
                killedMidRun++;
            }
            victim.WaitForExit(10_000);
            var other = victim == a ? b : a;
            Assert.True(other.WaitForExit(60_000), "the surviving game did not finish");
            Assert.True(other.ExitCode == 0, $"round {round}: the surviving game exited {other.ExitCode}: {other.StandardError.ReadToEnd()}");

            var lines = File.ReadAllText(file).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            foreach (var kept in Kept) Assert.True(lines.Contains(kept), $"round {round}: '{kept}' lost; the file holds: {string.Join(", ", lines)}");
            Assert.Single(lines, l => l is "SoundPrefs=0" or "SoundPrefs=1");
            Assert.Equal(Kept.Length + 1, lines.Length);
        }
        var leftovers = Directory.GetFiles(prefs).Select(Path.GetFileName).Where(n => n!.EndsWith(".tmp")).Count();
        output.WriteLine($"{rounds} rounds, {killedMidRun} games killed mid-run, {leftovers} temp files left by killed games; no setting lost");
        Assert.True(killedMidRun >= rounds / 2, $"only {killedMidRun} of {rounds} kills landed while the game ran");
    }

    private static Process Start(string prefs, string script)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Shutterbug.dll"), "--headless", "--prefs-dir", prefs, "--script", script })
            psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Drain the output so a full pipe never stalls the game.
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        return p;
    }
}
