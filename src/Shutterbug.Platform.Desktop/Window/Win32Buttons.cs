using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// The left button's edges as Windows posts them to the game's window: the window's procedure is
/// subclassed, every message still goes on to the one GLFW set, and a button message is noted first.
/// </summary>
/// <remarks>
/// The procedure finds this object through a window property holding a handle to it, so nothing about the
/// window lives in static state. Positions come in client pixels; a release outside the window (the button
/// is captured while held) is kept like any other.
/// </remarks>
internal sealed unsafe class Win32Buttons : RecordedButtons
{
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmLButtonDblClk = 0x0203;
    private const string Property = "Shutterbug.QuickButtons";

    private nint _window;
    private readonly nint _previous;
    private GCHandle _self;

    private Win32Buttons(nint window, nint previous, GCHandle self)
    {
        _window = window;
        _previous = previous;
        _self = self;
    }

    public static Win32Buttons? TryOpen(nint window)
    {
        // 32-bit user32 has no SetWindowLongPtrW export; the game ships 64-bit only.
        if (window == 0 || !Environment.Is64BitProcess) return null;
        try
        {
            var self = GCHandle.Alloc(null, GCHandleType.Normal);
            if (SetPropW(window, Property, GCHandle.ToIntPtr(self)) == 0)
            {
                self.Free();
                return null;
            }
            var buttons = new Win32Buttons(window, GetWindowLongPtrW(window, GwlpWndProc), self);
            self.Target = buttons;
            if (buttons._previous == 0
                || SetWindowLongPtrW(window, GwlpWndProc, (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&WindowProcedure) == 0)
            {
                RemovePropW(window, Property);
                self.Free();
                return null;
            }
            return buttons;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvStdcall)])]
    private static nint WindowProcedure(nint window, uint message, nuint wParam, nint lParam)
    {
        var handle = GetPropW(window, Property);
        if (handle == 0) return DefWindowProcW(window, message, wParam, lParam);
        var self = (Win32Buttons)GCHandle.FromIntPtr(handle).Target!;
        if (message is WmLButtonDown or WmLButtonDblClk or WmLButtonUp)
        {
            var (x, y) = ClientPoint(lParam);
            self.Record(message != WmLButtonUp, x, y);
        }
        return CallWindowProcW(self._previous, window, message, wParam, lParam);
    }

    /// <summary>A button message's client position: two signed 16-bit halves (left of or above the window is negative).</summary>
    internal static (int X, int Y) ClientPoint(nint lParam) => ((short)(lParam & 0xFFFF), (short)((lParam >> 16) & 0xFFFF));

    protected override (int X, int Y) ToPoints(double x, double y, in Place place) =>
        ((int)(x * place.PointsPerPixelX), (int)(y * place.PointsPerPixelY));

    public override void Dispose()
    {
        if (_window == 0) return;
        // Only put GLFW's procedure back if nobody subclassed the window after us; otherwise ours stays in
        // the chain and passes everything on once the property is gone.
        var ours = (nint)(delegate* unmanaged[Stdcall]<nint, uint, nuint, nint, nint>)&WindowProcedure;
        if (GetWindowLongPtrW(_window, GwlpWndProc) == ours) SetWindowLongPtrW(_window, GwlpWndProc, _previous);
        else return; // the handle must outlive the chain that still calls us
        RemovePropW(_window, Property);
        _self.Free();
        _window = 0;
    }

    private const string User32 = "user32.dll";

    [DllImport(User32, CharSet = CharSet.Unicode)] private static extern int SetPropW(nint window, string name, nint data);
    [DllImport(User32, CharSet = CharSet.Unicode)] private static extern nint GetPropW(nint window, string name);
    [DllImport(User32, CharSet = CharSet.Unicode)] private static extern nint RemovePropW(nint window, string name);
    [DllImport(User32)] private static extern nint GetWindowLongPtrW(nint window, int index);
    [DllImport(User32)] private static extern nint SetWindowLongPtrW(nint window, int index, nint value);
    [DllImport(User32)] private static extern nint CallWindowProcW(nint previous, nint window, uint message, nuint wParam, nint lParam);
    [DllImport(User32)] private static extern nint DefWindowProcW(nint window, uint message, nuint wParam, nint lParam);
}
