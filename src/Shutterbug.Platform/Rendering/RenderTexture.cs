using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

/// <summary>
/// An off-screen render target: a colour buffer with a depth buffer. The software renderer keeps its
/// pixels here; a GPU backend keeps its own handle in <see cref="NativeHandle"/>.
/// </summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits = 24)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "render texture size must be positive");
        if (depthBits is not (0 or 16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(depthBits), "depth must be 0, 16, 24 or 32 bits");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool IsCreated { get; private set; }

    /// <summary>The target that reads of pixels come from; null means the screen.</summary>
    public static RenderTexture? Active { get => Runtime.Current.Rendering.ActiveTarget; set => Runtime.Current.Rendering.ActiveTarget = value; }

    /// <summary>RGBA bytes, row 0 at the bottom (software backend).</summary>
    internal byte[] Pixels { get; private set; } = [];
    internal float[] Depth { get; private set; } = [];

    /// <summary>Backend-owned GPU object, if any.</summary>
    public object? NativeHandle { get; set; }

    /// <summary>Allocates the buffers now (otherwise the first render does).</summary>
    public void Create()
    {
        if (IsCreated) return;
        Pixels = new byte[Width * Height * 4];
        Depth = new float[Width * Height];
        IsCreated = true;
    }

    public void Release()
    {
        Pixels = [];
        Depth = [];
        IsCreated = false;
        if (NativeHandle is IDisposable d) d.Dispose();
        NativeHandle = null;
    }
}
