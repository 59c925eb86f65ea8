/*
 * Turns the command line into a finished run and an exit code. Main guards MainCore, which parses
 * the arguments and either invokes a tool subcommand or fills a RunOptions for Run. Run checks
 * everything that can fail early, resets the runtime, sets up log, settings and random numbers,
 * then starts the content on a window or a headless host. Both hosts share Play, which runs plain
 * frames or a script, and faults recorded on the way override its exit code.
 */
using System.CommandLine;
using System.Globalization;
using Shutterbug.Content;
using Shutterbug.Game.Album;
using Shutterbug.Game.Screens;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Desktop;
using Shutterbug.Platform.Hosting;
using Shutterbug.Services;
using Shutterbug.Scripts;

namespace Shutterbug;

/// <summary>Settings of one run, from the command line.</summary>
public sealed record RunOptions
{
    /// <summary>
    /// Run compares width and height with these defaults to tell whether a size was asked for, so
    /// naming the default size on the command line counts as not asking.
    /// </summary>
    public int Width { get; init; } = Screen.DefaultWidth;
    public int Height { get; init; } = Screen.DefaultHeight;
    public bool FullScreen { get; init; }
    /// <summary>
    /// Null falls back to the script's seed; without either, Run does not seed the random numbers.
    /// </summary>
    public int? Seed { get; init; }
    public bool Mute { get; init; }
    public string? Scene { get; init; }
    public int SafeTop { get; init; }
    public int SafeBottom { get; init; }
    public bool FrameTimes { get; init; }
    public string? LogFile { get; init; }
    /// <summary>
    /// Seconds per frame. Null means 1/60 for scripted and headless runs, and is otherwise passed
    /// on to the window's host as it is.
    /// </summary>
    public float? FixedStep { get; init; }
    public string? Script { get; init; }
    public string? Screenshots { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Null runs until the window closes, or for 600 frames when headless. A script ends by its own
    /// steps instead.
    /// </summary>
    public int? Frames { get; init; }
    public Platform.Hosting.AntiAliasing AntiAliasing { get; init; } = Platform.Hosting.AntiAliasing.Auto;
    public bool OneByOne { get; init; }
    public bool PerCorner { get; init; }
    public bool FullDetail { get; init; }
    public bool Demo { get; init; }
    public string? PrefsDir { get; init; }
    public string? PicturesDir { get; init; }
    public bool Watch { get; init; }
    public string? Language { get; init; }
}

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitScriptFailed = 1;
    /// <summary>
    /// Covers language, script and scene files that do not load, and also a script whose output
    /// could not be written.
    /// </summary>
    public const int ExitLoadFailed = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitNoOpenGl = 4;
    public const int ExitUsage = 64;
    public const int ExitInternalError = 70;

    /// <summary>Largest response file (<c>@FILE</c>) read, in bytes.</summary>
    public const int MaxResponseFileBytes = 64 << 10;

    public static int Main(string[] args)
    {
        // The Windows release is a windowed program with no console of its own: started from a
        // terminal, it writes --help, --version and script reports there.
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
        // The filter runs before the stack unwinds, while the run's log (and its file) is still open.
        try { return MainCore(args); }
        catch (Exception e) when (LogTrace(e))
        {
            // One line for the person at the terminal; the trace went to the log for whoever looks into it.
            Console.Error.WriteLine($"internal error: {e.GetType().Name}: {FirstLine(e.Message)} (the log has the trace)");
            return ExitInternalError;
        }
    }

    /// <summary>
    /// Called as an exception filter for its side effect; returning true makes the catch take the
    /// exception. Logging failures must be swallowed here, because an exception thrown inside a
    /// filter counts as false and the handler would be skipped.
    /// </summary>
    private static bool LogTrace(Exception e)
    {
        try { Log.Error($"internal error: {e}"); }
        catch (Exception) { /* the log itself failed: the one line still says what happened */ }
        return true;
    }

