using System.Runtime.InteropServices;

namespace Shutterbug.Platform.Desktop;

/// <summary>Whether the current GL context is drawn by a CPU rasteriser (Mesa's llvmpipe, softpipe, swrast).</summary>
internal static unsafe class SoftwareGl
{
    private const int GlRenderer = 0x1F01;

    private static readonly string Library = OperatingSystem.IsWindows() ? "opengl32.dll"
        : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
    private static delegate* unmanaged<void> _flush;

    /// <summary>The GL_RENDERER string of the current context ("" when it cannot be read).</summary>
    public static string Renderer
    {
        get
        {
            if (!NativeLibrary.TryLoad(Library, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var f)) return "";
            var s = ((delegate* unmanaged<int, byte*>)f)(GlRenderer);
            return s is null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
        }
    }

    /// <summary>glFlush: hands what was drawn so far to the GL without waiting for it.</summary>
    public static void Flush()
    {
        if (_flush is null)
        {
            if (!NativeLibrary.TryLoad(Library, out var handle) || !NativeLibrary.TryGetExport(handle, "glFlush", out var f)) return;
            _flush = (delegate* unmanaged<void>)f;
        }
        _flush();
    }

    public static bool IsActive
    {
        get
        {
            var r = Renderer;
            return r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                   r.Contains("swrast", StringComparison.OrdinalIgnoreCase) || r.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase);
        }
    }
}
