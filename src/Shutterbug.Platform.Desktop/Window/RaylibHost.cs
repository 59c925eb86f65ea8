using System.Diagnostics;
using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.Rendering;
using Shutterbug.Platform.UI;
using Image = Raylib_cs.Image;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// The desktop window: opens it, feeds mouse, keys and gamepad into <see cref="Input"/>, runs the player
/// loop once per frame (paced to <see cref="Application.TargetFrameRate"/>), renders the world and the
/// overlays, and plays sounds.
/// </summary>
public sealed partial class RaylibHost : IHost
{
    public const string Title = "Shutterbug";
    private const int DefaultFrameRate = 60;
    private readonly HostOptions _options;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibFonts _fonts;
    private readonly RaylibPainter _painter;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Stopwatch _renderClock = new();
    private double _lastFrameStart;
    private bool _disposed;

    private RaylibHost(HostOptions options)
    {
        _options = options;
        _renderer = new RaylibRenderer();
        _fonts = new RaylibFonts(options.Fonts, options.Texts);
        _painter = new RaylibPainter(_renderer, _fonts);
        RenderSources.Fonts = _fonts;
        _previousMetrics = UI.TextMetrics.Current;
        UI.TextMetrics.Current = _fonts;
        Audio = OpenAudio(options.Muted);
        _previousBackend = Graphics.Backend;
        Backend = new RaylibRenderBackend(_renderer, () => RenderSources.World);
        Graphics.Backend = Backend;
        UpdateScreen();
        PlayerLoop.AddRender(0, "window", Render);
        var smoothing = options.AntiAliasing;
        if (smoothing == AntiAliasing.Auto)
        {
            smoothing = SoftwareGl.IsActive ? AntiAliasing.Off : AntiAliasing.Fxaa;
            if (smoothing == AntiAliasing.Off) Log.Info($"{SoftwareGl.Renderer}: a software rasteriser, so edges are not smoothed (--aa fxaa turns the filter on)");
        }
        if (smoothing == AntiAliasing.Fxaa) _fxaa = new FxaaPass();
        _renderer.Batching = _renderer.CullClosed = options.Batching;
        _renderer.CornerLighting = options.CornerLighting;
        _renderer.FullDetail = options.FullDetail;
    }

