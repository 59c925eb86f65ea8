namespace Shutterbug.Platform.Core;

/// <summary>Axis-aligned rectangle, origin at its minimum corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public System.Numerics.Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>The game's screen in pixels, and the part of it not covered by notches and bars.</summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static Rect? _safeArea;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;

    /// <summary>The safe area; the whole screen unless a host says otherwise.</summary>
    public static Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Raised after the size changes, so layouts can follow.</summary>
    public static event Action? Resized;

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke();
    }

    public static void SetSafeArea(Rect? area) => _safeArea = area;

    private static bool? _fullScreenRequest;

    /// <summary>Whether the window fills the screen (the host keeps it current).</summary>
    public static bool FullScreen { get; set; }

    /// <summary>Asks the host to switch between a window and full screen at its next frame.</summary>
    public static void RequestFullScreen(bool on) => _fullScreenRequest = on;

    /// <summary>The pending full-screen request, once; null when there is none.</summary>
    public static bool? TakeFullScreenRequest()
    {
        var r = _fullScreenRequest;
        _fullScreenRequest = null;
        return r;
    }

    internal static void Reset()
    {
        _fullScreenRequest = null;
        FullScreen = false;
        Width = DefaultWidth;
        Height = DefaultHeight;
        _safeArea = null;
        Resized = null;
    }
}
