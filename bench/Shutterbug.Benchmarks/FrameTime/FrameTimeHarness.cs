using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Desktop;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Scripts;
using static Shutterbug.Benchmarks.FrameTime.HarnessText;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>
/// Plays the shipped scene by its playthrough script headless and (with a display) in the window, then,
/// in the same window, a bare Raylib loop drawing the same meshes from the same camera, and a photo
/// capture side by side with one render of the same view. Writes a markdown report, CSVs and a PNG plot.
/// </summary>
public static class FrameTimeHarness
{
    /// <summary>Walks, turns and stands: what the harness plays when the game ships no playthrough script.</summary>
    private const string FallbackScript = """
        seed: 7
        screen: [540, 960]
        steps:
          - wait: 1
          - stick: [0, 1]
            for: 3
          - stick: [1, 0.3]
            for: 2
          - stick: [-0.5, -1]
            for: 3
          - wait: 2
        """;

    private const int SideBySideFrames = 300;
    private const int SideBySideBlock = 25;
    private const int BlockSettle = 5;
    private const int CaptureRepeats = 30;
    private const double WarmUpSeconds = 4;
    private const int SoakPhotos = 20;
    private static string? _soakReport;
    private static string? _windowStart;
    private static string? _drawCounts;
    private static bool _coldCaches;
    private static bool _warmUp = true;
    private static string? _windowOpen;
    private static string? _firstShot;

