using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;
using Image = Raylib_cs.Image;
using Color = Shutterbug.Platform.Core.Color;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// The desktop window: opens it, feeds mouse, keys and gamepad into <see cref="Input"/>, runs the player
/// loop once per frame (paced to <see cref="Application.TargetFrameRate"/>), renders the world and the
/// overlays, and plays sounds.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    public const string Title = "Shutterbug";
    private const int DefaultFrameRate = 60;
    private const int GamepadId = 0;
    private const float StickDeadZone = 0.2f;

    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.C, Key.C), (KeyboardKey.M, Key.M), (KeyboardKey.F11, Key.F11),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Tab, Key.Tab),
    ];

    private static readonly (GamepadButton Button, Key Key)[] PadMap =
    [
        (GamepadButton.RightFaceDown, Key.Space), (GamepadButton.RightFaceLeft, Key.C), (GamepadButton.RightFaceUp, Key.M),
        (GamepadButton.MiddleRight, Key.Escape),
    ];

    private readonly HostOptions _options;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibFonts _fonts;
    private readonly RaylibPainter _painter;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Stopwatch _renderClock = new();
    private readonly bool[] _padHeld = new bool[PadMap.Length];
    private readonly char[] _overlayText = new char[64];
    private bool _mouseDown;
    private Vector2 _lastMouse;
    private bool _focused = true;
    private double _lastFrameStart;
    private string? _pendingScreenshot;
    private bool _disposed;

    private RaylibHost(HostOptions options)
    {
        _options = options;
        _renderer = new RaylibRenderer();
        _fonts = new RaylibFonts();
        _painter = new RaylibPainter(_renderer, _fonts);
        RenderSources.Fonts = _fonts;
        _previousMetrics = UI.TextMetrics.Current;
        UI.TextMetrics.Current = _fonts;
        Audio = new RaylibAudio(options.Muted);
        Platform.Audio.AudioOutput.Backend = Audio;
        _previousBackend = Graphics.Backend;
        Backend = new RaylibRenderBackend(_renderer, () => RenderSources.World);
        Graphics.Backend = Backend;
        UpdateScreen();
        PlayerLoop.AddRender(0, "window", Render);
    }

    /// <summary>
    /// Opens the window, or says why it cannot. Should GLFW itself fail to start (the display went away
    /// after the check), Raylib would carry on without a window and crash; the process then ends instead,
    /// with the code <paramref name="onUnrecoverable"/> returns after it has told the user why.
    /// </summary>
    public static HostOpenError TryOpen(HostOptions options, out RaylibHost? host, Func<HostOpenError, int>? onUnrecoverable = null)
    {
        host = null;
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return HostOpenError.NoDisplay;

        // Held open until GLFW has its own connection: an X server left with no client resets itself,
        // and a connection that arrives during the reset is refused.
        using var x = X11.Connection.Open(out var reachable);
        if (!reachable) return HostOpenError.NoDisplay;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        StartupWatch.Begin(onUnrecoverable);
        try { Raylib.InitWindow(options.Width, options.Height, Title); }
        finally { StartupWatch.End(); }
        if (!Raylib.IsWindowReady()) return HostOpenError.NoOpenGl33;
        var gl = Rlgl.GetVersion();
        if (gl is not (GlVersion.OpenGl33 or GlVersion.OpenGl43))
        {
            Raylib.CloseWindow();
            return HostOpenError.NoOpenGl33;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        if (options.FullScreen) Raylib.ToggleFullscreen();
        host = new RaylibHost(options);
        return HostOpenError.None;
    }

    public RaylibAudio Audio { get; }
    internal RaylibRenderBackend Backend { get; }
    private readonly IRenderBackend _previousBackend;
    private readonly UI.IFontMetrics _previousMetrics;
    internal RaylibRenderer Renderer => _renderer;
    public FrameTimes Times { get; } = new();
    /// <summary>Mesh draws of the last frame's 3D view.</summary>
    public int DrawCalls => _renderer.DrawCalls;
    public int Triangles => _renderer.Triangles;
    public int FrameCount { get; private set; }

    /// <summary>Raised when the window loses (false) or regains (true) the focus.</summary>
    public event Action<bool>? FocusChanged;

    public bool ShouldClose => Raylib.WindowShouldClose() || Application.QuitRequested;

    /// <summary>Runs frames until the window closes, Esc is pressed, the game quits or <paramref name="beforeFrame"/> says stop.</summary>
    public void Run(Func<bool>? beforeFrame = null)
    {
        while (!ShouldClose)
        {
            if (beforeFrame is not null && !beforeFrame()) break;
            if (!Frame()) break;
        }
    }

    /// <summary>One frame: input, the player loop (with rendering), then pacing. False once Esc was pressed.</summary>
    public bool Frame()
    {
        var start = _clock.Elapsed.TotalSeconds;
        var real = _lastFrameStart == 0 ? 1.0 / DefaultFrameRate : start - _lastFrameStart;
        _lastFrameStart = start;
        var quit = PollInput();
        UpdateScreen();
        _renderClock.Reset();
        PlayerLoop.RunFrame(_options.FixedStep ?? (float)real, render: true);
        FrameCount++;
        var workMs = (_clock.Elapsed.TotalSeconds - start) * 1000.0;
        Times.Add(workMs, _renderClock.Elapsed.TotalMilliseconds);
        Pace(start);
        return !quit;
    }

    private void Pace(double frameStart)
    {
        if (_options.Unpaced) return;
        var fps = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
        var until = frameStart + 1.0 / fps;
        var left = until - _clock.Elapsed.TotalSeconds;
        if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
        while (_clock.Elapsed.TotalSeconds < until) Thread.SpinWait(50);
    }

    private bool PollInput()
    {
        var quit = false;
        var h = Raylib.GetScreenHeight();
        var m = Raylib.GetMousePosition();
        var p = new Vector2(m.X, h - m.Y);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_mouseDown)
        {
            _mouseDown = true;
            Input.QueuePointer(new PointerEvent(PointerPhase.Down, p));
        }
        else if (_mouseDown && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _mouseDown = false;
            Input.QueuePointer(new PointerEvent(PointerPhase.Up, p));
        }
        else if (_mouseDown && p != _lastMouse) Input.QueuePointer(new PointerEvent(PointerPhase.Move, p));
        _lastMouse = p;

        foreach (var (rk, k) in KeyMap)
        {
            if (Raylib.IsKeyPressed(rk)) Input.QueueKeyDown(k);
            if (Raylib.IsKeyReleased(rk)) Input.QueueKeyUp(k);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Escape)) quit = true;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();

        if (Raylib.IsGamepadAvailable(GamepadId))
        {
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(GamepadId, GamepadAxis.LeftX),
                -Raylib.GetGamepadAxisMovement(GamepadId, GamepadAxis.LeftY));
            Input.QueueStick(stick.Length() < StickDeadZone ? Vector2.Zero : stick.Length() > 1 ? Vector2.Normalize(stick) : stick);
            for (var i = 0; i < PadMap.Length; i++)
            {
                var down = Raylib.IsGamepadButtonDown(GamepadId, PadMap[i].Button);
                if (down == _padHeld[i]) continue;
                _padHeld[i] = down;
                if (down) Input.QueueKeyDown(PadMap[i].Key); else Input.QueueKeyUp(PadMap[i].Key);
                if (down && PadMap[i].Key == Key.Escape) quit = true;
            }
        }

        var focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            FocusChanged?.Invoke(focused);
        }
        return quit;
    }

    private static void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            var mon = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
        }
        Raylib.ToggleFullscreen();
    }

    private void UpdateScreen()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Screen.SetSize(w, h);
        if (_options.SafeTop > 0 || _options.SafeBottom > 0)
        {
            var top = Math.Min(_options.SafeTop, h / 3);
            var bottom = Math.Min(_options.SafeBottom, h / 3);
            Screen.SetSafeArea(new Rect(0, bottom, w, h - top - bottom));
        }
        _painter.Width = w;
        _painter.Height = h;
    }

    /// <summary>Gives the window an icon (an RGBA picture, row 0 at the bottom as ours are kept).</summary>
    public unsafe void SetIcon(Texture2D icon)
    {
        if (icon.Format != Rendering.TextureFormat.RGBA32) return;
        var rows = new byte[icon.Data.Length];
        var stride = icon.Width * 4;
        for (var y = 0; y < icon.Height; y++)
            Buffer.BlockCopy(icon.Data, y * stride, rows, (icon.Height - 1 - y) * stride, stride);
        fixed (byte* p = rows)
            Raylib.SetWindowIcon(new Image { Data = p, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Writes a PNG of the next rendered frame (the whole window, UI included).</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path;


    /// <summary>
    /// In the next rendered frame, writes <c>STEM.png</c>, the main camera captured the way the photo
    /// camera does it, <c>STEM-window.png</c>, the window's own 3D view of that frame before any UI, and
    /// <c>STEM-shown.png</c>, the photo drawn full screen from its GPU copy as the UI draws pictures.
    /// </summary>
    public void RequestCaptureComparison(string stem) => _pendingComparison = stem;

    private string? _pendingComparison;

    private void WriteComparison(string stem, int w, int h)
    {
        var window = ReadScreen(w, h);
        var camera = Camera.Main;
        if (camera is null) return;
        var photo = CameraCapture.Capture(camera, new RenderTexture(w, h));
        // The photo as the UI shows it (its GPU copy), over magenta so a see-through pixel would show;
        // then the frame's 3D view is drawn again for the UI that follows.
        Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255));
        _painter.DrawTexture(photo, new Rect(0, 0, w, h), Color.White);
        var shown = ReadScreen(w, h);
        _renderer.DrawWorld(RenderSources.World, w, h);
        WritePng(photo, stem + ".png");
        WritePng(window, stem + "-window.png");
        WritePng(shown, stem + "-shown.png");
    }

    /// <summary>Writes a texture (row 0 at the bottom) as a PNG the right way up.</summary>
    public static unsafe void WritePng(Texture2D t, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bpp = t.BytesPerPixel;
        var rows = new byte[t.Data.Length];
        for (var y = 0; y < t.Height; y++)
            Buffer.BlockCopy(t.Data, y * t.Width * bpp, rows, (t.Height - 1 - y) * t.Width * bpp, t.Width * bpp);
        fixed (byte* p = rows)
        {
            var img = new Image
            {
                Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1,
                Format = bpp == 3 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.ExportImage(img, path);
        }
    }

    /// <summary>Renders the 3D view once into a render target of the given size and reads it back (RGB24, upright).</summary>
    public Texture2D Capture(int width, int height) => _renderer.Capture(RenderSources.World, width, height);

    private void Render()
    {
        _renderClock.Start();
        var w = _painter.Width;
        var h = _painter.Height;
        Raylib.BeginDrawing();
        _renderer.DrawWorld(RenderSources.World, w, h);
        if (_pendingComparison is { } stem)
        {
            _pendingComparison = null;
            WriteComparison(stem, w, h);
        }
        UiOverlay.Instance.Draw(_painter);
        var overlays = RenderSources.Overlays;
        for (var i = 0; i < overlays.Count; i++) overlays[i].Draw(_painter);
        _painter.EndFrame();
        DrawNotch(w, h);
        if (_options.FrameTimeOverlay) DrawFrameTimes();
        Rlgl.DrawRenderBatchActive();
        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            SaveScreen(path);
        }
        // Swapping waits for the GL to finish the frame: that is render time too.
        Raylib.EndDrawing();
        _renderClock.Stop();
    }

    private void DrawNotch(int w, int h)
    {
        if (_options.SafeTop > 0)
        {
            var nw = w * 0.42f;
            var nh = Math.Min(_options.SafeTop, h / 3) * 0.8f;
            Raylib.DrawRectangleRounded(new Rectangle((w - nw) / 2, -nh, nw, nh * 2), 0.6f, 12, Raylib_cs.Color.Black);
        }
        if (_options.SafeBottom > 0)
        {
            var bw = w * 0.36f;
            var y = h - Math.Min(_options.SafeBottom, h / 3) * 0.5f;
            Raylib.DrawRectangleRounded(new Rectangle((w - bw) / 2, y - 3, bw, 6), 1f, 8, new Raylib_cs.Color(20, 20, 20, 200));
        }
    }

    private void DrawFrameTimes()
    {
        // Formatted into a reused buffer: the overlay must not allocate every frame.
        var n = 0;
        Append(ref n, "frame ");
        AppendMs(ref n, Times.LastMs);
        Append(ref n, " ms  median ");
        AppendMs(ref n, Times.Count % 30 == 0 || _medianCache < 0 ? _medianCache = Times.Quantile(0.5) : _medianCache);
        Append(ref n, " ms");
        Raylib.DrawRectangle(4, 4, 300, 26, new Raylib_cs.Color(0, 0, 0, 140));
        var x = 10f;
        for (var i = 0; i < n; i++)
            x += _painter.DrawGlyph(_overlayText[i], new Vector2(x, _painter.Height - 24), 16, Color.White, false);
    }

    private double _medianCache = -1;

    private void Append(ref int n, string s)
    {
        foreach (var ch in s) if (n < _overlayText.Length) _overlayText[n++] = ch;
    }

    private void AppendMs(ref int n, double ms)
    {
        Span<char> buf = stackalloc char[16];
        if (ms.TryFormat(buf, out var written, "0.00", System.Globalization.CultureInfo.InvariantCulture))
            for (var i = 0; i < written && n < _overlayText.Length; i++) _overlayText[n++] = buf[i];
    }

    private static unsafe Texture2D ReadScreen(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var tex = new Texture2D(img.Width, img.Height, Rendering.TextureFormat.RGB24) { Name = "Window" };
            var src = (byte*)img.Data;
            // Screen images come top row first; ours keep row 0 at the bottom.
            for (var y = 0; y < img.Height; y++)
            {
                var srow = (img.Height - 1 - y) * img.Width * 4;
                var drow = y * img.Width * 3;
                for (var x = 0; x < img.Width; x++)
                {
                    tex.Data[drow + x * 3] = src[srow + x * 4];
                    tex.Data[drow + x * 3 + 1] = src[srow + x * 4 + 1];
                    tex.Data[drow + x * 3 + 2] = src[srow + x * 4 + 2];
                }
            }
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private static void SaveScreen(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var img = Raylib.LoadImageFromScreen();
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PlayerLoop.Remove("window");
        Graphics.Backend = _previousBackend;
        RenderSources.Fonts = EstimatedFontMetrics.Instance;
        UI.TextMetrics.Current = _previousMetrics;
        if (Platform.Audio.AudioOutput.Backend == Audio) Platform.Audio.AudioOutput.Backend = null;
        Audio.Dispose();
        _fonts.Dispose();
        _renderer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Watches Raylib's log while the window opens. Raylib goes on after GLFW fails to start and then
/// dereferences the missing window, so such a failure ends the process from the log line itself.
/// </summary>
internal static unsafe class StartupWatch
{
    private static Func<HostOpenError, int>? _onUnrecoverable;

    public static void Begin(Func<HostOpenError, int>? onUnrecoverable)
    {
        _onUnrecoverable = onUnrecoverable;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    public static void End()
    {
        Raylib.SetTraceLogCallback(null);
        _onUnrecoverable = null;
    }

    private const string GlfwError = "GLFW: Error: ";
    // GLFW's error codes that end the window's creation (glfw3.h).
    private const int NotInitialized = 0x10001, ApiUnavailable = 0x10006, VersionUnavailable = 0x10007,
        PlatformError = 0x10008, FormatUnavailable = 0x10009, PlatformUnavailable = 0x1000E;

    /// <summary>What a log line written while the window opens means for it: None unless it is fatal.</summary>
    internal static HostOpenError Classify(string line)
    {
        if (line.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal)) return HostOpenError.NoDisplay;
        if (line.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal)) return HostOpenError.NoOpenGl33;
        if (!line.StartsWith(GlfwError, StringComparison.Ordinal)) return HostOpenError.None;
        var rest = line.AsSpan(GlfwError.Length);
        var space = rest.IndexOf(' ');
        if (space < 0 || !int.TryParse(rest[..space], out var code)) return HostOpenError.None;
        return code switch
        {
            NotInitialized or PlatformUnavailable => HostOpenError.NoDisplay,
            ApiUnavailable or VersionUnavailable or FormatUnavailable => HostOpenError.NoOpenGl33,
            PlatformError when rest.Contains("open display", StringComparison.Ordinal) => HostOpenError.NoDisplay,
            _ => HostOpenError.None,
        };
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        var line = Format(format, args);
        // Raylib's own wording and stream, as without this watch.
        Console.Out.WriteLine($"{LevelName(level)}: {line}");
        var error = Classify(line);
        if (error == HostOpenError.None) return;
        var code = _onUnrecoverable?.Invoke(error) ?? 1;
        Console.Out.Flush();
        Console.Error.Flush();
        Environment.Exit(code);
    }

    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE", TraceLogLevel.Debug => "DEBUG", TraceLogLevel.Info => "INFO",
        TraceLogLevel.Warning => "WARNING", TraceLogLevel.Error => "ERROR", TraceLogLevel.Fatal => "FATAL", _ => "LOG",
    };

    private static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux()) return new string(format);
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = VsnPrintf(buffer, size, format, args);
        return n < 0 ? new string(format) : new string((sbyte*)buffer, 0, Math.Min(n, size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

/// <summary>The X server named by DISPLAY, asked the way GLFW will ask it (through Xlib).</summary>
internal static class X11
{
    public sealed class Connection : IDisposable
    {
        private nint _display;

        private Connection(nint display) => _display = display;

        /// <summary>
        /// Connects to DISPLAY. <paramref name="reachable"/> is false only when the server refused or is
        /// not there; without DISPLAY (Wayland) or without Xlib on the machine, GLFW is left to decide.
        /// </summary>
        public static Connection? Open(out bool reachable)
        {
            reachable = true;
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            nint display;
            try { display = XOpenDisplay(null); }
            catch (DllNotFoundException) { return null; }
            catch (EntryPointNotFoundException) { return null; }
            reachable = display != 0;
            return reachable ? new Connection(display) : null;
        }

        public void Dispose()
        {
            if (_display == 0) return;
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    [DllImport("libX11.so.6")]
    private static extern nint XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
