using System.Runtime.InteropServices;

namespace Shutterbug.Platform.Desktop;

/// <summary>
/// The left button's edges as AppKit hands them to the game's window: a local event monitor (called for
/// every event the application dispatches, before the window gets it) notes each press and release and
/// passes the event on unchanged.
/// </summary>
/// <remarks>
/// The monitor's handler is a block: a global block literal made here, with a handle to this object
/// after its standard fields, so nothing about the window lives in static state. Positions come in window
/// points with the origin at the bottom left; the content view fills the window's bottom, so the top-left
/// point is the window's height in points minus y.
/// </remarks>
internal sealed unsafe class CocoaButtons : RecordedButtons
{
    private const ulong LeftMouseDownMask = 1ul << 1;
    private const ulong LeftMouseUpMask = 1ul << 2;
    private const nuint LeftMouseDown = 1;
    private const nuint LeftMouseUp = 2;
    private const int BlockIsGlobal = 1 << 28;
    private const int BlockHasSignature = 1 << 30;
    private const string ObjC = "/usr/lib/libobjc.A.dylib";
    private const string LibSystem = "/usr/lib/libSystem.B.dylib";
    private const string BlocksRuntime = "/usr/lib/system/libsystem_blocks.dylib";

    [StructLayout(LayoutKind.Sequential)]
    private struct BlockDescriptor
    {
        public nuint Reserved;
        public nuint Size;
        public byte* Signature;
    }

    /// <summary>A block literal's layout, then what the handler needs: only the first five fields are the runtime's.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct HandlerBlock
    {
        public nint Isa;
        public int Flags;
        public int Reserved;
        public delegate* unmanaged<HandlerBlock*, nint, nint> Invoke;
        public BlockDescriptor* Descriptor;
        public nint Self;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Point
    {
        public double X;
        public double Y;
    }

    private readonly nint _window;
    private readonly Messages _send;
    private HandlerBlock* _block;
    private nint _monitor;
    private GCHandle _self;

    /// <summary>objc_msgSend under each signature used here, and the selectors it is sent with.</summary>
    private readonly struct Messages(nint send)
    {
        public readonly delegate* unmanaged<nint, nint, nint> Object = (delegate* unmanaged<nint, nint, nint>)send;
        public readonly delegate* unmanaged<nint, nint, nuint> Unsigned = (delegate* unmanaged<nint, nint, nuint>)send;
        public readonly delegate* unmanaged<nint, nint, Point> Point = (delegate* unmanaged<nint, nint, Point>)send;
        public readonly delegate* unmanaged<nint, nint, ulong, nint, nint> Monitor = (delegate* unmanaged<nint, nint, ulong, nint, nint>)send;
        public readonly delegate* unmanaged<nint, nint, nint, void> WithObject = (delegate* unmanaged<nint, nint, nint, void>)send;
        public readonly nint Window = sel_registerName("window");
        public readonly nint Type = sel_registerName("type");
        public readonly nint Location = sel_registerName("locationInWindow");
    }

    private CocoaButtons(nint window, Messages send)
    {
        _window = window;
        _send = send;
    }

    public static CocoaButtons? TryOpen(nint window)
    {
        if (window == 0) return null;
        try
        {
            var send = new Messages(NativeLibrary.GetExport(NativeLibrary.Load(ObjC), "objc_msgSend"));
            // libSystem re-exports the blocks runtime; ask the library that defines it if that lookup fails.
            if (!NativeLibrary.TryGetExport(NativeLibrary.Load(LibSystem), "_NSConcreteGlobalBlock", out var globalBlock))
                globalBlock = NativeLibrary.GetExport(NativeLibrary.Load(BlocksRuntime), "_NSConcreteGlobalBlock");
            var nsEvent = objc_getClass("NSEvent");
            if (nsEvent == 0) return null;

            var buttons = new CocoaButtons(window, send);
            buttons._self = GCHandle.Alloc(buttons, GCHandleType.Normal);
            // Kept for as long as the monitor may call it: freed only once the monitor is removed.
            var signature = "@16@?0@8"u8;
            var memory = (byte*)NativeMemory.AllocZeroed((nuint)(sizeof(HandlerBlock) + sizeof(BlockDescriptor) + signature.Length + 1));
            var block = (HandlerBlock*)memory;
            var descriptor = (BlockDescriptor*)(memory + sizeof(HandlerBlock));
            var text = memory + sizeof(HandlerBlock) + sizeof(BlockDescriptor);
            signature.CopyTo(new Span<byte>(text, signature.Length));
            descriptor->Size = (nuint)sizeof(HandlerBlock);
            descriptor->Signature = text;
            block->Isa = globalBlock;
            block->Flags = BlockIsGlobal | BlockHasSignature;
            block->Invoke = &Handle;
            block->Descriptor = descriptor;
            block->Self = GCHandle.ToIntPtr(buttons._self);
            buttons._block = block;

            var monitor = send.Monitor(nsEvent, sel_registerName("addLocalMonitorForEventsMatchingMask:handler:"),
                LeftMouseDownMask | LeftMouseUpMask, (nint)block);
            if (monitor == 0)
            {
                buttons.Dispose();
                return null;
            }
            buttons._monitor = send.Object(monitor, sel_registerName("retain"));
            return buttons;
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
        catch (BadImageFormatException) { return null; }
    }

    [UnmanagedCallersOnly]
    private static nint Handle(HandlerBlock* block, nint ev)
    {
        if (ev == 0 || block->Self == 0) return ev;
        var self = (CocoaButtons)GCHandle.FromIntPtr(block->Self).Target!;
        var send = self._send;
        if (send.Object(ev, send.Window) != self._window) return ev;
        var type = send.Unsigned(ev, send.Type);
        if (type is LeftMouseDown or LeftMouseUp)
        {
            var at = send.Point(ev, send.Location);
            self.Record(type == LeftMouseDown, at.X, at.Y);
        }
        return ev;
    }

    protected override (int X, int Y) ToPoints(double x, double y, in Place place) => ((int)x, (int)(place.Height - y));

    public override void Dispose()
    {
        if (_monitor != 0)
        {
            var nsEvent = objc_getClass("NSEvent");
            _send.WithObject(nsEvent, sel_registerName("removeMonitor:"), _monitor);
            _send.Object(_monitor, sel_registerName("release"));
            _monitor = 0;
        }
        if (_block is not null)
        {
            NativeMemory.Free(_block);
            _block = null;
        }
        if (_self.IsAllocated) _self.Free();
    }

    [DllImport(ObjC)] private static extern nint objc_getClass(string name);
    [DllImport(ObjC)] private static extern nint sel_registerName(string name);
}
