/*
 * Gives the release tests their inputs from environment variables, and a way to run programs. Made
 * picks the platforms for a theory, Name and Archive turn one into a path, and Run starts a
 * process and returns its exit code and output. The variables are read on every access, so nothing
 * is cached.
 */
using System.Diagnostics;

namespace Shutterbug.Release.Tests;

/// <summary>The archives under test: those scripts/release made, named by version and platform.</summary>
public static class Releases
{
    public static string Folder => Environment.GetEnvironmentVariable("SHUTTERBUG_RELEASES")
        ?? throw new InvalidOperationException("SHUTTERBUG_RELEASES is not set: run these through scripts/release");

    public static string Version => Environment.GetEnvironmentVariable("SHUTTERBUG_VERSION")
        ?? throw new InvalidOperationException("SHUTTERBUG_VERSION is not set: run these through scripts/release");

    /// <summary>The platforms that were made this time (all four unless scripts/release was given some).</summary>
    public static IReadOnlyList<string> Platforms =>
        (Environment.GetEnvironmentVariable("SHUTTERBUG_PLATFORMS") ?? "linux-x64 win-x64 osx-x64 osx-arm64")
        .Split(' ', StringSplitOptions.RemoveEmptyEntries);

    public static TheoryData<string> Made(string prefix) => new(Platforms.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)));

    /// <summary>
    /// Names both the archive, less its extension, and the folder inside it: version 1.2.3 and
    /// linux-x64 give shutterbug-1.2.3-linux-x64.
    /// </summary>
    public static string Name(string rid) => $"shutterbug-{Version}-{rid}";

    public static string Archive(string rid)
    {
        var path = Path.Combine(Folder, Name(rid) + (rid.StartsWith("linux", StringComparison.Ordinal) ? ".tar.gz" : ".zip"));
        Assert.True(File.Exists(path), $"no archive {path}");
        return path;
    }

    public static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, string workDir,
        IReadOnlyDictionary<string, string?>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = workDir };
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Changes apply on top of the inherited environment, and a null value removes a variable.
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs; otherwise it could fill one and block
        // until the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // The whole tree goes, since a wrapper such as xvfb-run has children of its own.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not exit within {timeoutMs} ms");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