    public static int Run(string[] args)
    {
        var outDir = Arg(args, "--out") ?? "bench-results/frametime";
        var scriptPath = Arg(args, "--script") ?? FindPlaythrough();
        _coldCaches = args.Contains("--cold-caches");
        _warmUp = !args.Contains("--no-warm-up");
        var window = !args.Contains("--headless-only") && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Directory.CreateDirectory(outDir);
        var scriptText = scriptPath is null ? FallbackScript : File.ReadAllText(scriptPath);
        try { PlayScript.Parse(scriptText, scriptPath ?? "playthrough"); }
        catch (ScriptLoadException e)
        {
            Console.Error.WriteLine($"script does not load: {e.Message}");
            return 2;
        }
        var scriptName = scriptPath ?? "built-in walk (no playthrough script found)";

        var report = new StringBuilder();
        report.AppendLine($"Script: {scriptName}");
        report.AppendLine($"Machine: {Environment.ProcessorCount} logical CPUs, {RuntimeInformation.OSDescription}, .NET {Environment.Version}, load average at start {LoadAverage()}");
        report.AppendLine();

        // A player's start in this cold process, before anything is compiled.
        var coldLoad = MeasureLoad();

        // Warm-up passes let tiered compilation settle, for this and the window run: the last pass is
        // the steady game.
        var warm = Stopwatch.StartNew();
        do PlayHeadless(scriptText, quiet: true);
        while (warm.Elapsed.TotalSeconds < WarmUpSeconds);
        var headless = PlayHeadless(scriptText);
        headless.WriteCsv(Path.Combine(outDir, "headless.csv"));
        var warmLoads = Enumerable.Range(0, 3).Select(_ => MeasureLoad()).ToList();
        var parksMs = FullParkCheck();
        var runs = new List<FrameSeries> { headless };
        FrameSeries? windowed = null, ours = null, bare = null;
        (double Render, double Capture)? capture = null;
        if (window)
        {
            (windowed, ours, bare, capture) = PlayWindow(scriptText, outDir);
            if (windowed is not null)
            {
                runs.Add(windowed);
                windowed.WriteCsv(Path.Combine(outDir, "window.csv"));
                ours!.WriteCsv(Path.Combine(outDir, "window-fixed-view.csv"));
                bare!.WriteCsv(Path.Combine(outDir, "bare-raylib.csv"));
            }
        }

        report.AppendLine("| run | phase | median µs | p95 µs | p99 µs |");
        report.AppendLine("|---|---|---:|---:|---:|");
        foreach (var r in runs) report.Append(r.TableRows());
        report.AppendLine();
        report.AppendLine("| shipped park loaded, title open (headless) | assets ms | scene load ms | first frame ms | median of the next 120 ms | first ÷ median |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|");
        foreach (var (name, l) in warmLoads.Select((l, i) => ($"warm process, load {i + 1}", l)).Prepend(("cold process", coldLoad)))
            report.AppendLine(Inv($"| {name} | {l.AssetsMs:0.0} | {l.LoadMs:0.0} | {l.FirstMs:0.000} | {l.MedianMs:0.000} | {l.FirstMs / l.MedianMs:0}× |"));
        report.AppendLine(Inv($"\nThe full check of every shipped park (`GameContent.Parks`, which the title's first frame ran before the park list read titles alone), warm: {parksMs:0.0} ms"));
        report.AppendLine();
        report.AppendLine("| run | frames | allocated B/frame (median) | allocated B/frame (mean) | gen0 | gen1 | gen2 |");
        report.AppendLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var r in runs) report.AppendLine(r.AllocationRow());
        if (ours is not null && bare is not null)
        {
            var o = FrameSeries.Quantile(ours.Whole, 0.5);
            var b = FrameSeries.Quantile(bare.Whole, 0.5);
            report.AppendLine();
            report.AppendLine("| fixed view, side by side (blocks of 25 frames, taking turns to go first) | median ms | p95 ms | p99 ms |");
            report.AppendLine("|---|---:|---:|---:|");
            foreach (var s in new[] { ours, bare })
                report.AppendLine(Inv($"| {s.Name} | {FrameSeries.Quantile(s.Whole, 0.5) / 1000:0.00} | {FrameSeries.Quantile(s.Whole, 0.95) / 1000:0.00} | {FrameSeries.Quantile(s.Whole, 0.99) / 1000:0.00} |"));
            report.AppendLine(Inv($"\nOverhead (game frame / bare Raylib frame, medians): {o / b:0.00}×"));
            if (_drawCounts is not null) report.AppendLine($"\n{_drawCounts}");
        }
        if (_windowStart is not null)
        {
            report.AppendLine("\n| shipped park in the window (540×960) | scene load ms | first view readied ms (between frames) | first frame ms | median of the next 60 ms | first ÷ median | worst of the next 60 ms | first ÷ worst | uploaded in the first frame: meshes / batches / textures | the next two frames ms (their uploads) | load average |");
            report.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---|---|");
            report.AppendLine(_windowStart);
            if (_windowOpen is not null) report.AppendLine($"\n{_windowOpen}");
            if (_firstShot is not null) report.AppendLine($"\n{_firstShot}");
        }
        if (_soakReport is not null) report.AppendLine($"\n{_soakReport}");
        if (ShutterRatios.Count > 0)
        {
            report.AppendLine(Inv($"\nShutter frame, {ShutterRatios.Count} photos: median {FrameSeries.Quantile(ShutterFrames, 0.5):0.00} ms, max {ShutterFrames.Max():0.00} ms; ÷ the median of its ten neighbours: min {ShutterRatios.Min():0.00}×, median {FrameSeries.Quantile(ShutterRatios, 0.5):0.00}×, max {ShutterRatios.Max():0.00}×"));
            report.AppendLine(Inv($"\nWorst frame of each shot (shutter to verdict, {FrameSeries.Quantile(ShotFrameCounts, 0.5):0} frames median) ÷ the same neighbours: min {ShotWorstRatios.Min():0.00}×, median {FrameSeries.Quantile(ShotWorstRatios, 0.5):0.00}×, max {ShotWorstRatios.Max():0.00}×; allocated over a shot's frames, all threads: median {FrameSeries.Quantile(ShotAllocations, 0.5) / 1024:0.0} KiB, max {ShotAllocations.Max() / 1024:0.0} KiB"));
            report.AppendLine(Inv($"\nWorst of {ControlFrames} frames with no shot, just before the shutter, ÷ the same neighbours (the floor): min {ControlWorstRatios.Min():0.00}×, median {FrameSeries.Quantile(ControlWorstRatios, 0.5):0.00}×, max {ControlWorstRatios.Max():0.00}×"));
            report.AppendLine(Inv($"\nShutter frame's phases (medians): update and late {FrameSeries.Quantile(ShutterPhases.Select(p => p.Update).ToList(), 0.5):0.00} ms, render {FrameSeries.Quantile(ShutterPhases.Select(p => p.Render).ToList(), 0.5):0.00} ms; its neighbours': {FrameSeries.Quantile(NeighbourPhases.Select(p => p.Update).ToList(), 0.5):0.00} ms and {FrameSeries.Quantile(NeighbourPhases.Select(p => p.Render).ToList(), 0.5):0.00} ms"));
            report.AppendLine("\nShot frame by frame ÷ its neighbours (median over the photos): " + string.Join(", ", ShotPositionRatios.Select((r, j) => Inv($"{(j == 0 ? "shutter" : $"+{j}")} {FrameSeries.Quantile(r, 0.5):0.00}× ({r.Count})"))));
        }
        if (capture is { } c)
            report.AppendLine(Inv($"\nPhoto capture median {c.Capture:0.00} ms vs one render of the same view {c.Render:0.00} ms: {c.Capture / c.Render:0.00}×"));