    private readonly FxaaPass? _fxaa;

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
        // Sharp on HiDPI screens: a framebuffer at the monitor's own resolution, the game laid out in its points.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.AntiAliasing == AntiAliasing.Msaa) flags |= ConfigFlags.Msaa4xHint;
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
        PlaceFirstWindow(options);
        if (options.FullScreen) Raylib.ToggleFullscreen();
        host = new RaylibHost(options);
        host.TrackWindow();
        host.Open();
        return HostOpenError.None;
    }

    internal RaylibRenderBackend Backend { get; }
    private readonly IRenderBackend _previousBackend;
    private readonly UI.IFontMetrics _previousMetrics;
    internal RaylibRenderer Renderer => _renderer;
    public FrameTimes Times { get; } = new();
    /// <summary>Mesh draws of the last frame's 3D view.</summary>
    public int DrawCalls => _renderer.DrawCalls;
    public int Triangles => _renderer.Triangles;
    public int Corners => _renderer.Corners;
    public int FrameCount { get; private set; }

    public bool ShouldClose => Raylib.WindowShouldClose() || Application.QuitRequested;

    /// <summary>One frame: input, the player loop (with rendering), then pacing. False once Esc was pressed.</summary>
    public bool Frame()
    {
        if (SleepWhileMinimised()) return true;
        BetweenFrames();
        var start = _clock.Elapsed.TotalSeconds;
        var real = _lastFrameStart == 0 ? 1.0 / DefaultFrameRate : start - _lastFrameStart;
        _lastFrameStart = start;
        var quit = PollInput();
        UpdateScreen();
        _renderClock.Reset();
        PlayerLoop.RunFrame(_options.FixedStep ?? (float)real, render: true);
        // F11 as the frame saw it: the key itself, or a script's or test's press of it.
        if (Input.GetKeyDown(Key.F11)) ToggleFullScreen();
        TrackWindow();
        FrameCount++;
        var workMs = (_clock.Elapsed.TotalSeconds - start) * 1000.0;
        Times.Add(workMs, _renderClock.Elapsed.TotalMilliseconds);
        Pace(start);
        return !quit;
    }

    private Scene? _preparedScene;

    /// <summary>
    /// The work between the last frame's present and the next frame: whatever the game queued there (a
    /// park chosen in a menu loads), then, for a park just loaded, what its first view draws (the meshes,
    /// batches and textures in view, uploaded, and the view drawn once out of sight), so the park's first
    /// frame costs what any frame costs.
    /// Runs at the start of <see cref="Frame"/>; its milliseconds (0 when there was nothing to do) are no
    /// frame's time, and no play time either.
    /// </summary>
    public double BetweenFrames()
    {
        var t = Stopwatch.GetTimestamp();
        var ran = PlayerLoop.RunBetweenFrames();
        var prepared = PrepareFirstView();
        if (!ran && !prepared) return 0;
        var seconds = Stopwatch.GetElapsedTime(t).TotalSeconds;
        if (_lastFrameStart != 0) _lastFrameStart += seconds;
        return seconds * 1000;
    }

    private bool PrepareFirstView()
    {
        var scene = SceneManager.ActiveScene;
        if (ReferenceEquals(scene, _preparedScene)) return false;
        _preparedScene = scene;
        using var pin = Runtime.Current.Pin();
        UpdateScreen();
        // Where the camera rig will put the camera in the first frame, where a rig drives it.
        var world = RenderSources.World;
        CameraView? expected = Platform.CameraRig.CameraBrain.TryExpectedView(out var view) ? view : null;
        _renderer.Prepare(world, _painter.Width, _painter.Height, expected);
        // Then drawn once into the back buffer, never shown (the next frame clears it): what the GL does
        // the first time it draws these buffers and textures is done here too (on llvmpipe that took a
        // reload's first frame from 1.6 to 3 times an ordinary one down to about once).
        if (expected is not null || world.TryGetCamera(out view))
        {
            _renderer.DrawWorld(world, _painter.Width, _painter.Height, expected ?? view, ScreenPixelCount);
            SoftwareGl.Flush();
        }
        return true;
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
        // A photo is the window's own 3D view where that is drawn at the photo's pixels.
        Backend.ScreenPixels = _fxaa is null && Raylib.GetRenderWidth() == w && Raylib.GetRenderHeight() == h ? (w, h) : (0, 0);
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

    private void Render()
    {
        _renderClock.Start();
        _fonts.Refresh(); // before any drawing, which may still hold the old atlas
        var w = _painter.Width;
        var h = _painter.Height;
        // In the shutter's frame the photo just taken is this frame's view: show it rather than draw it again.
        var world = RenderSources.World;
        var captured = world.TryGetCamera(out var view) && Backend.TryTakeCapture(view, w, h, out var picture) ? picture : default;
        var comparison = _pendingComparison is { } stem ? BeginComparison(w, h) : null;
        if (_fxaa is not null && captured.Id == 0)
        {
            // At the framebuffer's own resolution (larger than the window's points on a HiDPI screen).
            _fxaa.Begin(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            _renderer.DrawWorld(world, w, h, pixels: ScreenPixelCount);
            _fxaa.End();
        }
        Raylib.BeginDrawing();
        // raylib scales 2D drawing by the framebuffer's pixels per point as they were when a window manager
        // first resized the window (one that squeezes a too-tall window onto the screen), not as they are: a
        // window then sized to fit its monitor drew its UI in the top three quarters. This frame's own scale.
        Rlgl.LoadIdentity();
        Rlgl.Scalef(Raylib.GetRenderWidth() / (float)Math.Max(1, w), Raylib.GetRenderHeight() / (float)Math.Max(1, h), 1);
        if (captured.Id != 0)
        {
            if (_fxaa is not null) _fxaa.Draw(captured, w, h);
            else DrawOpaque(captured, w, h);
        }
        else if (_fxaa is not null) _fxaa.Draw(w, h);
        else
        {
            _renderer.DrawWorld(world, w, h, pixels: ScreenPixelCount);
            // The shutter's frame: its 3D view is the photo.
            Backend.TakeScreen(view, w, h);
        }
        if (comparison is not null) WriteComparison(_pendingComparison!, comparison.Value, w, h);
        _pendingComparison = null;
        UiOverlay.Instance.Draw(_painter);
        var overlays = RenderSources.Overlays;
        for (var i = 0; i < overlays.Count; i++) overlays[i].Draw(_painter);
        if (_covering)
        {
            // The warm-up: drawn for the GL's sake, never shown.
            WarmUpUi();
            _painter.EndFrame();
            DrawCard();
        }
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

    // A render target's picture over the whole screen, rows flipped (GL keeps them bottom first), without
    // blending: blending leaves partial alpha in a target.
    /// <summary>The framebuffer's own pixels (more than the window's points on a HiDPI screen).</summary>
    private static int ScreenPixelCount => Raylib.GetRenderWidth() * Raylib.GetRenderHeight();

    private static void DrawOpaque(Raylib_cs.Texture2D picture, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        PlayerLoop.Remove("window");
        RememberPlacement();
        Graphics.Backend = _previousBackend;
        RenderSources.Fonts = EstimatedFontMetrics.Instance;
        UI.TextMetrics.Current = _previousMetrics;
        CloseAudio();
        _fonts.Dispose();
        _fxaa?.Dispose();
        _renderer.Dispose();
        _buttons?.Dispose();
        Raylib.CloseWindow();
    }
}
