using System.Globalization;
using System.Text;
using Shutterbug.Platform.Core;
using YamlDotNet.RepresentationModel;

namespace Shutterbug.Platform.UI;

/// <summary>
/// The texts the player reads in one language, by key. A key the language lacks falls back to the
/// table it was given as a base (English); a key no table has shows as the key itself, so it is seen.
/// </summary>
public sealed class StringTable
{
    private readonly Dictionary<string, string> _texts;
    private readonly StringTable? _fallback;

    public StringTable(string language, IReadOnlyDictionary<string, string> texts, StringTable? fallback = null)
    {
        Language = language;
        _texts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
        _fallback = fallback;
    }

    public static readonly StringTable Empty = new("en", new Dictionary<string, string>());

    /// <summary>Two-letter code ("en", "de").</summary>
    public string Language { get; }

    public IEnumerable<string> Keys => _texts.Keys;
    public IReadOnlyDictionary<string, string> Texts => _texts;

    public bool Has(string key) => _texts.ContainsKey(key);

    public string Get(string key) =>
        _texts.TryGetValue(key, out var s) ? s : _fallback is not null ? _fallback.Get(key) : key;

    /// <summary>The text with each "{name}" replaced by the value given for it (numbers in the table's language).</summary>
    public string Format(string key, params (string Name, object Value)[] values)
    {
        var text = Get(key);
        if (values.Length == 0 || text.IndexOf('{') < 0) return text;
        var culture = Culture;
        var sb = new StringBuilder(text.Length + 16);
        var i = 0;
        while (i < text.Length)
        {
            var open = text.IndexOf('{', i);
            var close = open < 0 ? -1 : text.IndexOf('}', open + 1);
            if (close < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, open - i);
            var name = text.AsSpan(open + 1, close - open - 1);
            var found = false;
            foreach (var (n, v) in values)
            {
                if (!name.SequenceEqual(n)) continue;
                sb.Append(v is IFormattable f ? f.ToString(null, culture) : v?.ToString());
                found = true;
                break;
            }
            if (!found) sb.Append(text, open, close - open + 1);
            i = close + 1;
        }
        return sb.ToString();
    }

    public CultureInfo Culture
    {
        get
        {
            try { return CultureInfo.GetCultureInfo(Language); }
            catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
        }
    }

    /// <summary>
    /// Reads a table file: a YAML mapping of keys to texts, e.g. <c>walk-hint: "Drag to walk"</c>.
    /// Throws <see cref="FormatException"/> naming the file and line of what is wrong.
    /// </summary>
    public static StringTable Parse(string yaml, string language, string source, StringTable? fallback = null)
    {
        var stream = new YamlStream();
        try { stream.Load(new StringReader(yaml)); }
        catch (YamlDotNet.Core.YamlException e) { throw new FormatException($"{source}:{e.Start.Line}: {e.Message}"); }
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (stream.Documents.Count == 0) return new StringTable(language, texts, fallback);
        if (stream.Documents[0].RootNode is not YamlMappingNode map)
            throw new FormatException($"{source}:{stream.Documents[0].RootNode.Start.Line}: expected key: text lines");
        foreach (var (k, v) in map.Children)
        {
            if (k is not YamlScalarNode { Value: { Length: > 0 } key } || v is not YamlScalarNode { Value: { } text })
                throw new FormatException($"{source}:{k.Start.Line}: expected key: text");
            texts[key] = text; // the parser has already refused a key given twice
        }
        return new StringTable(language, texts, fallback);
    }
}

/// <summary>
/// The strings table the game shows now. Screens read their texts through it (<c>Strings.Get("walk-hint")</c>)
/// rather than writing them into code, so another language is one more table file.
/// </summary>
public static class Strings
{
    public static StringTable Current
    {
        get => Runtime.Current.Ui.Strings;
        set => Runtime.Current.Ui.Strings = value ?? StringTable.Empty;
    }

    public static string Get(string key) => Current.Get(key);

    public static string Format(string key, params (string Name, object Value)[] values) => Current.Format(key, values);

    /// <summary>
    /// Which of the available languages to show: the one asked for, else the system's (its two-letter
    /// code), else English. Null with an error when the one asked for is not available.
    /// </summary>
    public static (string? Language, string? Error) Choose(string? requested, IReadOnlyCollection<string> available, CultureInfo system)
    {
        if (!string.IsNullOrWhiteSpace(requested))
        {
            var want = requested.Trim().ToLowerInvariant();
            // "de-AT" and "de_AT.UTF-8" mean German too.
            var code = want.Split('-', '_', '.')[0];
            if (available.Contains(code)) return (code, null);
            return (null, $"--language: no texts for '{requested}'; available: {string.Join(", ", available.Order())}");
        }
        for (var c = system; !Equals(c, CultureInfo.InvariantCulture); c = c.Parent)
            if (available.Contains(c.TwoLetterISOLanguageName)) return (c.TwoLetterISOLanguageName, null);
        return ("en", null);
    }
}
