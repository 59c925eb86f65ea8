namespace Shutterbug.Platform.Desktop;

/// <summary>
/// Every press and release of the left mouse button, in order, as the system delivered them. Raylib keeps
/// one button state per frame, so a press and a release that reach it in the same frame (a touchpad tap,
/// a quick click) cancel out there; these read the system's own events and hand them out once per frame.
/// </summary>
/// <remarks>
/// One kind per desktop: X11 reads the server's raw events on a connection of its own, Windows listens in
/// on the window's messages, macOS on the application's events. Where none can be had <see cref="TryOpen"/>
/// gives null and the host keeps Raylib's state alone.
/// </remarks>
internal abstract class QuickButtons : IDisposable
{
    /// <summary>More edges than any frame sees; the rest of a flood waits for the next frame.</summary>
    protected const int MaxEdges = 16;

    /// <summary>One press (<see cref="Down"/>) or release of the left button at window points, origin top left.</summary>
    public readonly record struct Edge(bool Down, int X, int Y);

    /// <summary>
    /// Where the window's client area is on the screen (in the system's pixels), its size in the game's
    /// points, and what Raylib scales the system's pixels by to get points (below 1 on a HiDPI screen).
    /// </summary>
    public readonly record struct Place(int X, int Y, int Width, int Height, float PointsPerPixelX = 1, float PointsPerPixelY = 1);

    /// <summary>The kind for this desktop, listening to the window Raylib has open; null where there is none.</summary>
    public static QuickButtons? TryOpen()
    {
        if (OperatingSystem.IsLinux()) return X11Buttons.TryOpen();
        if (OperatingSystem.IsWindows()) return Win32Buttons.TryOpen(WindowHandle());
        if (OperatingSystem.IsMacOS()) return CocoaButtons.TryOpen(WindowHandle());
        return null;
    }

    /// <summary>The native window: HWND on Windows, NSWindow on macOS.</summary>
    private static unsafe nint WindowHandle() => (nint)Raylib_cs.Raylib.GetWindowHandle();

    /// <summary>The left-button edges since the last call, oldest first, placed against the window at <paramref name="place"/>.</summary>
    public abstract ReadOnlySpan<Edge> Drain(in Place place);

    /// <summary>
    /// Drops what came meanwhile: clicks made elsewhere while the window was minimised would otherwise be
    /// placed against wherever the pointer is once it is back.
    /// </summary>
    public abstract void Discard();

    public abstract void Dispose();
}

/// <summary>
/// Edges recorded as the system calls in (on the main thread, while Raylib polls events), kept in window
/// pixels or points as the system gives them until the next frame drains them.
/// </summary>
internal abstract class RecordedButtons : QuickButtons
{
    private readonly (bool Down, double X, double Y)[] _seen = new (bool, double, double)[MaxEdges];
    private readonly Edge[] _edges = new Edge[MaxEdges];
    private int _count;

    /// <summary>A flood past what a frame holds keeps its first edges: a tap's press and release stay together.</summary>
    protected void Record(bool down, double x, double y)
    {
        if (_count < MaxEdges) _seen[_count++] = (down, x, y);
    }

    /// <summary>Window points, origin top left, from what the system recorded.</summary>
    protected abstract (int X, int Y) ToPoints(double x, double y, in Place place);

    public override ReadOnlySpan<Edge> Drain(in Place place)
    {
        for (var i = 0; i < _count; i++)
        {
            var (x, y) = ToPoints(_seen[i].X, _seen[i].Y, place);
            _edges[i] = new Edge(_seen[i].Down, x, y);
        }
        var n = _count;
        _count = 0;
        return _edges.AsSpan(0, n);
    }

    public override void Discard() => _count = 0;
}
