using System.Diagnostics;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY is set, otherwise an Xvfb
/// started once for the whole run (it stops shortly after the test process exits).
/// </summary>
public static class VirtualDisplay
{
    private static string? _name;
    private static bool _started;
    private static readonly object Gate = new();

    /// <summary>
    /// The display name (":99"), or null when none can be had (no Xvfb installed). A server of ours that
    /// stopped taking connections is replaced by a new one.
    /// </summary>
    public static string? Name
    {
        get
        {
            lock (Gate)
            {
                if (!_started) { _started = true; _name = Start(); }
                else if (_name is not null && _ownServer && !Accepts(_name)) _name = StartXvfb();
                return _name;
            }
        }
    }

    private static bool _ownServer;

    public static string Require() =>
        Name ?? throw new InvalidOperationException("no display and no Xvfb: install xvfb (apt-get install xvfb xauth) or run under a desktop");

    private static string? Start()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) return existing;
        return StartXvfb();
    }

    private static string? StartXvfb()
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return null;
        // A random, high display number: test runs on one machine start and stop servers all the time,
        // and a number just given up can still reach the dying server for a moment. A watchdog shell
        // stops ours once this process is gone (killing it while the test host still holds a
        // connection would take the host down with it).
        var random = new Random();
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var n = random.Next(1000, 30000);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var watch = $"'{xvfb}' :{n} -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 & x=$!; " +
                        $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
            var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", watch]) { UseShellExecute = false });
            if (p is null) continue;
            var name = $":{n}";
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 10_000 && !p.HasExited && !Accepts(name)) Thread.Sleep(20);
            if (p.HasExited || !Accepts(name)) continue; // the number was taken after all
            Environment.SetEnvironmentVariable("DISPLAY", name);
            // Native code (GLFW) reads the C environment, which .NET's setter leaves alone.
            SetEnv("DISPLAY", name, 1);
            _ownServer = true;
            return name;
        }
        return null;
    }

    /// <summary>The server takes connections (its socket file appears a little before that).</summary>
    private static bool Accepts(string display)
    {
        if (!File.Exists($"/tmp/.X11-unix/X{display.TrimStart(':')}")) return false;
        var d = XOpenDisplay(display);
        if (d == 0) return false;
        XCloseDisplay(d);
        return true;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    private static string? FindOnPath(string exe)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var p = Path.Combine(dir, exe);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}

/// <summary>Runs the real Shutterbug executable and collects its exit code and output.</summary>
public static class App
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// Runs the app. A loaded machine now and then refuses the window's X connection right after a
    /// successful check (GLFW then takes the process down); such a start is tried again.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool withDisplay = true, int timeoutMs = 60_000)
    {
        var list = args.ToList();
        for (var attempt = 1; ; attempt++)
        {
            var r = RunOnce(list, withDisplay, timeoutMs);
            var refused = (r.Stdout + r.Stderr).Contains("Failed to open display", StringComparison.Ordinal);
            if (r.ExitCode != 139 || !refused || attempt == 3) return r;
            Thread.Sleep(500);
        }
    }

    private static Result RunOnce(List<string> args, bool withDisplay, int timeoutMs)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Shutterbug.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // Never touch the user's own settings: every run gets a throwaway settings folder unless it names one.
        if (!args.Contains("--prefs-dir"))
        {
            psi.ArgumentList.Add("--prefs-dir");
            psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), $"shutterbug-e2e-prefs-{Environment.ProcessId}"));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (withDisplay) psi.Environment["DISPLAY"] = VirtualDisplay.Require();
        else
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Shutterbug did not exit within {timeoutMs} ms; output so far: {stdout.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}
