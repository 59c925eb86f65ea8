using Shutterbug.Game.Photo;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Album;

/// <summary>One photo of the album: who asked, the verdict, the post's caption and its counters.</summary>
public sealed class AlbumEntry
{
    /// <summary>The scene object of the person photographed, e.g. "Person Alice".</summary>
    public string Person { get; init; } = "";
    public bool Success { get; init; }
    public string Caption { get; init; } = "";
    public int Likes { get; init; }
    public int Comments { get; init; }
    public int Shares { get; init; }
    public int Saves { get; init; }
    public DateTime TakenUtc { get; init; }
    /// <summary>Where the PNG was written, relative to the pictures folder; null while it is not on disk.</summary>
    public string? File { get; set; }
    /// <summary>The picture at half size (the album's screens need no more; the PNG has it whole), when in memory.</summary>
    public Texture2D? Photo { get; set; }

    /// <summary>
    /// A half-size copy of a picture, each pixel the mean of four (a picture a pixel thin is copied
    /// whole), in pooled pixels the album gives back when it lets the copy go.
    /// </summary>
    public static Texture2D HalfSize(Texture2D picture)
    {
        if (picture.Width < 2 || picture.Height < 2)
        {
            var copy = PicturePool.RentTexture(picture.Width, picture.Height, picture.Format, picture.Name);
            picture.Data.CopyTo(copy.Data, 0);
            copy.Apply();
            return copy;
        }
        int w = picture.Width / 2, h = picture.Height / 2, bpp = picture.BytesPerPixel, stride = picture.Width * bpp;
        var half = PicturePool.RentTexture(w, h, picture.Format, picture.Name);
        var src = picture.Data;
        var dst = half.Data;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var a = (2 * y) * stride + 2 * x * bpp;
            var o = (y * w + x) * bpp;
            for (var c = 0; c < bpp; c++)
                dst[o + c] = (byte)((src[a + c] + src[a + bpp + c] + src[a + stride + c] + src[a + stride + bpp + c] + 2) / 4);
        }
        half.Apply();
        return half;
    }

    /// <summary>"Person Alice" → "Alice".</summary>
    public string PersonName => Person.StartsWith("Person ", StringComparison.Ordinal) ? Person["Person ".Length..] : Person;
}

/// <summary>The photos of the park being played, oldest first.</summary>
public sealed class PhotoAlbum
{
    /// <summary>Pictures kept in memory at most (half size, 0.4 MB each for the shipped window); older entries keep their file and caption, not their pixels.</summary>
    public const int PicturesInMemory = 36;

    private readonly List<AlbumEntry> _entries = new();

    public IReadOnlyList<AlbumEntry> Entries => _entries;
    public int Count => _entries.Count;

    /// <summary>Raised after an entry was added.</summary>
    public event Action<AlbumEntry>? Added;

    public void Add(AlbumEntry entry)
    {
        _entries.Add(entry);
        var drop = _entries.Count - PicturesInMemory - 1;
        if (drop >= 0 && _entries[drop].Photo is { } old)
        {
            _entries[drop].Photo = null;
            Free(old);
        }
        Added?.Invoke(entry);
    }

    /// <summary>Empties the album and lets go of its pictures (the PNGs stay on disk).</summary>
    public void Clear()
    {
        foreach (var e in _entries)
        {
            if (e.Photo is { } photo) Free(photo);
            e.Photo = null;
        }
        _entries.Clear();
    }

    private static void Free(Texture2D photo)
    {
        photo.Release();
        PicturePool.Return(photo.Data);
    }
}
