using System.Runtime.InteropServices;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// The left button's edges as the X server saw them: its raw button events, read on a connection of its
/// own (any number of clients may listen to those on the root window).
/// </summary>
/// <remarks>
/// Raw events carry no position and come from anywhere on the screen: each one is kept only when the
/// pointer, asked at once, is inside the window. Without XInput 2 (or off X11) <see cref="TryOpen"/> gives null.
/// </remarks>
internal sealed unsafe class X11Buttons : QuickButtons
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private nint _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private readonly Edge[] _edges = new Edge[MaxEdges];

    private X11Buttons(nint display, nuint root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
    }

    public static new X11Buttons? TryOpen()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(null);
            if (display == 0) return null;
            // 2.1 or later, or the server holds raw events back while a button's implicit grab is on:
            // the release of every click would be lost.
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0
                || XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var root = XDefaultRootWindow(display);
            var bits = stackalloc byte[4];
            new Span<byte>(bits, 4).Clear();
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, root, &mask, 1);
            XFlush(display);

            return new X11Buttons(display, root, opcode);
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    public override ReadOnlySpan<Edge> Drain(in Place place)
    {
        var n = 0;
        var ev = stackalloc long[24];
        while (n < MaxEdges && XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (cookie->EvType is not (XiRawButtonPress or XiRawButtonRelease)) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            var detail = *(int*)((byte*)cookie->Data + RawEventDetailOffset);

            var down = cookie->EvType == XiRawButtonPress;
            XFreeEventData(_display, cookie);
            if (detail != LeftButton) continue;
            nuint rootReturn, child;
            int rx, ry, wx, wy;
            uint state;
            if (XQueryPointer(_display, _root, &rootReturn, &child, &rx, &ry, &wx, &wy, &state) == 0) continue;
            var x = (int)((rx - place.X) * place.PointsPerPixelX);
            var y = (int)((ry - place.Y) * place.PointsPerPixelY);
            if (x < 0 || y < 0 || x >= place.Width || y >= place.Height) continue;
            _edges[n++] = new Edge(down, x, y);
        }
        return _edges.AsSpan(0, n);
    }

    public override void Discard()
    {
        var ev = stackalloc long[24];
        while (XPending(_display) > 0) XNextEvent(_display, ev);
    }

    public override void Dispose()
    {
        if (_display == 0) return;
        XCloseDisplay(_display);
        _display = 0;
    }

    /// <summary>Where XIRawEvent keeps the button number, after the generic event head, time and device ids.</summary>
    private const int RawEventDetailOffset = 56;

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string Xlib = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [DllImport(Xlib)] private static extern nint XOpenDisplay(string? name);
    [DllImport(Xlib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Xlib)] private static extern int XQueryExtension(nint display, string name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(Xlib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Xlib)] private static extern int XFlush(nint display);
    [DllImport(Xlib)] private static extern int XPending(nint display);
    [DllImport(Xlib)] private static extern int XNextEvent(nint display, long* ev);
    [DllImport(Xlib)] private static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(Xlib)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(Xlib)]
    private static extern int XQueryPointer(nint display, nuint window, nuint* root, nuint* child, int* rootX, int* rootY,
        int* winX, int* winY, uint* mask);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, int* major, int* minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
