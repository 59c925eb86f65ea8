using Shutterbug.Platform.Core;

namespace Shutterbug.Platform.Rendering;

public enum TextureFormat { RGB24, RGBA32 }

/// <summary>A picture in memory, rows bottom to top. The window host uploads it when it first draws it.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Format = format;
        Data = new byte[width * height * BytesPerPixel];
    }

    /// <summary>A texture over pixels the caller provides (a pooled array, say), exactly width × height × bytes per pixel long.</summary>
    public Texture2D(int width, int height, TextureFormat format, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Format = format;
        if (pixels.Length != width * height * BytesPerPixel) throw new ArgumentException("the pixels must fill the texture exactly", nameof(pixels));
        Data = pixels;
    }

    public string Name { get; set; } = "";
    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }
    public int BytesPerPixel => Format == TextureFormat.RGB24 ? 3 : 4;
    /// <summary>Raw pixels, row 0 at the bottom.</summary>
    public byte[] Data { get; }
    public int Version { get; private set; }
    /// <summary>Counts pixel writes through <see cref="SetPixel"/>, so a host can tell a picture changed since a read.</summary>
    internal int Writes { get; private set; }
    /// <summary>Sample smoothly (true) or pick nearest pixels (false).</summary>
    public bool Bilinear { get; set; } = true;

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Format == TextureFormat.RGB24
            ? Color.FromBytes(Data[i], Data[i + 1], Data[i + 2])
            : Color.FromBytes(Data[i], Data[i + 1], Data[i + 2], Data[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        Data[i] = c.R8; Data[i + 1] = c.G8; Data[i + 2] = c.B8;
        if (Format == TextureFormat.RGBA32) Data[i + 3] = c.A8;
        Writes++;
    }

    /// <summary>Copies a rectangle of the active render target (<see cref="RenderTexture.Active"/>; null: the screen) to (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY) =>
        Graphics.Backend.ReadPixels(RenderTexture.Active, source, this, destX, destY);

    /// <summary>Marks pixel changes for upload.</summary>
    public void Apply() => Version++;

    /// <summary>Raised by <see cref="Release"/>: a host drops its GPU copy of the texture.</summary>
    public static event Action<Texture2D>? Releasing
    {
        add => Runtime.Current.Rendering.Releasing += value;
        remove => Runtime.Current.Rendering.Releasing -= value;
    }

    /// <summary>Says the texture will not be drawn again (a photo that is no longer shown), so its GPU copy can go.</summary>
    public void Release() => Runtime.Current.Rendering.Releasing?.Invoke(this);

    private int Index(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return (y * Width + x) * BytesPerPixel;
    }
}

/// <summary>A region of a texture drawn by UI images, with an optional nine-slice border (pixels: left, bottom, right, top).</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, System.Numerics.Vector4 border = default, string name = "")
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        Name = name;
    }

    public Sprite(Texture2D texture, string name = "") : this(texture, new Rect(0, 0, texture.Width, texture.Height), default, name) { }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public System.Numerics.Vector4 Border { get; }
}
