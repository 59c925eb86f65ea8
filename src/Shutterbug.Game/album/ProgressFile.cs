using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Shutterbug.Platform.Core;

namespace Shutterbug.Game.Album;

/// <summary>A request of the park that has had its photo.</summary>
public sealed record RequestDone(string Person, bool Success);

/// <summary>A photo of the album as the progress file keeps it (the picture itself is its PNG).</summary>
public sealed record AlbumRecord(string Person, bool Success, string Caption, int Likes, int Comments, int Shares, int Saves,
    DateTime TakenUtc, string? File);

/// <summary>Where the player is in a park: who has had a photo, and the album.</summary>
public sealed record Progress(int Version, string Park, IReadOnlyList<RequestDone> Requests, IReadOnlyList<AlbumRecord> Album)
{
    public const int CurrentVersion = 1;
    public bool IsEmpty => Requests.Count == 0 && Album.Count == 0;
}

[JsonSerializable(typeof(Progress))]
[JsonSourceGenerationOptions(WriteIndented = true, PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
internal sealed partial class ProgressJson : JsonSerializerContext;

/// <summary>
/// The saved progress, one JSON file. Every save writes a temporary file beside it, flushes it to the disk
/// and renames it over the old one, so a crash or a kill mid-save leaves the previous save whole. A file
/// that cannot be read as progress is moved aside (".corrupt") and a fresh park starts, said once.
/// </summary>
public sealed class ProgressFile
{
    public const string FileName = "progress.json";

    public ProgressFile(string folder) => Path = System.IO.Path.Combine(folder, FileName);

    public string Path { get; }

    /// <summary>Why the last load or save failed, for the player; null when it worked.</summary>
    public string? Problem { get; private set; }

    /// <summary>The saved progress; null when there is none or it was unreadable (then <see cref="Problem"/> says so).</summary>
    public Progress? Load()
    {
        Problem = null;
        string text;
        try
        {
            if (!File.Exists(Path)) return null;
            text = File.ReadAllText(Path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Problem = ScreenTexts.ProgressUnreadable;
            Log.Warning($"progress: cannot read {Path} ({e.Message}); starting a fresh park");
            return null;
        }
        Progress? progress = null;
        try { progress = JsonSerializer.Deserialize(text, ProgressJson.Default.Progress); }
        catch (JsonException) { }
        if (progress is { Version: Progress.CurrentVersion, Requests: not null, Album: not null } && Valid(progress)) return progress;
        Problem = ScreenTexts.ProgressCorrupt;
        Log.Warning($"progress: {Path} is damaged; kept as {FileName}.corrupt, starting a fresh park");
        try { File.Move(Path, Path + ".corrupt", overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    private static bool Valid(Progress p)
    {
        foreach (var r in p.Requests) if (string.IsNullOrEmpty(r?.Person)) return false;
        foreach (var a in p.Album)
            if (a is null || string.IsNullOrEmpty(a.Person) || a.Caption is null || a.Likes < 0 || a.Comments < 0 || a.Shares < 0 || a.Saves < 0
                || (a.File is not null && (a.File.Contains('/') || a.File.Contains('\\') || a.File.Contains(".."))))
                return false;
        return true;
    }

    /// <summary>Writes the progress atomically; false (and <see cref="Problem"/>) when the disk refused.</summary>
    public bool Save(Progress progress)
    {
        var temp = Path + ".tmp";
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            var bytes = JsonSerializer.SerializeToUtf8Bytes(progress, ProgressJson.Default.Progress);
            using (var f = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            Problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            if (Problem is null) Log.Warning($"progress: cannot write {Path} ({e.Message}); the last save stays");
            Problem = ScreenTexts.ProgressNotSaved;
            return false;
        }
    }

    /// <summary>Forgets the saved park (a new game).</summary>
    public void Delete()
    {
        try { File.Delete(Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
