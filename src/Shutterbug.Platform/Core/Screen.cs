namespace Shutterbug.Platform.Core;

/// <summary>The game's screen in pixels, and the part of it not covered by notches and bars.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public static int Width => Runtime.Current.Screen.Width;
    public static int Height => Runtime.Current.Screen.Height;

    /// <summary>The safe area; the whole screen unless a host says otherwise.</summary>
    public static Rect SafeArea => Runtime.Current.Screen.SafeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Raised after the size changes, so layouts can follow.</summary>
    public static event Action? Resized
    {
        add => Runtime.Current.Screen.Resized += value;
        remove => Runtime.Current.Screen.Resized -= value;
    }

    public static void SetSize(int width, int height)
    {
        var s = Runtime.Current.Screen;
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == s.Width && height == s.Height) return;
        s.Width = width;
        s.Height = height;
        s.Resized?.Invoke();
    }

    public static void SetSafeArea(Rect? area) => Runtime.Current.Screen.SafeArea = area;

    /// <summary>Whether the window fills the screen (the host keeps it current).</summary>
    public static bool FullScreen { get => Runtime.Current.Screen.FullScreen; set => Runtime.Current.Screen.FullScreen = value; }

    /// <summary>Asks the host to switch between a window and full screen at its next frame.</summary>
    public static void RequestFullScreen(bool on) => Runtime.Current.Screen.FullScreenRequest = on;

    /// <summary>The pending full-screen request, once; null when there is none.</summary>
    public static bool? TakeFullScreenRequest()
    {
        var s = Runtime.Current.Screen;
        var r = s.FullScreenRequest;
        s.FullScreenRequest = null;
        return r;
    }
}

internal sealed class ScreenState
{
    public int Width = Screen.DefaultWidth;
    public int Height = Screen.DefaultHeight;
    public Rect? SafeArea;
    public Action? Resized;
    public bool FullScreen;
    public bool? FullScreenRequest;
}
