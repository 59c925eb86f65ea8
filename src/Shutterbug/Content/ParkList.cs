using Shutterbug.Platform.Core;
using Shutterbug.Platform.Serialization;

namespace Shutterbug.Content;

/// <summary>
/// The shipped parks as the title's park button turns through them, kept by the runtime. Listing reads
/// only each file's top-level keys, so the title's first frame after a load parses no park; a park is
/// checked in full only when it is about to be chosen, and the answer is kept until one of the files it
/// read changes. A park that does not load is left out from then on.
/// </summary>
public sealed class ParkList
{
    private readonly record struct Stamp(string File, DateTime Written, long Length)
    {
        public static Stamp Of(string file)
        {
            var info = new FileInfo(file);
            return info.Exists ? new Stamp(file, info.LastWriteTimeUtc, info.Length) : new Stamp(file, default, -1);
        }

        public bool Holds => Of(File) == this;
    }

    private sealed record Titled(Stamp Own, string Title);

    private sealed record Checked(Stamp[] Read, string? Problem);

    private readonly Dictionary<string, Titled> _titles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Checked> _checks = new(StringComparer.Ordinal);

    /// <summary>The current runtime's list.</summary>
    public static ParkList Current => Runtime.Current.State<ParkList>();

    /// <summary>Where the parks are listed from: the shipped scene folder unless set.</summary>
    public string Folder { get; set; } = GameContent.ScenesFolder;

    /// <summary>The parks in the scene folder, the main park first, less those known not to load.</summary>
    public IReadOnlyList<GameContent.ParkInfo> Parks()
    {
        var parks = new List<GameContent.ParkInfo>();
        foreach (var file in Directory.GetFiles(Folder, "*.scene.yaml").Order(StringComparer.Ordinal))
        {
            if (Known(file) is { Problem: not null }) continue;
            var own = Stamp.Of(file);
            if (!_titles.TryGetValue(file, out var titled) || titled.Own != own)
            {
                try { titled = new Titled(own, SceneFile.ReadTitle(file)); }
                catch (SceneLoadException e)
                {
                    LeaveOut(file, [own], e);
                    continue;
                }
                _titles[file] = titled;
            }
            parks.Add(new GameContent.ParkInfo(titled.Title, file));
        }
        parks.Sort((a, b) => (Path.GetFileName(b.File) == GameContent.MainScene).CompareTo(Path.GetFileName(a.File) == GameContent.MainScene));
        return parks;
    }

    /// <summary>Whether the park loads: checked in full unless it was since its files last changed.</summary>
    public bool Loads(string file)
    {
        if (Known(file) is { } known) return known.Problem is null;
        GameContent.RegisterAssets();
        var read = new List<string>();
        try { SceneFile.TitleOf(file, read); }
        catch (SceneLoadException e)
        {
            LeaveOut(file, read.Select(Stamp.Of).ToArray(), e);
            return false;
        }
        _checks[file] = new Checked(read.Select(Stamp.Of).ToArray(), null);
        return true;
    }

    private Checked? Known(string file) =>
        _checks.TryGetValue(file, out var c) && Array.TrueForAll(c.Read, s => s.Holds) ? c : null;

    private void LeaveOut(string file, Stamp[] read, SceneLoadException e)
    {
        Log.Warning($"park left out: {e.Message}");
        _checks[file] = new Checked(read, e.Message);
    }
}
