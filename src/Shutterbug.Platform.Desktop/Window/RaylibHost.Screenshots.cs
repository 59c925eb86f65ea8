using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;
using Image = Raylib_cs.Image;
using Color = Shutterbug.Platform.Core.Color;
using Texture2D = Shutterbug.Platform.Rendering.Texture2D;

namespace Shutterbug.Platform.Desktop;

/// <summary>Screenshots of the window, and the capture comparison scripts ask for.</summary>
public sealed partial class RaylibHost
{
    private string? _pendingScreenshot;

    /// <summary>Writes a PNG of the next rendered frame (the whole window, UI included).</summary>
    public bool RequestScreenshot(string path)
    {
        _pendingScreenshot = path;
        return true;
    }


    /// <summary>
    /// In the next rendered frame, writes <c>STEM.png</c>, the main camera captured the way the photo
    /// camera does it, <c>STEM-window.png</c>, the window's own 3D view of that frame before any UI, and
    /// <c>STEM-shown.png</c>, the photo drawn full screen from its GPU copy as the UI draws pictures.
    /// </summary>
    public bool RequestCaptureComparison(string stem)
    {
        _pendingComparison = stem;
        return true;
    }

    private string? _pendingComparison;

    // Begun before the frame's 3D view is drawn, so the photo is taken as the photo camera's are.
    private (PendingCapture Shot, Texture2D Photo)? BeginComparison(int w, int h)
    {
        if (Camera.Main is not { } camera) return null;
        var photo = new Texture2D(w, h, Rendering.TextureFormat.RGB24) { Name = "Screenshot" };
        return (CameraCapture.Begin(camera, new RenderTexture(w, h), photo, null), photo);
    }

    private void WriteComparison(string stem, (PendingCapture Shot, Texture2D Photo) comparison, int w, int h)
    {
        var window = ReadScreen(w, h);
        comparison.Shot.Finish();
        var photo = comparison.Photo;
        // The photo as the UI shows it (its GPU copy), over magenta so a see-through pixel would show;
        // then the frame's 3D view is drawn again for the UI that follows.
        Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255));
        _painter.DrawTexture(photo, new Rect(0, 0, w, h), Color.White);
        var shown = ReadScreen(w, h);
        _renderer.DrawWorld(RenderSources.World, w, h, pixels: ScreenPixelCount);
        WriteShot(() => WritePng(photo, stem + ".png"), stem + ".png");
        WriteShot(() => WritePng(window, stem + "-window.png"), stem + "-window.png");
        WriteShot(() => WritePng(shown, stem + "-shown.png"), stem + "-shown.png");
    }

    private readonly List<string> _writeFailures = new();

    /// <summary>Why a screenshot or capture file of the last frames could not be written (path: problem), once each; empty when all went well.</summary>
    public IReadOnlyList<string> TakeWriteFailures()
    {
        if (_writeFailures.Count == 0) return [];
        var said = _writeFailures.ToArray();
        _writeFailures.Clear();
        return said;
    }

    /// <summary>Writes a texture (row 0 at the bottom) as a PNG the right way up; throws <see cref="FileRefusedException"/>.</summary>
    public static unsafe void WritePng(Texture2D t, string path)
    {
        var bpp = t.BytesPerPixel;
        var rows = new byte[t.Data.Length];
        for (var y = 0; y < t.Height; y++)
            Buffer.BlockCopy(t.Data, y * t.Width * bpp, rows, (t.Height - 1 - y) * t.Width * bpp, t.Width * bpp);
        fixed (byte* p = rows)
        {
            var img = new Image
            {
                Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1,
                Format = bpp == 3 ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8,
            };
            SavePng(img, path);
        }
    }

    /// <summary>
    /// Encodes in memory and writes through a fresh temp file renamed into place, so a link planted at the
    /// path is replaced, never followed, and a failed write (full disk, a folder there) is reported.
    /// </summary>
    private static unsafe void SavePng(Image img, string path)
    {
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
        if (png is null || size <= 0) throw new FileRefusedException(path, "the picture could not be encoded");
        try { SafeFile.WriteAtomic(path, new ReadOnlySpan<byte>(png, size)); }
        finally { Raylib.MemFree(png); }
    }

    private void WriteShot(Action write, string path)
    {
        try { write(); }
        catch (FileRefusedException e) { _writeFailures.Add(e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _writeFailures.Add($"{path}: {e.Message}"); }
    }

    /// <summary>Renders the 3D view once into a render target of the given size and reads it back (RGB24, upright).</summary>
    public Texture2D Capture(int width, int height) => Backend.Capture(RenderSources.World, width, height);

    private static unsafe Texture2D ReadScreen(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var tex = new Texture2D(img.Width, img.Height, Rendering.TextureFormat.RGB24) { Name = "Window" };
            var src = (byte*)img.Data;
            // Screen images come top row first; ours keep row 0 at the bottom.
            for (var y = 0; y < img.Height; y++)
            {
                var srow = (img.Height - 1 - y) * img.Width * 4;
                var drow = y * img.Width * 3;
                for (var x = 0; x < img.Width; x++)
                {
                    tex.Data[drow + x * 3] = src[srow + x * 4];
                    tex.Data[drow + x * 3 + 1] = src[srow + x * 4 + 1];
                    tex.Data[drow + x * 3 + 2] = src[srow + x * 4 + 2];
                }
            }
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }

    private void SaveScreen(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
            WriteShot(() => SavePng(img, path), path);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
