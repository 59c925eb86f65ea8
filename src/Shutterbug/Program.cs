using System.CommandLine;
using System.Globalization;
using Shutterbug.Content;
using Shutterbug.Demo;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Desktop;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.Services;
using Shutterbug.Scripts;

namespace Shutterbug;

/// <summary>Settings of one run, from the command line.</summary>
public sealed record RunOptions
{
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public bool FullScreen { get; init; }
    public int? Seed { get; init; }
    public bool Mute { get; init; }
    public string? Scene { get; init; }
    public int SafeTop { get; init; }
    public int SafeBottom { get; init; }
    public bool FrameTimes { get; init; }
    public string? LogFile { get; init; }
    public float? FixedStep { get; init; }
    public string? Script { get; init; }
    public string? Screenshots { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public bool Msaa { get; init; } = true;
    public bool Demo { get; init; }
    public string? PrefsDir { get; init; }
}

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 1;
    public const int ExitLoadFailed = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitNoOpenGl = 4;
    public const int ExitUsage = 64;

    public static int Main(string[] args)
    {
        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => Screen.DefaultWidth };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => Screen.DefaultHeight };
        var full = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles)" };
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random numbers" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var scene = new Option<string?>("--scene") { Description = "Scene file (YAML) to play instead of the built-in one" };
        var safe = new Option<string?>("--safe-area") { Description = "Simulate a phone's notch: pixels hidden at the top[,bottom], e.g. 90,40" };
        var times = new Option<bool>("--frame-times") { Description = "Show frame times on screen and print a summary at exit" };
        var logFile = new Option<string?>("--log-file") { Description = "Also write the log to this file" };
        var step = new Option<float?>("--fixed-step") { Description = "Advance game time by this many seconds per frame (default with --script: 1/60)" };
        var script = new Option<string?>("--script") { Description = "Play a script file (YAML) and exit: 0 all expectations held, 1 one failed, 2 the file does not load" };
        var shots = new Option<string?>("--screenshots") { Description = "Folder for script screenshots (overrides the script's own)" };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (no rendering or sound; screenshots are skipped)" };
        var frames = new Option<int?>("--frames") { Description = "Quit after this many frames" };
        var demo = new Option<bool>("--demo") { Description = "Show the built-in demo park instead of the game's scene" };
        var noMsaa = new Option<bool>("--no-msaa") { Description = "No 4x multisampling (faster on software OpenGL)" };
        var prefsDir = new Option<string?>("--prefs-dir") { Description = "Folder of the stored settings (default: the user's config folder)" };

        var root = new RootCommand("Shutterbug: walk the park, take people's photos, watch the post go viral.")
        {
            width, height, full, seed, mute, scene, safe, times, logFile, step, script, shots, headless, frames, noMsaa, demo, prefsDir,
        };
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Try 'Shutterbug --help'.");
            return ExitUsage;
        }
        var result = ExitOk;
        root.SetAction(p =>
        {
            var (top, bottom, err) = ParseSafeArea(p.GetValue(safe));
            if (err is not null) { Console.Error.WriteLine(err); return result = ExitUsage; }
            var o = new RunOptions
            {
                Width = p.GetValue(width), Height = p.GetValue(height), FullScreen = p.GetValue(full), Seed = p.GetValue(seed),
                Mute = p.GetValue(mute), Scene = p.GetValue(scene), SafeTop = top, SafeBottom = bottom, FrameTimes = p.GetValue(times),
                LogFile = p.GetValue(logFile), FixedStep = p.GetValue(step), Script = p.GetValue(script), Screenshots = p.GetValue(shots),
                Headless = p.GetValue(headless), Frames = p.GetValue(frames), Msaa = !p.GetValue(noMsaa), Demo = p.GetValue(demo),
                PrefsDir = p.GetValue(prefsDir),
            };
            return result = Run(o);
        });
        var code = parsed.Invoke();
        return code != 0 ? code : result;
    }

    private static (int Top, int Bottom, string? Error) ParseSafeArea(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return (0, 0, null);
        var parts = s.Split(',');
        if (parts.Length > 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var top) || top < 0)
            return (0, 0, $"--safe-area: expected TOP[,BOTTOM] in pixels, not '{s}'");
        var bottom = 0;
        if (parts.Length == 2 && (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out bottom) || bottom < 0))
            return (0, 0, $"--safe-area: expected TOP[,BOTTOM] in pixels, not '{s}'");
        return (top, bottom, null);
    }

    public static int Run(RunOptions o)
    {
        if (o.Width < 64 || o.Height < 64) { Console.Error.WriteLine("window size must be at least 64×64"); return ExitUsage; }
        if (o.FixedStep is { } fs && (!(fs > 0) || fs > 1)) { Console.Error.WriteLine("--fixed-step must be between 0 and 1 second"); return ExitUsage; }

        PlayScript? play = null;
        if (o.Script is not null)
        {
            try { play = PlayScript.Load(o.Script); }
            catch (ScriptLoadException e) { Console.Error.WriteLine($"script does not load: {e.Message}"); return ExitLoadFailed; }
        }

        Runtime.Reset();
        // A faulty scene file is reported before any window opens.
        if (o.Scene is not null && SceneFile.Check(o.Scene) is { } sceneError)
        {
            Console.Error.WriteLine($"scene does not load: {sceneError}");
            return ExitLoadFailed;
        }
        if (o.PrefsDir is not null) Prefs.Folder = Path.GetFullPath(o.PrefsDir);
        using var logs = new LogOutput(o.LogFile);
        if ((o.Seed ?? play?.Seed) is { } s) GameRandom.Seed(s);
        var (w, h) = play?.ScreenSize ?? (o.Width, o.Height);
        var fixedStep = o.FixedStep ?? (play is not null ? 1f / 60f : null);

        if (o.Headless) return RunHeadless(o, play, w, h, fixedStep ?? 1f / 60f);

        var hostOptions = new HostOptions
        {
            Width = w, Height = h, FullScreen = o.FullScreen, Muted = o.Mute, FixedStep = fixedStep,
            Unpaced = play is not null, Msaa = o.Msaa, SafeTop = o.SafeTop, SafeBottom = o.SafeBottom, FrameTimeOverlay = o.FrameTimes,
        };
        if (RaylibHost.TryOpen(hostOptions, out var opened, onUnrecoverable: ReportNoWindow) is not HostOpenError.None and var openError)
            return ReportNoWindow(openError);
        using var host = opened!;
        UiAssets.EnsureRegistered();
        host.SetIcon(Assets.Get<Shutterbug.Platform.Rendering.Sprite>(UiAssets.OpenCamera).Texture);
        // The window in the background counts as the game being covered: play pauses.
        host.FocusChanged += shown => (AppServices.Social as LocalSocialService)?.SetGameShown(shown);
        if (ContentStart.Start(o.Scene, o.Demo) is { } loadError)
        {
            Console.Error.WriteLine($"scene does not load: {loadError}");
            return ExitLoadFailed;
        }
        var code = ExitOk;
        if (play is not null)
        {
            using var runner = new ScriptRunner(play, ContentStart.Probe, path => { host.RequestScreenshot(path); return true; }, o.Screenshots,
                stem => { host.RequestCaptureComparison(stem); return true; });
            host.Run(runner.BeforeFrame);
            code = Finish(runner);
        }
        else if (o.Frames is { } n) host.Run(() => host.FrameCount < n);
        else host.Run();
        if (play is not null || o.FrameTimes || o.Frames is not null) Console.WriteLine($"{host.Times.Report()}; {host.DrawCalls} mesh draws, {host.Triangles} triangles in the last frame; {host.Audio.PlayCount} sounds played");
        return code;
    }

    /// <summary>Tells why no window could be opened; returns the exit code for it.</summary>
    private static int ReportNoWindow(HostOpenError error)
    {
        if (error == HostOpenError.NoDisplay)
        {
            Console.Error.WriteLine("no display: run under a desktop session or xvfb-run");
            return ExitNoDisplay;
        }
        Console.Error.WriteLine("no OpenGL 3.3: the window needs a graphics driver with OpenGL 3.3 (software: Mesa's llvmpipe)");
        return ExitNoOpenGl;
    }

    private static int RunHeadless(RunOptions o, PlayScript? play, int w, int h, float step)
    {
        using var host = new HeadlessHost(w, h, step, reset: false);
        // The headless host keeps its settings in a throwaway folder unless one was named.
        if (o.PrefsDir is not null) Prefs.Folder = Path.GetFullPath(o.PrefsDir);
        if (o.SafeTop > 0 || o.SafeBottom > 0) Screen.SetSafeArea(new Rect(0, o.SafeBottom, w, h - o.SafeTop - o.SafeBottom));
        if (ContentStart.Start(o.Scene, o.Demo) is { } loadError)
        {
            Console.Error.WriteLine($"scene does not load: {loadError}");
            return ExitLoadFailed;
        }
        if (play is null)
        {
            var n = o.Frames ?? 600;
            for (var i = 0; i < n && !Application.QuitRequested; i++) host.Frame();
            return ExitOk;
        }
        using var runner = new ScriptRunner(play, ContentStart.Probe, null, o.Screenshots);
        while (runner.BeforeFrame() && !Application.QuitRequested) host.Frame();
        return Finish(runner);
    }

    private static int Finish(ScriptRunner runner)
    {
        if (!runner.Finished) Console.WriteLine($"script stopped before its end (window closed)");
        var report = runner.Report();
        if (runner.Passed) Console.WriteLine(report);
        else Console.Error.WriteLine(report);
        return runner.Passed ? ExitOk : ExitScriptFailed;
    }
}