    /// <summary>
    /// Cuts at the first line break of either kind: "a\r\nb" gives "a", and text without a break
    /// comes back whole.
    /// </summary>
    private static string FirstLine(string s) => s.IndexOfAny(['\r', '\n']) is var i and >= 0 ? s[..i] : s;

    private static int MainCore(string[] args)
    {
        var width = new Option<int>("--width") { Description = "Window width in pixels (64 to 4096)", DefaultValueFactory = _ => Screen.DefaultWidth };
        var height = new Option<int>("--height") { Description = "Window height in pixels (64 to 4096)", DefaultValueFactory = _ => Screen.DefaultHeight };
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
        var aa = new Option<string?>("--aa") { Description = "Edge smoothing: auto (default: the fxaa filter on a GPU, none on software OpenGL), fxaa (a post filter), msaa (4x multisampling) or off" };
        var noMsaa = new Option<bool>("--no-msaa") { Description = "No edge smoothing at all (the same as --aa off)" };
        var oneByOne = new Option<bool>("--one-by-one") { Description = "Draw every part of every object on its own and every face of it, instead of merging each object's parts and skipping faces turned away (slower; the same picture, for comparing)" };
        var perCorner = new Option<bool>("--per-corner") { Description = "Light every view per corner, as views bigger than 640x1024 are on software OpenGL, instead of per pixel (the same picture, for comparing)" };
        var fullDetail = new Option<bool>("--full-detail") { Description = "Draw every mesh fine however far away, instead of far things from coarser copies that stray under half a pixel (the same picture, for comparing)" };
        var prefsDir = new Option<string?>("--prefs-dir") { Description = "Folder of the stored settings and the saved park (default: the user's config folder)" };
        var picturesDir = new Option<string?>("--pictures-dir") { Description = "Folder for the photos' PNGs (default: the pictures folder's Shutterbug/)" };
        var watch = new Option<bool>("--watch") { Description = "Reload the --scene file each time it is saved; a file with errors keeps the last good park and shows them" };
        var language = new Option<string?>("--language") { Description = "Language of the texts: en or de (default: the system's, else English)" };

        var root = new RootCommand("Shutterbug: walk the park, take people's photos, watch the post go viral.")
        {
            width, height, full, seed, mute, scene, safe, times, logFile, step, script, shots, headless, frames, aa, noMsaa, oneByOne, perCorner, fullDetail, demo, prefsDir, picturesDir, language, watch,
        };
        // Our own --version prints the game's name with it, not the bare assembly version.
        foreach (var builtIn in root.Options.OfType<VersionOption>().ToList()) root.Options.Remove(builtIn);
        var version = new Option<bool>("--version") { Description = "Print the game's version and exit" };
        root.Options.Add(version);
        // Set by the root action as well as returned from it; it stays ExitOk when a subcommand
        // runs instead.
        var result = ExitOk;
        root.SetAction(p =>
        {
            // Answered before any option value is examined, so a wrong --aa beside --version does
            // not matter.
            if (p.GetValue(version))
            {
                Console.WriteLine($"Shutterbug {Application.Version}");
                return result = ExitOk;
            }
            var (top, bottom, err) = ParseSafeArea(p.GetValue(safe));
            if (err is not null) { Console.Error.WriteLine(err); return result = ExitUsage; }
            if (!TryParseAntiAliasing(p.GetValue(aa), out var smoothing))
            {
                Console.Error.WriteLine($"--aa: '{p.GetValue(aa)}' is none of auto, fxaa, msaa, off");
                return result = ExitUsage;
            }
            // Wins over --aa, though a value given there must still have parsed: --aa msaa
            // --no-msaa ends as Off.
            if (p.GetValue(noMsaa)) smoothing = Platform.Hosting.AntiAliasing.Off;
            var o = new RunOptions
            {
                Width = p.GetValue(width), Height = p.GetValue(height), FullScreen = p.GetValue(full), Seed = p.GetValue(seed),
                Mute = p.GetValue(mute), Scene = p.GetValue(scene), SafeTop = top, SafeBottom = bottom, FrameTimes = p.GetValue(times),
                LogFile = p.GetValue(logFile), FixedStep = p.GetValue(step), Script = p.GetValue(script), Screenshots = p.GetValue(shots),
                Headless = p.GetValue(headless), Frames = p.GetValue(frames), AntiAliasing = smoothing, OneByOne = p.GetValue(oneByOne), PerCorner = p.GetValue(perCorner), FullDetail = p.GetValue(fullDetail), Demo = p.GetValue(demo),
                PrefsDir = p.GetValue(prefsDir), PicturesDir = p.GetValue(picturesDir), Language = p.GetValue(language), Watch = p.GetValue(watch),
            };
            return result = Run(o);
        });
        // Subcommands are parsed against a root that already has its action, else they would be required.
        root.Subcommands.Add(Tools.CheckCommand.Create());
        root.Subcommands.Add(Tools.SchemaCommand.Create());
        root.Subcommands.Add(Tools.IconFiles.Create());
        root.Subcommands.Add(Tools.TaskIconSheets.Create());
        root.Subcommands.Add(Tools.SoftwareShot.Create());
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = ReadResponseFile });
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors) Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine("Try 'Shutterbug --help'.");
            return ExitUsage;
        }
        // Exceptions reach our own handler (exit 70), not the library's (exit 1, which means a failed expectation).
        var code = parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
        // A nonzero code from the invoked command wins; otherwise the root action's result counts.
        return code != 0 ? code : result;
    }

    /// <summary>Arguments from <c>@FILE</c>: one or more a line, blank lines and lines starting with '#' skipped, "double quotes" keep spaces.</summary>
    private static bool ReadResponseFile(string token, out IReadOnlyList<string>? tokens, out string? error)
    {
        // On failure tokens stays null and error says why; on success it is the other way round.
        tokens = null;
        error = null;
        string text;
        try { text = SafeFile.ReadText(token, MaxResponseFileBytes); }
        catch (FileRefusedException e)
        {
            error = $"response file @{e.Message}";
            return false;
        }
        var list = new List<string>();
        foreach (var raw in text.Split('\n'))
        {
            // Trimming also removes the carriage return left by Windows line ends. A '#' counts as
            // a comment only as the first character after this; later in a line it is ordinary
            // text.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var current = new System.Text.StringBuilder();
            // The flag any tells an empty argument from none: a pair of quotes with nothing
            // between them yields an empty argument, while a run of spaces yields nothing.
            bool quoted = false, any = false;
            foreach (var c in line)
            {
                // Quotes are dropped and only switch whether spaces split, so --scene "my
                // park.yaml" gives two arguments, the second being my park.yaml.
                if (c == '"') { quoted = !quoted; any = true; }
                else if (char.IsWhiteSpace(c) && !quoted)
                {
                    if (any) list.Add(current.ToString());
                    current.Clear();
                    any = false;
                }
                else { current.Append(c); any = true; }
            }
            // The last argument has no space after it to end it. An unclosed quote also ends here,
            // as the state starts afresh on each line.
            if (any) list.Add(current.ToString());
        }
        tokens = list;
        return true;
    }

    /// <summary>
    /// Ignores case and surrounding spaces, and accepts "none" as another word for off. An option
    /// not given means Auto; an unknown word returns false, and the caller reports it.
    /// </summary>
    private static bool TryParseAntiAliasing(string? s, out Platform.Hosting.AntiAliasing aa)
    {
        aa = Platform.Hosting.AntiAliasing.Auto;
        switch (s?.Trim().ToLowerInvariant())
        {
            case null or "auto": return true;
            case "fxaa": aa = Platform.Hosting.AntiAliasing.Fxaa; return true;
            case "msaa": aa = Platform.Hosting.AntiAliasing.Msaa; return true;
            case "off" or "none": aa = Platform.Hosting.AntiAliasing.Off; return true;
            default: return false;
        }
    }

    /// <summary>
    /// Blank or missing input means no hidden edges. "90,40" gives 90 and 40, and "90" gives 90 and
    /// 0; "90,", a negative number or a third part gives the error text with both sizes 0.
    /// </summary>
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

    /// <summary>Why the options cannot run, or null. Folders and files named are checked now, not when first written.</summary>
    private static string? CheckOptions(RunOptions o)
    {
        const int min = PlayScript.MinScreenSide, max = PlayScript.MaxScreenSide;
        if (o.Width is < min or > max || o.Height is < min or > max) return $"--width and --height: from {min} to {max} pixels";
        // Written as not greater than zero so that NaN is refused too, since each comparison with
        // NaN is false. Exactly 1 is allowed, 0 is not.
        if (o.FixedStep is { } fs && (!(fs > 0) || fs > 1)) return "--fixed-step must be between 0 and 1 second";
        if (o.Frames is < 0) return "--frames must not be negative";
        // Run relies on this when it hands the scene name to the watcher without a null check.
        if (o.Watch && (o.Scene is null || o.Demo)) return "--watch needs --scene FILE: the park file to reload when it is saved";
        if (o.LogFile is { } log && CheckLogFile(log) is { } logError) return $"--log-file {logError}";
        if (o.PrefsDir is { } prefs && CheckWritableFolder(prefs) is { } prefsError) return $"--prefs-dir {prefsError}";
        if (o.Screenshots is { } shots && CheckWritableFolder(shots) is { } shotsError) return $"--screenshots {shotsError}";
        return null;
    }

    /// <summary>
    /// Returns null when the log can be written. A file that does not exist yet is fine, as long as
    /// its folder accepts new files.
    /// </summary>
    private static string? CheckLogFile(string path)
    {
        if (path.Length == 0) return "'': no file named";
        // Compares against SafeFile's exact wording; if that text changes there, each new log file
        // would be refused.
        if (SafeFile.WhyNotReadable(path) is { } why and not "file not found") return $"{path}: {why}";
        // The full path is taken first because a bare name such as run.log has no folder part;
        // this way it yields the current directory.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        return CheckWritableFolder(folder) is { } e ? e : null;
    }

    /// <summary>Makes the folder if needed and proves a file can be made in it.</summary>
    private static string? CheckWritableFolder(string path)
    {
        if (path.Length == 0) return "'': no folder named";
        try
        {
            SafeFile.CreateFolder(path);
            var probe = SafeFile.TempNameFor(Path.Combine(Path.GetFullPath(path), "probe"));
            // CreateNew refuses to open an existing file, so nothing can be overwritten, and
            // DeleteOnClose removes the probe as soon as the empty using block ends.
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (FileRefusedException e) { return e.Message; }
        catch (UnauthorizedAccessException) { return $"{path}: cannot be written (permission denied)"; }
        catch (IOException e) { return $"{path}: cannot be written ({e.Message})"; }
    }

    /// <summary>
    /// Runs the game once and returns its exit code. The checks go from cheap to costly and come
    /// before the window, so a mistake in the options or files is reported on the terminal without
    /// one flashing up.
    /// </summary>
    public static int Run(RunOptions o)
    {
        if (CheckOptions(o) is { } usage)
        {
            Console.Error.WriteLine(usage);
            Console.Error.WriteLine("Try 'Shutterbug --help'.");
            return ExitUsage;
        }

        var (languageError, badLanguage) = GameStrings.Use(o.Language);
        // An unusable name in --language is a usage error; any other failure counts as a file that
        // does not load.
        if (languageError is not null) { Console.Error.WriteLine(languageError); return badLanguage ? ExitUsage : ExitLoadFailed; }

        PlayScript? play = null;
        if (o.Script is not null)
        {
            try { play = PlayScript.Load(o.Script); }
            catch (ScriptLoadException e) { Console.Error.WriteLine($"script does not load: {e.Message}"); return ExitLoadFailed; }
        }

        // Must come before the settings folder, log and park session are set up below, because a
        // reset afterwards could drop them.
        Runtime.Reset();
        // A faulty scene file is reported before any window opens.
        if (o.Scene is not null && SceneFileCheck.Check(o.Scene) is { } sceneError)
        {
            Console.Error.WriteLine($"scene does not load: {sceneError}");
            return ExitLoadFailed;
        }
        // The script's own screenshot folder is made (and proved writable) before any window opens.
        if (play is not null && !o.Headless && o.Screenshots is null && play.Steps.Any(st => st.Kind is StepKind.Screenshot or StepKind.Capture)
            && CheckWritableFolder(play.Screenshots ?? "screenshots") is { } shotsError)
        {
            Console.Error.WriteLine($"script does not load: {play.File}: screenshots {shotsError}");
            return ExitLoadFailed;
        }
        // Headless and scripted runs are tests and demos: they must not change the player's own settings.
        if (o.PrefsDir is not null) Prefs.Folder = Path.GetFullPath(o.PrefsDir);
        else if (o.Headless || play is not null) Prefs.UseTemporaryFolder();
        // Opening the log empties an earlier file of that name, so it waits until the options,
        // script and scene have passed. It closes when Run returns.
        using var logs = new LogOutput(o.LogFile);
        // The command line's seed beats the script's.
        if ((o.Seed ?? play?.Seed) is { } s) GameRandom.Seed(s);
        // The other way round from the seed: a size named by the script beats --width and
        // --height.
        var (w, h) = play?.ScreenSize ?? (o.Width, o.Height);
        // An explicit --fixed-step comes first, then 1/60 for a script; otherwise it stays null.
        var fixedStep = o.FixedStep ?? (play is not null ? 1f / 60f : null);

        if (o.Headless) return RunHeadless(o, play, w, h, fixedStep ?? 1f / 60f);

        // A player's run opens on the title and keeps its park and photos where the player has them.
        var playerRun = play is null && o.Frames is null && !o.Demo;
        // The demo keeps no park or photos, hence the null and the null-conditional flush after
        // playing.
        ParkSession.Current = o.Demo ? null : Session(o, playerRun);
        // A size nobody asked for fits the monitor, and a player's window opens where they left it. Scripts
        // are tests and demos: they get the size they name, or the default one, as it is.
        var sizeGiven = play is not null || o.Width != Screen.DefaultWidth || o.Height != Screen.DefaultHeight;
        // With no size given, an ordinary run fits the monitor and remembers its placement; --demo
        // fits but does not remember; --width 800 does neither.
        var hostOptions = new HostOptions
        {
            EscapeQuits = o.Demo,
            FitToMonitor = !sizeGiven, RememberPlacement = !sizeGiven && !o.Demo,
            Width = w, Height = h, FullScreen = o.FullScreen, Muted = o.Mute, FixedStep = fixedStep,
            Unpaced = play is not null, AntiAliasing = o.AntiAliasing, Batching = !o.OneByOne, CornerLighting = o.PerCorner, FullDetail = o.FullDetail, SafeTop = o.SafeTop, SafeBottom = o.SafeBottom, FrameTimeOverlay = o.FrameTimes,
            Fonts = GameFonts.Files, Texts = GameFonts.Texts(o.Scene),
        };
        // The pattern binds openError only when opening failed, so past this point opened is set
        // and may be used without a null check.
        if (RaylibHost.TryOpen(hostOptions, out var opened, onUnrecoverable: ReportNoWindow) is not HostOpenError.None and var openError)
            return ReportNoWindow(openError);
        using var host = opened!;
        // Registers the interface's assets, which the icon lookup on the next line depends on.
        UiAssets.EnsureRegistered();
        host.SetIcon(Assets.Get<Shutterbug.Platform.Rendering.Sprite>(UiAssets.OpenCamera).Texture);
        // The window in the background counts as the game being covered: play pauses.
        host.FocusChanged += LocalServices.SetGameShown;
        // A player who leaves the window comes back to the pause menu, not to a park that ran on.
        if (playerRun) host.FocusChanged += shown => { if (!shown) GameFlow.Instance?.PauseIfPlaying(); };
        // A failure returns from here, and the using declarations close the window and the log on
        // the way out.
        if (ContentStart.Start(o.Scene, o.Demo) is { } loadError)
        {
            Console.Error.WriteLine($"scene does not load: {loadError}");
            return ExitLoadFailed;
        }
        if (o.Watch) new Tools.ParkWatcher(o.Scene!).Start();
        var code = Play(host, o, play, o.Frames);
        // Comes after the last frame, so that photos still waiting to be written are on disk
        // before the run reports and ends.
        ParkSession.Current?.Photos.Flush();
        // Only measured runs print this summary: scripts, --frame-times and --frames. It is
        // printed even when the script failed, and uses the invariant culture so the decimal point
        // does not depend on the system.
        if (play is not null || o.FrameTimes || o.Frames is not null) Console.WriteLine($"{host.Times.Report()}; {host.DrawCalls} mesh draws, {host.Triangles} triangles in the last frame; {host.Audio.PlayCount} sounds played; {Time.FrameCount} frames in {Time.UnscaledTime.ToString("0.00", CultureInfo.InvariantCulture)} s of game time");
        return WithFaults(code);
    }

    /// <summary>A run in which code threw (and was switched off) ends as an internal error, whatever else it did.</summary>
    private static int WithFaults(int code)
    {
        // Without faults the code passes through. With one, even a script that met all its
        // expectations ends with 70 instead of 0.
        if (Faults.Count == 0) return code;
        Console.Error.WriteLine($"internal error: {Faults.Count} {(Faults.Count == 1 ? "behaviour or system" : "behaviours or systems")} threw and {(Faults.Count == 1 ? "was" : "were")} switched off (the log says which)");
        return ExitInternalError;
    }

    /// <summary>
    /// Where this run keeps its park and photos: the named folders, else the player's own for a player's
    /// run, else throwaway ones (a script or a benchmark never touches the player's saved park or pictures).
    /// </summary>
    private static ParkSession Session(RunOptions o, bool playerRun)
    {
        // The process id keeps two runs at the same time out of each other's folder.
        var scratch = Path.Combine(Path.GetTempPath(), $"shutterbug-run-{Environment.ProcessId}");
        // Clean-up is registered only if at least one of the two folders will lie in scratch. It
        // waits for process exit because the session is still in use after this method returns,
        // and a folder that cannot be deleted is left behind quietly.
        if (!playerRun && (o.PrefsDir is null || o.PicturesDir is null))
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try { if (Directory.Exists(scratch)) Directory.Delete(scratch, true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            };
        // The two folders are chosen separately: a script run with only --prefs-dir keeps its
        // progress there and its pictures in scratch.
        var progress = o.PrefsDir is not null ? Path.GetFullPath(o.PrefsDir) : playerRun ? Prefs.Folder : Path.Combine(scratch, "config");
        var pictures = o.PicturesDir is not null ? Path.GetFullPath(o.PicturesDir) : playerRun ? PhotoFolder.DefaultFolder() : Path.Combine(scratch, "pictures");
        return new ParkSession(progress, pictures, playerRun, o.Scene);
    }

    /// <summary>Tells why no window could be opened; returns the exit code for it.</summary>
    private static int ReportNoWindow(HostOpenError error)
    {
        // Any error other than a missing display is reported as missing OpenGL. The window host
        // also receives this method as its callback for unrecoverable errors.
        if (error == HostOpenError.NoDisplay)
        {
            Console.Error.WriteLine("no display: run under a desktop session or xvfb-run");
            return ExitNoDisplay;
        }
        Console.Error.WriteLine("no OpenGL 3.3: the window needs a graphics driver with OpenGL 3.3 (software: Mesa's llvmpipe)");
        return ExitNoOpenGl;
    }

    /// <summary>
    /// The windowless counterpart of the second half of Run: it starts the content and plays it,
    /// with faults overriding the code as there.
    /// </summary>
    private static int RunHeadless(RunOptions o, PlayScript? play, int w, int h, float step)
    {
        // Run has already reset the runtime and then set the log, settings and seed, so the host
        // is told not to reset again.
        using var host = new HeadlessHost(w, h, step, reset: false);
        // The rectangle starts above the bottom margin: for a height of 1920 with 90 hidden at the
        // top and 40 at the bottom it begins at y 40 and is 1790 tall.
        if (o.SafeTop > 0 || o.SafeBottom > 0) Screen.SetSafeArea(new Rect(0, o.SafeBottom, w, h - o.SafeTop - o.SafeBottom));
        // Not a player's run, so a folder that was not named goes to the throwaway place.
        ParkSession.Current = o.Demo ? null : Session(o, playerRun: false);
        if (ContentStart.Start(o.Scene, o.Demo) is { } loadError)
        {
            Console.Error.WriteLine($"scene does not load: {loadError}");
            return ExitLoadFailed;
        }
        if (o.Watch) new Tools.ParkWatcher(o.Scene!).Start();
        // The default of 600 frames makes a run without a window or a script end by itself, after
        // 10 seconds of game time at 1/60.
        return WithFaults(Play(host, o, play, o.Frames ?? 600));
    }

    /// <summary>Plays the script, or runs frames (as many as asked, else until the host closes), on either host.</summary>
    private static int Play(IHost host, RunOptions o, PlayScript? play, int? frames)
    {
        if (play is null)
        {
            // The condition keeps the host going while fewer than n frames have run.
            if (frames is { } n) host.Run(() => host.FrameCount < n);
            else host.Run();
            return ExitOk;
        }
        // Both callers start the content first, which installs the probe read here; taken earlier,
        // the runner would hold the default one.
        using var runner = new ScriptRunner(play, ContentStart.Probe, host, o.Screenshots);
        // The runner's own check takes the place of the frame count, so the frames argument has no
        // effect on a script.
        host.Run(runner.BeforeFrame);
        return Finish(runner);
    }

    /// <summary>
    /// Success goes to standard output and failure to standard error, so a calling shell can
    /// separate them.
    /// </summary>
    private static int Finish(ScriptRunner runner)
    {
        if (!runner.Finished) Console.WriteLine($"script stopped before its end (window closed)");
        var report = runner.Report();
        if (runner.Passed) Console.WriteLine(report);
        else Console.Error.WriteLine(report);
        // A failed run whose output could not be written returns 2, so that 1 keeps its meaning of
        // an expectation that did not hold.
        return runner.Passed ? ExitOk : runner.WriteFailed ? ExitLoadFailed : ExitScriptFailed;
    }
}

internal static partial class WindowsConsole
{
    /// <summary>
    /// The value AttachConsole takes for the console of the process that started this one.
    /// </summary>
    private const int ParentProcess = -1;

    /// <summary>
    /// The native function returns a four-byte BOOL, which the generated import converts only when
    /// told how.
    /// </summary>
    [System.Runtime.InteropServices.LibraryImport("kernel32.dll")]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    /// <summary>
    /// The result is ignored on purpose: started from the desktop there is no parent console, the
    /// call fails and the game simply runs without one. A missing library or function is likewise
    /// passed over.
    /// </summary>
    public static void AttachToParent()
    {
        try { AttachConsole(ParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
