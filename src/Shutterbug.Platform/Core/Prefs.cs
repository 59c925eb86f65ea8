using System.Globalization;
using System.Text;

namespace Shutterbug.Platform.Core;

/// <summary>
/// Stored settings: an integer per key, kept in a small text file ("key=value" per line) in the user's
/// config folder. Every write replaces the file atomically (temp file, then rename). A missing,
/// unreadable or corrupt file, or a corrupt line in it, reads as "no value" and is logged once.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.txt";

    // The process-exit hook that removes this process's temporary folders, hooked once.
    private static int _cleanupHooked;

    private static PrefsState S => Runtime.Current.Prefs;
    private static Dictionary<string, int> Values => S.Values;

    /// <summary>The folder of the settings file; by default the user's config folder. Setting it reloads.</summary>
    public static string Folder
    {
        get => S.Folder ?? DefaultFolder;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            var s = S;
            s.Folder = value;
            s.Loaded = false;
        }
    }

    public static string DefaultFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Shutterbug");

    public static string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Moves the store to a fresh, empty folder of this runtime (tests and headless runs).</summary>
    public static void UseTemporaryFolder()
    {
        // One folder per runtime: runtimes side by side in one process must not share a store.
        var processFolder = Path.Combine(Path.GetTempPath(), $"shutterbug-prefs-{Environment.ProcessId}");
        var folder = Path.Combine(processFolder, Runtime.Current.Id.ToString(CultureInfo.InvariantCulture));
        Folder = folder;
        DeleteQuietly(folder, recursive: false);
        if (Interlocked.Exchange(ref _cleanupHooked, 1) == 1) return;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteQuietly(processFolder, recursive: true);
    }

    private static void DeleteQuietly(string folder, bool recursive)
    {
        try
        {
            if (recursive) { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
            else File.Delete(Path.Combine(folder, FileName));
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    public static bool HasKey(string key)
    {
        Load();
        return Values.ContainsKey(key);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        Load();
        return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        CheckKey(key);
        Load();
        Values[key] = value;
        Save();
    }

    public static void DeleteKey(string key)
    {
        Load();
        if (Values.Remove(key)) Save();
    }

    private static void CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (key.AsSpan().IndexOfAny('=', '\n', '\r') >= 0)
            throw new ArgumentException($"A prefs key may not contain '=' or line breaks: '{key}'", nameof(key));
    }

    private static void Load()
    {
        var state = S;
        if (state.Loaded) return;
        state.Loaded = true;
        Values.Clear();
        var path = FilePath;
        string[] lines;
        try
        {
            if (!File.Exists(path)) return;
            lines = File.ReadAllLines(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Complain($"prefs: cannot read {path} ({e.Message}); using defaults");
            return;
        }
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            var eq = line.IndexOf('=');
            if (eq > 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                Values[line[..eq]] = v;
            else
                Complain($"prefs: ignoring a corrupt line in {path}");
        }
    }

    private static void Save()
    {
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            var sb = new StringBuilder();
            foreach (var (k, v) in Values) sb.Append(k).Append('=').Append(v.ToString(CultureInfo.InvariantCulture)).Append('\n');
            File.WriteAllText(temp, sb.ToString(), new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; losing the store must not stop the game.
            Complain($"prefs: cannot write {path} ({e.Message}); the setting lasts until the game closes");
            // A half-written temp file (full disk) would only take more space.
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void Complain(string line)
    {
        var state = S;
        if (state.Complained) return;
        state.Complained = true;
        Log.Warning(line);
    }
}

internal sealed class PrefsState
{
    public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);
    public string? Folder;
    public bool Loaded;
    public bool Complained;
}
