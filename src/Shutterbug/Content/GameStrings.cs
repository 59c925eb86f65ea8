using Shutterbug.Platform.Serialization;
using System.Globalization;
using Shutterbug.Platform.UI;

namespace Shutterbug.Content;

/// <summary>The game's strings tables: one YAML file a language in Content/Strings, English the base of the others.</summary>
public static class GameStrings
{
    public const string BaseLanguage = "en";

    public static string Folder => Path.Combine(ContentPaths.Shipped, "Strings");

    /// <summary>The two-letter codes there are tables for.</summary>
    public static IReadOnlyCollection<string> Available() =>
        Directory.Exists(Folder)
            ? Directory.GetFiles(Folder, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f).ToLowerInvariant()).Order().ToArray()
            : [BaseLanguage];

    /// <summary>The table of a language, falling back to English for any key it lacks. Throws <see cref="FormatException"/>.</summary>
    public static StringTable Load(string language)
    {
        var english = Read(BaseLanguage, null);
        return language == BaseLanguage ? english : Read(language, english);
    }

    private static StringTable Read(string language, StringTable? fallback)
    {
        var path = Path.Combine(Folder, language + ".yaml");
        if (!File.Exists(path)) throw new FormatException($"{path}: file not found");
        return StringTable.Parse(File.ReadAllText(path), language, path, fallback);
    }

    /// <summary>
    /// Picks the language (asked for, else the system's, else English) and makes its table current. Returns
    /// an error line or null, and whether the fault is the request (not a broken table file).
    /// </summary>
    public static (string? Error, bool BadRequest) Use(string? requested, CultureInfo? system = null)
    {
        var (language, error) = Strings.Choose(requested, Available(), system ?? CultureInfo.CurrentUICulture);
        if (error is not null) return (error, true);
        try { Strings.Current = Load(language!); }
        catch (FormatException e) { return ($"texts do not load: {e.Message}", false); }
        return (null, false);
    }

    /// <summary>English, for code that builds screens without going through start-up (tests, tools).</summary>
    public static void EnsureLoaded()
    {
        if (Strings.Current == StringTable.Empty) Strings.Current = Load(BaseLanguage);
    }
}
