using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Where the window sits: the first window fits its monitor, the windowed size and place are kept
/// across full screen and between runs, and a minimised window sleeps.
/// </summary>
public sealed partial class RaylibHost
{
    /// <summary>Most of a monitor's height a first portrait window takes, so the task bar and title bar stay clear.</summary>
    public const float MaxMonitorShare = 0.85f;
    private const string PrefX = "window.x", PrefY = "window.y", PrefW = "window.width", PrefH = "window.height";
    private const int MinimisedSleepMs = 100;

    // The last windowed size and place, kept while windowed so full screen can give them back.
    private int _windowX, _windowY, _windowW, _windowH;
    private bool _haveWindowed;
    private bool _wasFullScreen;

    /// <summary>
    /// Sizes and places the first window: where the last run left it when that still fits a monitor,
    /// else the asked size, shrunk (keeping its shape) to fit the monitor it opened on, centred.
    /// </summary>
    private static void PlaceFirstWindow(HostOptions options)
    {
        if (options.FullScreen) return;
        var mon = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(mon);
        var (mw, mh) = (Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
        if (mw <= 0 || mh <= 0) return;

        if (options.RememberPlacement && Prefs.HasKey(PrefW) && Prefs.HasKey(PrefH))
        {
            int x = Prefs.GetInt(PrefX), y = Prefs.GetInt(PrefY), w = Prefs.GetInt(PrefW), h = Prefs.GetInt(PrefH);
            if (w >= 64 && h >= 64 && OnSomeMonitor(x, y, w, h))
            {
                Raylib.SetWindowSize(w, h);
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
        if (!options.FitToMonitor) return;
        // The asked size is in points; the monitor and the window are sized in pixels, twice as many on a 2× screen.
        var dpi = Raylib.GetWindowScaleDPI();
        var (fw, fh) = Fit((int)MathF.Round(options.Width * Math.Max(1f, dpi.X)), (int)MathF.Round(options.Height * Math.Max(1f, dpi.Y)), mw, mh);
        Raylib.SetWindowSize(fw, fh);
        Raylib.SetWindowPosition((int)origin.X + (mw - fw) / 2, (int)origin.Y + Math.Max(0, (mh - fh) / 2));
    }

    /// <summary>The asked window size, shrunk with its shape kept until it is at most <see cref="MaxMonitorShare"/> of the monitor each way.</summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        var scale = MathF.Min(1f, MathF.Min(monitorHeight * MaxMonitorShare / height, monitorWidth * MaxMonitorShare / width));
        return (Math.Max(64, (int)MathF.Round(width * scale)), Math.Max(64, (int)MathF.Round(height * scale)));
    }

    private static bool OnSomeMonitor(int x, int y, int w, int h)
    {
        // The title bar must be on a monitor that still exists, and the window no bigger than it.
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var o = Raylib.GetMonitorPosition(m);
            int mx = (int)o.X, my = (int)o.Y, mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
            if (w <= mw && h <= mh && x + w / 2 >= mx && x + w / 2 < mx + mw && y >= my && y < my + mh) return true;
        }
        return false;
    }

    /// <summary>Keeps the windowed size and place up to date, and says in the log whenever the window changes mode.</summary>
    private void TrackWindow()
    {
        var full = Raylib.IsWindowFullscreen();
        if (!full && !Raylib.IsWindowMinimized())
        {
            var p = Raylib.GetWindowPosition();
            int x = (int)p.X, y = (int)p.Y, w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var changed = !_haveWindowed || x != _windowX || y != _windowY || w != _windowW || h != _windowH;
            (_windowX, _windowY, _windowW, _windowH, _haveWindowed) = (x, y, w, h, true);
            if ((changed || _wasFullScreen) && _options.LogPlacement) LogWindow();
        }
        if (full != _wasFullScreen && full && _options.LogPlacement) LogWindow();
        _wasFullScreen = full;
    }

    private void LogWindow()
    {
        var text = Raylib.IsWindowFullscreen()
            ? FormattableString.Invariant($"window: full screen {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}")
            : FormattableString.Invariant($"window: {_windowW}×{_windowH} at {_windowX},{_windowY}");
        Log.Info(text);
    }

    private void ToggleFullScreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            TrackWindow();
            var mon = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(mon), Raylib.GetMonitorHeight(mon));
            Raylib.ToggleFullscreen();
            return;
        }
        Raylib.ToggleFullscreen();
        // Back to exactly the windowed size and place it had, not the monitor's size.
        if (_haveWindowed)
        {
            Raylib.SetWindowSize(_windowW, _windowH);
            Raylib.SetWindowPosition(_windowX, _windowY);
        }
    }

    /// <summary>Keeps the windowed size and place for the next run (full screen keeps the one before it).</summary>
    private void RememberPlacement()
    {
        if (!_options.RememberPlacement || !_haveWindowed) return;
        Prefs.SetInt(PrefX, _windowX);
        Prefs.SetInt(PrefY, _windowY);
        Prefs.SetInt(PrefW, _windowW);
        Prefs.SetInt(PrefH, _windowH);
    }

    /// <summary>A minimised window draws nothing and runs no game time: it only listens for being restored, a few times a second.</summary>
    private bool SleepWhileMinimised()
    {
        if (!Raylib.IsWindowMinimized()) return false;
        Raylib.PollInputEvents();
        DropQuickTaps();
        Thread.Sleep(MinimisedSleepMs);
        _lastFrameStart = _clock.Elapsed.TotalSeconds;
        return true;
    }

}
