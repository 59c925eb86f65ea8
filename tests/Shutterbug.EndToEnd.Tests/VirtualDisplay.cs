using System.Diagnostics;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>
/// The X display the window tests draw on: the session's own when DISPLAY names a server that answers,
/// otherwise an Xvfb started once for the whole run (it stops shortly after the test process exits).
/// </summary>
/// <remarks>
/// An X server resets itself whenever its last client leaves, and a client that connects during the
/// reset is turned away (GLFW: "Failed to open display"). Each app run is often the only client, so
/// our Xvfb never resets, and this process holds a connection of its own to whichever server it uses.
/// </remarks>
public static class VirtualDisplay
{
    private static readonly object Gate = new();
    private static string? _name;
    private static bool _looked;
    private static Process? _server;

    /// <summary>The display name (":12"), or null when none can be had (no Xvfb installed).</summary>
    public static string? Name
    {
        get
        {
            lock (Gate)
            {
                // A server of ours that died is replaced.
                if (!_looked || _server is { HasExited: true })
                {
                    _looked = true;
                    _name = Find();
                }
                return _name;
            }
        }
    }

    public static string Require() =>
        Name ?? throw new InvalidOperationException("no display and no Xvfb: install xvfb (apt-get install xvfb xauth) or run under a desktop");

