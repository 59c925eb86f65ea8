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
    /// <summary>The picture, when it is in memory.</summary>
    public Texture2D? Photo { get; set; }

    /// <summary>"Person Alice" → "Alice".</summary>
    public string PersonName => Person.StartsWith("Person ", StringComparison.Ordinal) ? Person["Person ".Length..] : Person;
}

/// <summary>The photos of the park being played, oldest first.</summary>
public sealed class PhotoAlbum
{
    /// <summary>Pictures kept in memory at most; older entries keep their file and caption, not their pixels.</summary>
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
            old.Release();
        }
        Added?.Invoke(entry);
    }

    /// <summary>Empties the album and lets go of its pictures (the PNGs stay on disk).</summary>
    public void Clear()
    {
        foreach (var e in _entries)
        {
            e.Photo?.Release();
            e.Photo = null;
        }
        _entries.Clear();
    }
}