/// <summary>The information log on standard output (and a file), each line stamped with frame and game time.</summary>
internal sealed class LogOutput : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly Action<LogLevel, string> _write;

    public LogOutput(string? path)
    {
        if (path is not null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        Log.Sink = null;
        _write = (level, line) =>
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"[f {Time.FrameCount} t {Time.GameTime:0.000}] {(level == LogLevel.Info ? "" : level + ": ")}{line}");
            Console.Out.WriteLine(text);
            _file?.WriteLine(text);
        };
        Log.LineWritten += _write;
    }

    public void Dispose()
    {
        Log.LineWritten -= _write;
        _file?.Dispose();
    }
}

/// <summary>Checks a scene file before the window opens: it can be read and its content parses.</summary>
internal static class SceneFile
{
    /// <summary>Why the file does not load, or null. Faults that only show while building are found on load.</summary>
    public static string? Check(string path)
    {
        if (!File.Exists(path)) return $"{path}: file not found";
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"{path}: {e.Message}"; }
        try
        {
            // The scene names the game's assets, so they are known before it is read.
            GameContent.RegisterAssets();
            Platform.Serialization.SceneFile.Validate(text, path);
            return null;
        }
        catch (Platform.Serialization.SceneLoadException e) { return e.Message; }
    }
}

/// <summary>What the game shows: the main scene (or another scene file), or the built-in renderer demo park.</summary>
internal static class ContentStart
{
    public static IGameProbe Probe { get; private set; } = new SceneProbe();

    /// <summary>Loads the scene file (or the built-in park); returns why the file does not load, or null.</summary>
    public static string? Start(string? scene, bool demo = false)
    {
        RenderSources.World = SceneRenderWorld.Instance;
        RenderSources.Overlays.Clear();
        Probe = new GameProbe();
        if (demo)
        {
            DemoScene.Load();
            return null;
        }
        try
        {
            GameContent.Load(scene);
            return null;
        }
        catch (Platform.Serialization.SceneLoadException e) { return e.Message; }
    }
}
