/*
 * Draws camera views into off-screen GPU textures and copies pixels, from those textures or from
 * the screen, into a texture held in memory. RenderCamera and ReadPixels both go through TargetOf,
 * which keeps the GPU target in the render texture's NativeHandle, so a read finds what an earlier
 * render drew. Either pixel source ends in Copy, which clips and, for the screen, turns the rows
 * over. The calls need the thread on which Raylib's GL context is current.
 */
using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RenderTexture = Shutterbug.Platform.Rendering.RenderTexture;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;

namespace Shutterbug.Platform.Hosting;

/// <summary>
/// Cameras rendered on the GPU: a render texture gets a Raylib target (colour plus 24-bit depth) on its
/// first use, the camera's 3D view is drawn into it once, and pixels are read back bottom row first.
/// </summary>
internal sealed unsafe class RaylibRenderBackend : IRenderBackend
{
    /// <summary>
    /// A class rather than a struct, so whoever holds the handle sees the same Disposed flag and
    /// the GPU texture is unloaded once.
    /// </summary>
    private sealed class Target(RlRenderTexture rt) : IDisposable
    {
        public RlRenderTexture Rt = rt;
        public bool Disposed;

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Raylib.UnloadRenderTexture(Rt);
        }
    }

    private readonly RaylibRenderer _renderer;
    private readonly Func<IRenderWorld> _world;

    public RaylibRenderBackend(RaylibRenderer renderer, Func<IRenderWorld> world)
    {
        _renderer = renderer;
        _world = world;
    }

    public int Renders { get; private set; }

    private static Target TargetOf(RenderTexture rt)
    {
        // A disposed target fails this pattern, so the texture gets a new one instead of drawing
        // into an unloaded id.
        if (rt.NativeHandle is Target { Disposed: false } t) return t;
        var created = new Target(Raylib.LoadRenderTexture(rt.Width, rt.Height));
        rt.NativeHandle = created;
        return created;
    }

    public void RenderCamera(Camera camera, RenderTexture? target)
    {
        // The screen is drawn every frame by the host; only off-screen targets render on request.
        if (target is null) return;
        var t = TargetOf(target);
        Raylib.BeginTextureMode(t.Rt);
        _renderer.DrawWorld(_world(), target.Width, target.Height, SceneRenderWorld.ViewOf(camera));
        Raylib.EndTextureMode();
        Renders++;
    }

    public void ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        if (source is null)
        {
            ReadScreen(rect, destination, destX, destY);
            return;
        }
        var t = TargetOf(source);
        var img = Raylib.LoadImageFromTexture(t.Rt.Texture);
        // The image is unmanaged memory, so it is unloaded even if the copy throws.
        try { Copy((byte*)img.Data, img.Width, img.Height, flipRows: false, rect, destination, destX, destY); }
        finally { Raylib.UnloadImage(img); }
    }

    private static void ReadScreen(Rect rect, Texture2D destination, int destX, int destY)
    {
        var img = Raylib.LoadImageFromScreen();
        try { Copy((byte*)img.Data, img.Width, img.Height, flipRows: true, rect, destination, destX, destY); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Copies RGBA source pixels (rows bottom-up, or top-down when flipped) into a texture.</summary>
    private static void Copy(byte* src, int sw, int sh, bool flipRows, Rect rect, Texture2D dst, int destX, int destY)
    {
        // The casts cut fractions off: a rect at 10.9 starts at pixel 10.
        int x0 = (int)rect.X, y0 = (int)rect.Y, w = (int)rect.Width, h = (int)rect.Height;
        var bpp = dst.BytesPerPixel;
        var data = dst.Data;
        for (var y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            // Rows outside either image are skipped, not an error; those destination pixels keep
            // their old values.
            if (sy < 0 || sy >= sh || dy < 0 || dy >= dst.Height) continue;
            // Screen images arrive top row first while rect counts from the bottom: at a height of
            // 720, sy 0 reads row 719.
            var row = flipRows ? sh - 1 - sy : sy;
            for (var x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if (sx < 0 || sx >= sw || dx < 0 || dx >= dst.Width) continue;
                var si = (row * sw + sx) * 4;
                var di = (dy * dst.Width + dx) * bpp;
                data[di] = src[si];
                data[di + 1] = src[si + 1];
                data[di + 2] = src[si + 2];
                // Destinations without a fourth byte per pixel drop the alpha.
                if (bpp == 4) data[di + 3] = src[si + 3];
            }
        }
    }
}
