using System.Collections.Concurrent;
using System.Globalization;
using Shutterbug.Platform.Core;
using Shutterbug.Game.Photo;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Game.Album;

/// <summary>
/// Writes every photo as a PNG into the player's pictures folder, off the main thread so the shutter
/// never waits for the disk. A write that fails (full disk, no permission) costs that PNG only and is
/// said once, in <see cref="Problem"/>; the game goes on.
/// </summary>
public sealed class PhotoFolder
{
    public const string SubFolder = "Shutterbug";

    private readonly ConcurrentQueue<string> _failures = new();
    private readonly object _gate = new();
    private Task _pending = Task.CompletedTask;

    public PhotoFolder(string folder) => Folder = folder;

    /// <summary>The folder the PNGs go to.</summary>
    public string Folder { get; }

    /// <summary>The folder as a player reads it: the home folder as "~".</summary>
    public string DisplayFolder
    {
        get
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return home.Length > 1 && Folder.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + Folder[home.Length..] : Folder;
        }
    }

    /// <summary>Why photos are not being saved, once one failed; null while all is well.</summary>
    public string? Problem { get; private set; }

    /// <summary>
    /// The pictures folder: $XDG_PICTURES_DIR, else the one named in ~/.config/user-dirs.dirs, else
    /// ~/Pictures; with "Shutterbug" under it.
    /// </summary>
    public static string DefaultFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (string.IsNullOrWhiteSpace(pictures)) pictures = FromUserDirs(home);
        if (string.IsNullOrWhiteSpace(pictures)) pictures = Path.Combine(home, "Pictures");
        return Path.Combine(pictures, SubFolder);
    }

    private static string? FromUserDirs(string home)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config)) config = Path.Combine(home, ".config");
        try
        {
            var path = Path.Combine(config, "user-dirs.dirs");
            if (!System.IO.File.Exists(path)) return null;
            foreach (var line in System.IO.File.ReadLines(path))
            {
                var t = line.Trim();
                if (!t.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
                var value = t["XDG_PICTURES_DIR=".Length..].Trim('"');
                return value.Replace("$HOME", home, StringComparison.Ordinal);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>A file name for a photo: when it was taken and of whom, safe on every file system.</summary>
    public static string FileNameFor(AlbumEntry entry, int number)
    {
        var who = new string(entry.PersonName.Where(char.IsLetterOrDigit).ToArray());
        if (who.Length == 0) who = "photo";
        return string.Create(CultureInfo.InvariantCulture, $"{entry.TakenUtc.ToLocalTime():yyyy-MM-dd_HH-mm-ss}_{number:00}_{who}.png");
    }

    /// <summary>Queues the picture's PNG under <paramref name="fileName"/>; the pixels are copied first (into a pooled array).</summary>
    public void Save(Texture2D picture, string fileName)
    {
        var pixels = PicturePool.Rent(picture.Data.Length);
        picture.Data.CopyTo(pixels, 0);
        int w = picture.Width, h = picture.Height, channels = picture.BytesPerPixel;
        var path = Path.Combine(Folder, fileName);
        lock (_gate) _pending = _pending.ContinueWith(_ => Write(pixels, w, h, channels, path), TaskScheduler.Default);
    }

    private void Write(byte[] pixels, int w, int h, int channels, string path)
    {
        var temp = path + ".part";
        try
        {
            Directory.CreateDirectory(Folder);
            // Straight into the file, a row at a time: no whole-picture buffers on the way.
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                PngFile.Write(file, pixels, w, h, channels);
            System.IO.File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { System.IO.File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            _failures.Enqueue(e.Message);
        }
        finally
        {
            PicturePool.Return(pixels);
        }
    }

    /// <summary>Waits for every queued write (at quit, and in tests).</summary>
    public void Flush()
    {
        Task pending;
        lock (_gate) pending = _pending;
        pending.Wait();
        TakeFailure();
    }

    /// <summary>The first failure since the last call, said once per run; call from the main thread.</summary>
    public string? TakeFailure()
    {
        string? said = null;
        while (_failures.TryDequeue(out var message))
        {
            if (Problem is not null) continue;
            Problem = message;
            said = message;
            Log.Warning($"photos: cannot write to {Folder} ({message}); the album keeps them until the game closes");
        }
        return said;
    }

    /// <summary>Reads a saved photo back; null when it is gone or not one of ours.</summary>
    public Texture2D? Load(string fileName)
    {
        byte[] bytes;
        try { bytes = System.IO.File.ReadAllBytes(Path.Combine(Folder, fileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (PngFile.Decode(bytes, out _) is not { } png) return null;
        var texture = new Texture2D(png.Width, png.Height, png.Channels == 3 ? TextureFormat.RGB24 : TextureFormat.RGBA32);
        if (texture.Data.Length != png.Pixels.Length) return null;
        png.Pixels.CopyTo(texture.Data, 0);
        texture.Apply();
        return texture;
    }
}