        if (windowed is not null)
            PngPlot.Histogram(Path.Combine(outDir, "frametimes.png"), "frame time (ms)", 0.25, 1000.0 / 60,
                ("playthrough, window", Ms(windowed.Whole), (66, 133, 244)),
                ("fixed view, game", Ms(ours!.Whole), (52, 168, 83)),
                ("fixed view, bare raylib", Ms(bare!.Whole), (244, 160, 0)));
        else
            PngPlot.Histogram(Path.Combine(outDir, "frametimes.png"), "logic frame (µs)", 2, 0,
                ("playthrough, headless", headless.Whole, (66, 133, 244)));

        File.WriteAllText(Path.Combine(outDir, "report.md"), report.ToString());
        Console.WriteLine(report);
        Console.WriteLine($"Written to {Path.GetFullPath(outDir)}");
        return 0;
    }

    private static List<double> Ms(List<double> us) => us.Select(v => v / 1000).ToList();

    private static string? FindPlaythrough()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            foreach (var candidate in new[] { "scripts/playthrough.yaml", "src/Shutterbug/Content/Scripts/playthrough.yaml", "Content/Scripts/playthrough.yaml" })
            {
                var p = Path.Combine(dir.FullName, candidate);
                if (File.Exists(p)) return p;
            }
        return null;
    }

    /// <summary>
    /// A player's start headless: the shipped park loaded for a run that opens on the title, then its
    /// first frame (every behaviour's Start, the title's park button among them) against the median of
    /// the 120 frames after it.
    /// </summary>
    private static (double AssetsMs, double LoadMs, double FirstMs, double MedianMs) MeasureLoad()
    {
        Runtime.Reset();
        using var host = new HeadlessHost(540, 960, 1f / 60f, reset: false);
        Prefs.UseTemporaryFolder();
        var folder = Directory.CreateTempSubdirectory("shutterbug-bench-load-").FullName;
        try
        {
            Content.ParkSession.Current = new Content.ParkSession(Path.Combine(folder, "config"), Path.Combine(folder, "pictures"), titleAtStart: true);
            var t = Stopwatch.GetTimestamp();
            Content.GameContent.RegisterAssets();
            var assets = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            ContentStart.Start(null);
            var load = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
            host.Frame();
            var first = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            var after = new List<double>();
            for (var i = 0; i < 120; i++)
            {
                t = Stopwatch.GetTimestamp();
                host.Frame();
                after.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
            return (assets, load, first, FrameSeries.Quantile(after, 0.5));
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    private static double FullParkCheck()
    {
        Runtime.Reset();
        using var host = new HeadlessHost(540, 960, 1f / 60f, reset: false);
        Content.GameContent.RegisterAssets();
        _ = Content.GameContent.Parks;
        var t = Stopwatch.GetTimestamp();
        _ = Content.GameContent.Parks;
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static FrameSeries PlayHeadless(string scriptText, bool quiet = false)
    {
        var play = PlayScript.Parse(scriptText, "playthrough");
        Runtime.Reset();
        if (play.Seed is { } seed) GameRandom.Seed(seed);
        var (w, h) = play.ScreenSize ?? (Screen.DefaultWidth, Screen.DefaultHeight);
        using var host = new HeadlessHost(w, h, 1f / 60f, reset: false);
        Prefs.UseTemporaryFolder();
        ContentStart.Start(null);
        using var runner = new ScriptRunner(play, ContentStart.Probe, host);
        var series = new FrameSeries("headless");
        for (var i = 0; i < 30; i++) host.Frame();
        // A settled heap: a collection counted below is one the playthrough itself brought on, not the
        // leftovers of the warm-up passes and the scene's load.
        SettledMemory();
        series.Begin();
        // With --cold-caches every frame starts after 64 MB were written, as in the window, where the
        // software rasteriser runs through the caches between two frames.
        var flush = _coldCaches ? new byte[64 << 20] : null;
        while (runner.BeforeFrame() && !Application.QuitRequested)
        {
            if (flush is not null) Array.Fill(flush, (byte)1);
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            host.Frame();
            var whole = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
            series.Add(PlayerLoop.LastFrame, whole, GC.GetAllocatedBytesForCurrentThread() - a);
        }
        series.End();
        if (!runner.Passed && !quiet) Console.Error.WriteLine($"headless playthrough: {runner.Report()}");
        return series;
    }

    private static (FrameSeries?, FrameSeries?, FrameSeries?, (double, double)?) PlayWindow(string scriptText, string outDir)
    {
        var play = PlayScript.Parse(scriptText, "playthrough");
        Runtime.Reset();
        if (play.Seed is { } seed) GameRandom.Seed(seed);
        Prefs.UseTemporaryFolder();
        var (w, h) = play.ScreenSize ?? (Screen.DefaultWidth, Screen.DefaultHeight);
        var options = new HostOptions { Width = w, Height = h, FixedStep = 1f / 60f, Unpaced = true, Muted = true, WarmUp = _warmUp };
        var openStart = Stopwatch.GetTimestamp();
        if (RaylibHost.TryOpen(options, out var opened) != HostOpenError.None)
        {
            Console.Error.WriteLine("no window (display or OpenGL 3.3 missing): window figures skipped");
            return (null, null, null, null);
        }
        using var host = opened!;
        var openMs = Stopwatch.GetElapsedTime(openStart).TotalMilliseconds;
        _windowOpen = Inv($"Window open ({(_warmUp ? "warm-up on" : "warm-up off, --no-warm-up")}): {openMs:0.0} ms in all; the name card presented {host.Opening.CardMs:0.0} ms after the window was made, then the warm-up {host.Opening.WarmUpMs:0.0} ms");
        var loadStart = Stopwatch.GetTimestamp();
        ContentStart.Start(null);
        var firstLoad = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        var firstStart = WindowStart(host, "first load in this window", firstLoad, host.BetweenFrames());
        // The first photo of this window, before anything else drew a photo's target or identity pass:
        // what the warm-up (or its absence) leaves to the first shutter.
        Soak(host, 1);
        if (ShotWorstRatios.Count > 0)
            _firstShot = Inv($"The first photo in this window ({(_warmUp ? "warm-up on" : "warm-up off")}; its target, read-back and identity pass drawn for the first time here): shutter frame {ShutterFrames[0]:0.00} ms, {ShutterRatios[0]:0.00}× the median of its ten neighbours; the worst frame of the shot {ShotWorstRatios[0]:0.00}× (the shutter frame's update and late phases {ShutterPhases[0].Update:0.00} ms, render {ShutterPhases[0].Render:0.00} ms)");
        foreach (var list in new[] { ControlWorstRatios, ShutterRatios, ShutterFrames, ShotWorstRatios, ShotFrameCounts, ShotAllocations }) list.Clear();
        ShotPositionRatios.Clear();
        NeighbourPhases.Clear();
        ShutterPhases.Clear();
        for (var i = 0; i < 30; i++) host.Frame();

        // Side by side at the opening view, in blocks of frames in turn so both see the same machine: the
        // game's whole frame and bare Raylib drawing the same meshes from the same camera. On llvmpipe a
        // kind of frame runs slower for a while after the other kind, so frame-for-frame turns flattered
        // one side and even blocks favour whichever goes second: the blocks take turns going first (game,
        // bare, bare, game, ...), and a block's first frames settle the GL and are not counted.
        var ours = new FrameSeries("game, fixed view");
        var bare = new FrameSeries("bare raylib, fixed view");
        using (var floor = new BareRaylib(RenderSources.World, w, h))
        {
            for (var i = 0; i < 30; i++) floor.Frame();
            void GameBlock()
            {
                for (var i = 0; i < BlockSettle; i++) host.Frame();
                for (var i = 0; i < SideBySideBlock; i++) TimedFrame(host, ours);
            }
            void BareBlock()
            {
                for (var i = 0; i < BlockSettle + SideBySideBlock; i++)
                {
                    var t = Stopwatch.GetTimestamp();
                    floor.Frame();
                    GlFinish();
                    if (i >= BlockSettle) bare.Add(default, Stopwatch.GetElapsedTime(t).TotalMicroseconds, 0);
                }
            }
            ours.Begin();
            for (var round = 0; round * SideBySideBlock < SideBySideFrames; round++)
            {
                if (round % 2 == 0) { GameBlock(); BareBlock(); }
                else { BareBlock(); GameBlock(); }
            }
            ours.End();
            floor.Frame(Path.GetFullPath(Path.Combine(outDir, "bare-view.png")));
            _drawCounts = Inv($"Fixed view drawn by the game: {host.DrawCalls} mesh draws, {host.Triangles} triangles (culled to the view; outlines included); by bare Raylib: {floor.Describe()} (the meshes the game's view shows, one by one, default material)");
        }
        host.RequestScreenshot(Path.GetFullPath(Path.Combine(outDir, "game-view.png")));
        host.Frame();
        var capture = MeasureCapture(host);

        // The game's code is warm from the headless passes in this process; the drawing code warms here.
        // The script's screenshots are not taken: writing PNGs is no part of a frame's cost.
        using var runner = new ScriptRunner(play, ContentStart.Probe, screenshot: null);
        var series = new FrameSeries("window");
        SettledMemory();
        series.Begin();
        while (runner.BeforeFrame() && !host.ShouldClose) TimedFrame(host, series);
        series.End();
        if (!runner.Passed) Console.Error.WriteLine($"window playthrough: {runner.Report()}");
        _soakReport = Soak(host, SoakPhotos);
        // The park built again in the same window, as choosing a park on the title does: between two
        // frames, then what its first view draws readied; the next frame is the new park's first.
        var again = new List<string> { firstStart };
        for (var run = 0; run < 3; run++)
        {
            var load = 0.0;
            PlayerLoop.BetweenFrames("bench reload", () =>
            {
                var t = Stopwatch.GetTimestamp();
                ContentStart.Start(null);
                load = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            });
            var between = host.BetweenFrames();
            again.Add(WindowStart(host, "the park loaded again, between frames", load, between - load));
        }
        _windowStart = string.Join("\n", again);
        return (series, ours, bare, capture);
    }

    /// <summary>
    /// Photo after photo in the window (the shutter on the camera screen, nobody in front of it): the GPU
    /// copies and managed memory must stay flat, as every picture the feed stops showing is released.
    /// </summary>
    private static string Soak(RaylibHost host, int photos)
    {
        var ui = SceneManager.Find("Screens")?.GetComponent<Content.GameScreens>()?.Ui;
        if (ui is null) return "window soak skipped: no game screens in the scene";
        var manager = Game.UI.UIManager.Instance;
        var camera = Camera.Main?.GetComponent<Game.Photo.PhotoCamera>();
        long first = 0;
        var firstTextures = 0;
        for (var i = 0; i < photos && !host.ShouldClose; i++)
        {
            manager.ShowViewNode(Content.GameUi.TakePhotoNode, false);
            Frames(host, 60);
            var shutter = Platform.UI.RectTransform.Of(ui.Shutter.GameObject).PixelRect.Center;
            var before = ui.Feed.photo.Texture;
            // The ten frames before the shutter are its neighbours. The shot's frames run from the one the
            // shutter fires in to the one its picture and verdict arrive in; each is timed alone.
            var neighbours = new List<double>();
            for (var k = 0; k < 10; k++)
            {
                neighbours.Add(Timed(host));
                NeighbourPhases.Add(Phases());
            }
            // The floor: the worst of as many frames with no shot, against the same neighbours.
            var median = FrameSeries.Quantile(neighbours, 0.5);
            var control = 0.0;
            for (var k = 0; k < ControlFrames; k++) control = Math.Max(control, Timed(host));
            ControlWorstRatios.Add(control / median);
            Input.QueuePointer(new PointerEvent(PointerPhase.Down, shutter));
            Frames(host, 3);
            Input.QueuePointer(new PointerEvent(PointerPhase.Up, shutter));
            var taken = camera?.Latest;
            var shot = new List<double>();
            var allocated = 0L;
            for (var k = 0; k < 120 && ui.Feed.photo.Texture == before; k++)
            {
                var a = GC.GetTotalAllocatedBytes(precise: true);
                var ms = Timed(host);
                var b = GC.GetTotalAllocatedBytes(precise: true);
                var shooting = camera?.Shooting == true;
                var done = camera?.Latest != taken;
                if (shooting || done)
                {
                    if (shot.Count == 0) ShutterPhases.Add(Phases());
                    shot.Add(ms);
                    allocated += b - a;
                }
                if (!done) continue;
                taken = camera?.Latest;
                ShutterRatios.Add(shot[0] / median);
                ShutterFrames.Add(shot[0]);
                ShotWorstRatios.Add(shot.Max() / median);
                ShotFrameCounts.Add(shot.Count);
                ShotAllocations.Add(allocated);
                for (var j = 0; j < shot.Count; j++)
                {
                    if (ShotPositionRatios.Count == j) ShotPositionRatios.Add(new List<double>());
                    ShotPositionRatios[j].Add(shot[j] / median);
                }
                break;
            }
            Frames(host, 30);
            if (manager.ActiveNode == Content.GameUi.TakePhotoNode) manager.ShowViewNode(Content.GameUi.GameplayNode, false);
            Frames(host, 30);
            if (i == 4)
            {
                first = SettledMemory();
                firstTextures = host.Renderer.UploadedTextures;
            }
        }
        return Inv($"Window soak, {photos} photos: GPU textures {firstTextures} after 5, {host.Renderer.UploadedTextures} at the end; managed memory {first / 1024} KiB after 5, {SettledMemory() / 1024} KiB at the end");
    }

    /// <summary>Frames a shot takes from the shutter to its verdict in the window.</summary>
    private const int ControlFrames = 7;
    private static readonly List<double> ControlWorstRatios = new();
    private static readonly List<double> ShutterRatios = new();
    private static readonly List<double> ShutterFrames = new();
    private static readonly List<double> ShotWorstRatios = new();
    private static readonly List<double> ShotFrameCounts = new();
    private static readonly List<double> ShotAllocations = new();
    private static readonly List<List<double>> ShotPositionRatios = new();
    private static readonly List<(double Update, double Render)> NeighbourPhases = new(), ShutterPhases = new();

    private static (double Update, double Render) Phases()
    {
        var f = PlayerLoop.LastFrame;
        return (FrameTimings.Microseconds(f.Update + f.Late) / 1000, FrameTimings.Microseconds(f.Render) / 1000);
    }

    /// <summary>A load's first window frame against the median of the 60 after it: what a player sees when the park appears.</summary>
    private static string WindowStart(RaylibHost host, string what, double loadMs, double prepareMs)
    {
        var gpu = host.Renderer.Gpu;
        var (meshes, batches, textures) = (gpu.UploadedMeshes, gpu.UploadedBatches, gpu.UploadedTextures);
        var first = Timed(host);
        // What the first frame still uploaded itself (the view readied between frames should leave nothing but the UI's first textures).
        var uploads = Inv($"{gpu.UploadedMeshes - meshes} / {gpu.UploadedBatches - batches} / {gpu.UploadedTextures - textures}");
        var (firstUpdate, firstRender) = Phases();
        var after = new List<double>();
        var uploadsAfter = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            (meshes, batches, textures) = (gpu.UploadedMeshes, gpu.UploadedBatches, gpu.UploadedTextures);
            after.Add(Timed(host));
            if (i < 2) uploadsAfter.Add(Inv($"{gpu.UploadedMeshes - meshes} / {gpu.UploadedBatches - batches} / {gpu.UploadedTextures - textures}"));
        }
        var median = FrameSeries.Quantile(after, 0.5);
        return Inv($"| {what} | {loadMs:0.0} | {prepareMs:0.0} | {first:0.00} ({firstUpdate:0.0} update, {firstRender:0.0} render) | {median:0.00} | {first / median:0.00}× | {after.Max():0.00} | {first / after.Max():0.00}× | {uploads} | {after[0]:0.00}, {after[1]:0.00} ({uploadsAfter[0]}; {uploadsAfter[1]}) | {LoadAverage()} |");
    }

    private static double Timed(RaylibHost host)
    {
        var t = Stopwatch.GetTimestamp();
        host.Frame();
        GlFinish();
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds;
    }

    private static void Frames(RaylibHost host, int n)
    {
        for (var i = 0; i < n; i++) host.Frame();
    }

    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static void TimedFrame(RaylibHost host, FrameSeries series)
    {
        var a = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        host.Frame();
        GlFinish();
        var whole = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        series.Add(PlayerLoop.LastFrame, whole, GC.GetAllocatedBytesForCurrentThread() - a);
    }

    /// <summary>The game's capture path (render into the target, read back, upload) against one render of the same view.</summary>
    private static (double Render, double Capture) MeasureCapture(RaylibHost host)
    {
        var camera = Camera.Main;
        if (camera is null) return (double.NaN, double.NaN);
        var target = new RenderTexture(Screen.Width, Screen.Height);
        var render = new List<double>();
        var capture = new List<double>();
        var upload = new List<double>();
        Graphics.Backend.RenderCamera(camera, target); // creates the target and uploads the meshes once
        GlFinish();
        for (var i = 0; i < CaptureRepeats; i++)
        {
            var t = Stopwatch.GetTimestamp();
            Graphics.Backend.RenderCamera(camera, target);
            GlFinish();
            render.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);

            t = Stopwatch.GetTimestamp();
            var photo = CameraCapture.Capture(camera, target);
            var read = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            host.Renderer.GetTexture(photo);
            GlFinish();
            var whole = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            capture.Add(whole);
            upload.Add(whole - read);
            host.Renderer.Gpu.Release(photo);
        }
        // What the shutter adds to the capture: the identity pass that judges the picture.
        var judge = new Shutterbug.Game.Photo.PhotoJudge();
        var identity = new List<double>();
        for (var i = 0; i < CaptureRepeats; i++)
        {
            var t = Stopwatch.GetTimestamp();
            judge.Look(camera, target.Width, target.Height);
            identity.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        Console.WriteLine(Inv($"capture: render {FrameSeries.Quantile(render, 0.5):0.00} ms; capture {FrameSeries.Quantile(capture, 0.5):0.00} ms of which upload {FrameSeries.Quantile(upload, 0.5):0.00} ms; identity pass {FrameSeries.Quantile(identity, 0.5):0.00} ms"));
        return (FrameSeries.Quantile(render, 0.5), FrameSeries.Quantile(capture, 0.5));
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinishNative();

    /// <summary>Waits for the GPU, so a frame's time includes the drawing it queued.</summary>
    internal static void GlFinish()
    {
        if (OperatingSystem.IsLinux()) GlFinishNative();
    }
}