    private static string? Find()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) && _server is null && HoldOpen(existing)) return existing;
        var server = StartXvfb();
        if (server is null || !HoldOpen(server.Value.Name)) return null;
        _server = server.Value.Process;
        Environment.SetEnvironmentVariable("DISPLAY", server.Value.Name);
        return server.Value.Name;
    }

    private static readonly SemaphoreSlim Turns = new(1, 1);

    /// <summary>
    /// A display for one windowed run. Windows side by side on one display take each other's focus, and
    /// the game pauses without it; so each run gets an Xvfb of its own when Xvfb is installed, and
    /// otherwise runs take turns on the shared display.
    /// </summary>
    /// <remarks><paramref name="dpi"/>, when given, is the screen's Xft.dpi setting, as a desktop sets it for a HiDPI monitor (192: twice the pixels).</remarks>
    public static IDisposable Borrow(out string name, string? screen = null, int? dpi = null)
    {
        if (StartXvfb(screen) is { } own)
        {
            name = own.Name;
            if (dpi is { } d) SetResources(own.Name, FormattableString.Invariant($"Xft.dpi:\t{d}\n"));
            return new Stop(own.Process);
        }
        if (screen is not null || dpi is not null) throw new InvalidOperationException($"a {screen} screen needs Xvfb: install xvfb (apt-get install xvfb xauth)");
        name = Require();
        Turns.Wait();
        return new Release();
    }

    private sealed class Stop(Process server) : IDisposable
    {
        public void Dispose()
        {
            if (!server.HasExited) server.Kill(entireProcessTree: true);
            server.Dispose();
        }
    }

    private sealed class Release : IDisposable
    {
        public void Dispose() => Turns.Release();
    }

    private static (Process Process, string Name)? StartXvfb(string? screen = null)
    {
        var xvfb = FindOnPath("Xvfb");
        if (xvfb is null) return null;
        // Xvfb picks a free display number itself and writes it to fd 3 once it takes connections
        // (choosing one here races with other test runs on the machine). The shell stays behind as a
        // watchdog that stops the server once this process is gone.
        var watch = $"exec 3>&1 >/dev/null 2>&1; '{xvfb}' -displayfd 3 -noreset -nolisten tcp -screen 0 {screen ?? "1280x1024x24"} & x=$!; exec 3>&-; " +
                    $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var p = Process.Start(new ProcessStartInfo("/bin/sh", ["-c", watch]) { UseShellExecute = false, RedirectStandardOutput = true });
            if (p is null) continue;
            var line = p.StandardOutput.ReadLineAsync();
            if (line.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(line.Result, out var n) && n >= 0)
                return (p, $":{n}");
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
        return null;
    }

    /// <summary>Opens a connection to the server that stays open for the life of this process; false if it refuses.</summary>
    private static bool HoldOpen(string display) => XOpenDisplay(display) != 0;

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XDefaultRootWindow(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XInternAtom(nint display, string name, bool onlyIfExists);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XChangeProperty(nint display, nint window, nint property, nint type, int format, int mode, byte[] data, int elements);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern nint XGetSelectionOwner(nint display, nint selection);

    /// <summary>Waits until a window manager has taken the display's first screen; false if none did in time.</summary>
    public static bool WaitForWindowManager(string display, TimeSpan timeout)
    {
        var d = XOpenDisplay(display);
        if (d == 0) return false;
        try
        {
            var screen = XInternAtom(d, "WM_S0", false);
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                if (XGetSelectionOwner(d, screen) != 0) return true;
                Thread.Sleep(50);
            }
            return false;
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>A program on PATH, or null.</summary>
    public static string? Program(string exe) => FindOnPath(exe);

    /// <summary>The X resources (what xrdb loads) of a display, which toolkits read when they connect.</summary>
    private static void SetResources(string display, string resources)
    {
        var d = XOpenDisplay(display);
        if (d == 0) throw new InvalidOperationException($"cannot connect to {display} to set its resources");
        const int xaString = 31, replace = 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(resources);
        XChangeProperty(d, XDefaultRootWindow(d), XInternAtom(d, "RESOURCE_MANAGER", false), xaString, 8, replace, bytes, bytes.Length);
        XCloseDisplay(d); // flushes the change; the server keeps it (it never resets)
    }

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

    private static int _runs;

    /// <summary>A file of the repository the tests were built from, found upward from the test binaries.</summary>
    public static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var p = Path.Combine(dir.FullName, relative);
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException(relative);
    }

    /// <summary>
    /// Runs the app, with extra environment variables if given; <paramref name="alongside"/> runs on a
    /// thread of its own while the app does, given the display's name (a test's stand-in for a player).
    /// <paramref name="windowManager"/> puts openbox on the display first (with <paramref name="screen"/>, a display of its own).
    /// </summary>
    public static Result Run(IEnumerable<string> arguments, bool withDisplay = true, int timeoutMs = 60_000,
        IReadOnlyDictionary<string, string>? environment = null, string? screen = null, Action<string>? alongside = null, int? dpi = null,
        bool windowManager = false)
    {
        var args = arguments.ToList();
        var dll = Path.Combine(AppContext.BaseDirectory, "Shutterbug.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        // Never touch the user's own settings: every run gets a throwaway settings folder unless it names one.
        if (!args.Contains("--prefs-dir"))
        {
            psi.ArgumentList.Add("--prefs-dir");
            // One folder per run: runs side by side must not share a settings file.
            psi.ArgumentList.Add(Path.Combine(Path.GetTempPath(), $"shutterbug-e2e-prefs-{Environment.ProcessId}", Interlocked.Increment(ref _runs).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        IDisposable? display = null;
        string? displayName = null;
        if (withDisplay)
        {
            display = VirtualDisplay.Borrow(out var name, screen, dpi);
            psi.Environment["DISPLAY"] = displayName = name;
        }
        else
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        SilentAudio.Apply(psi);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var borrowed = display;
        using var wm = windowManager ? WindowManager.Start(displayName!) : null;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var side = alongside is null ? Task.CompletedTask : Task.Run(() => alongside(displayName ?? ""));
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Shutterbug did not exit within {timeoutMs} ms; output so far: {stdout.Result}");
        }
        side.GetAwaiter().GetResult();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

/// <summary>A real window manager (openbox) on a test's display, for what only one does: frames, minimising, keeping windows on the screen.</summary>
public sealed class WindowManager : IDisposable
{
    private readonly Process _process;

    private WindowManager(Process process) => _process = process;

    public static WindowManager Start(string display)
    {
        var openbox = VirtualDisplay.Program("openbox")
            ?? throw new InvalidOperationException("this test needs a window manager: apt-get install openbox xdotool");
        var p = Process.Start(new ProcessStartInfo(openbox, ["--sm-disable"]) { Environment = { ["DISPLAY"] = display }, RedirectStandardError = true, UseShellExecute = false })!;
        var wm = new WindowManager(p);
        if (!VirtualDisplay.WaitForWindowManager(display, TimeSpan.FromSeconds(20)))
        {
            wm.Dispose();
            throw new InvalidOperationException($"openbox did not take the display {display}");
        }
        return wm;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill();
        _process.Dispose();
    }
}

/// <summary>
/// Sends the app's sound to ALSA's null device, so the real audio path starts on a machine with no sound
/// card and a developer's tests stay quiet, without touching any config in the user's home.
/// </summary>
public static class SilentAudio
{
    private static readonly Lazy<string> Config = new(() =>
    {
        var path = Path.Combine(Path.GetTempPath(), $"shutterbug-e2e-alsa-{Environment.ProcessId}.conf");
        File.WriteAllText(path, "pcm.!default { type null }\n");
        return path;
    });

    public static void Apply(ProcessStartInfo psi)
    {
        // Our file replaces ALSA's whole configuration, so neither the system's nor ~/.asoundrc is read.
        psi.Environment["ALSA_CONFIG_PATH"] = Config.Value;
        // A sound server (PulseAudio or PipeWire's stand-in for it) would be tried first and play aloud.
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent/shutterbug-tests";
    }
}
