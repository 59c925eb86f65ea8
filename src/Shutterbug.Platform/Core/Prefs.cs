using System.Globalization;
using System.Text;

namespace Shutterbug.Platform.Core;

/// <summary>
/// Stored settings: an integer per key, kept in a small text file ("key=value" per line) in the user's
/// config folder. Every write replaces the file atomically (a temp file of this process, then rename).
/// Two games may run at once: each write takes the folder's lock, reads the file afresh and changes only
/// the key it sets, so the last writer of a key wins and no one's other keys are lost. A missing,
/// unreadable or corrupt file, or a corrupt line in it, reads as "no value" and is logged once.
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.txt";
    public const string LockName = "prefs.lock";

    /// <summary>Largest settings file read; a handful of keys take a few dozen bytes.</summary>
    public const int MaxBytes = 64 << 10;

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
        // A folder of a random name made for this process alone (a fixed name in the shared temp folder
        // could be planted), and in it one per runtime: runtimes side by side must not share a store.
        var processFolder = ProcessFolder();
        var folder = Path.Combine(processFolder, Runtime.Current.Id.ToString(CultureInfo.InvariantCulture));
        Folder = folder;
        DeleteQuietly(folder, recursive: false);
    }

    private static readonly Lazy<string> TemporaryRoot = new(() =>
    {
        var root = Directory.CreateTempSubdirectory("shutterbug-prefs-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteQuietly(root, recursive: true);
        return root;
    });

    private static string ProcessFolder() => TemporaryRoot.Value;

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
        Save(key, value);
    }

    public static void DeleteKey(string key)
    {
        Load();
        if (Values.Remove(key)) Save(key, null);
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
        foreach (var (k, v) in ReadFile()) Values[k] = v;
    }

    private static Dictionary<string, int> ReadFile()
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = FilePath;
        string text;
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return values;
            text = SafeFile.ReadText(path, MaxBytes);
        }
        catch (IOException e)
        {
            Complain($"prefs: cannot read {path} ({(e as FileRefusedException)?.Problem ?? e.Message}); using defaults");
            return values;
        }
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var eq = line.IndexOf('=');
            if (eq > 0 && line.IndexOf('\r') < 0 && int.TryParse(line.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                values[line[..eq]] = v;
            else
                Complain($"prefs: ignoring a corrupt line in {path}");
        }
        return values;
    }

    /// <summary>Writes one key's change into the file as it is now on disk (another game may have written since).</summary>
    private static void Save(string key, int? value)
    {
        var path = FilePath;
        try
        {
            SafeFile.CreateFolder(Folder);
            using (FolderLock())
            {
                var values = ReadFile();
                if (value is { } v) values[key] = v;
                else values.Remove(key);
                var sb = new StringBuilder();
                foreach (var (k, x) in values) sb.Append(k).Append('=').Append(x.ToString(CultureInfo.InvariantCulture)).Append('\n');
                SafeFile.WriteAtomic(path, new UTF8Encoding(false).GetBytes(sb.ToString()));
                // What the other game wrote is now ours too.
                Values.Clear();
                foreach (var (k, x) in values) Values[k] = x;
                RemoveStaleTemps();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory for this run; losing the store must not stop the game.
            Complain($"prefs: cannot write {path} ({(e as FileRefusedException)?.Problem ?? e.Message}); the setting lasts until the game closes");
        }
    }

    /// <summary>
    /// The folder's write lock (an advisory lock the system drops when the holder dies, even by kill -9).
    /// After a short wait the write goes ahead without it: it is still atomic, only a key may be lost.
    /// </summary>
    private static IDisposable? FolderLock()
    {
        var path = Path.Combine(Folder, LockName);
        for (var attempt = 0; attempt < 200; attempt++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.Read, FileShare.None, 1, FileOptions.None); }
            catch (IOException) when (File.Exists(path)) { Thread.Sleep(5); }
            catch (UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    // Temp files of games killed between write and rename; a live writer's lives for milliseconds, under the lock.
    private static void RemoveStaleTemps()
    {
        try
        {
            foreach (var temp in Directory.EnumerateFiles(Folder, $".{FileName}.*.tmp"))
                if (File.GetLastWriteTimeUtc(temp) < DateTime.UtcNow.AddMinutes(-1)) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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
