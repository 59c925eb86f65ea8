using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;
using Shutterbug.Platform.UI;

namespace Shutterbug.Platform.Desktop;

/// <summary>A TrueType face loaded into a glyph atlas, with the measures the UI lays text out by.</summary>
internal sealed class RaylibFace
{
    public Font Font;
    public float AscentRatio;
    public bool IsDefault;
}

/// <summary>
/// The UI's two faces (regular and bold): the game's own font files first, else a system font, else
/// Raylib's built-in pixel font. The glyph atlas holds the characters the game's texts use; a character
/// first met while drawing joins it at the next frame.
/// </summary>
internal sealed class RaylibFonts : IFontMetricsSource, UI.IFontMetrics, IDisposable
{
    private const int AtlasSize = 64;

    // Typography the code itself may write (quotes, dashes, bullets, the feed's hearts and stars).
    private static readonly int[] Symbols = [0xB7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2665, 0x2605, 0x2713, 0x2717, 0x263A, 0x2639, 0x2764];

    private readonly HashSet<int> _loaded = [];
    private readonly HashSet<int> _asked = [];
    private readonly List<int> _pending = [];
    private readonly string? _regularPath;
    private readonly string? _boldPath;
    private readonly FontCoverage? _coverage;
    private readonly string _name;

    public RaylibFonts(FontFiles? own, IEnumerable<string> texts)
    {
        var used = new SortedSet<int>();
        foreach (var text in texts)
        foreach (var cp in FontCoverage.Codepoints(text))
            if (cp >= 32) used.Add(cp);
        (_regularPath, _boldPath, _name) = Choose(own);
        _coverage = _regularPath is null ? null : FontCoverage.Read(_regularPath);
        if (_coverage is not null) ReportMissing(used);

        for (var c = 32; c < 127; c++) _loaded.Add(c);
        foreach (var c in Symbols.Concat(used))
            if (_coverage is null || _coverage.Has(c)) _loaded.Add(c);
        _asked.UnionWith(_loaded);
        _asked.UnionWith(used);
        Regular = Load(_regularPath);
        Bold = _boldPath is null || _boldPath == _regularPath || Regular.IsDefault ? Regular : Load(_boldPath);
        Log.Info(Regular.IsDefault ? "Font: no TrueType font found, using Raylib's built-in font" : $"Font: {_name}, {_loaded.Count} characters");
    }

    public RaylibFace Regular { get; private set; }
    public RaylibFace Bold { get; private set; }

    /// <summary>Characters in the glyph atlas now.</summary>
    public IReadOnlyCollection<int> Loaded => _loaded;

    /// <summary>The game's files, then the system's usual sans-serif fonts; (null, null) for Raylib's own.</summary>
    private static (string? Regular, string? Bold, string Name) Choose(FontFiles? own)
    {
        if (own is not null && File.Exists(own.Regular) && FontCoverage.Read(own.Regular) is not null)
            return (own.Regular, own.Bold is not null && File.Exists(own.Bold) ? own.Bold : null, Path.GetFileNameWithoutExtension(own.Regular));
        foreach (var (regular, bold) in SystemFonts())
            if (File.Exists(regular) && FontCoverage.Read(regular) is not null)
                return (regular, File.Exists(bold) ? bold : null, $"{Path.GetFileNameWithoutExtension(regular)} (system font)");
        if (OperatingSystem.IsLinux() && Match("sans-serif") is { } any && FontCoverage.Read(any) is not null)
            return (any, Match("sans-serif:bold"), $"{Path.GetFileNameWithoutExtension(any)} (system font)");
        return (null, null, "Raylib");
    }

    private static IEnumerable<(string, string)> SystemFonts()
    {
        if (OperatingSystem.IsWindows())
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Windows), "Fonts");
            yield return (Path.Combine(dir, "segoeui.ttf"), Path.Combine(dir, "segoeuib.ttf"));
            yield return (Path.Combine(dir, "arial.ttf"), Path.Combine(dir, "arialbd.ttf"));
        }
        else if (OperatingSystem.IsMacOS())
        {
            yield return ("/System/Library/Fonts/Supplemental/Arial.ttf", "/System/Library/Fonts/Supplemental/Arial Bold.ttf");
            yield return ("/Library/Fonts/Arial.ttf", "/Library/Fonts/Arial Bold.ttf");
        }
        else
        {
            foreach (var dir in new[] { "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/local/share/fonts" })
                yield return (Path.Combine(dir, "DejaVuSans.ttf"), Path.Combine(dir, "DejaVuSans-Bold.ttf"));
        }
    }

    /// <summary>fontconfig's pick for a pattern, when it is a plain TrueType file Raylib can read.</summary>
    private static string? Match(string pattern)
    {
        try
        {
            using var proc = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
                { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            if (proc is null) return null;
            var path = proc.StandardOutput.ReadToEnd().Trim();
            proc.WaitForExit(2000);
            return path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(path) ? path : null;
        }
        catch (Exception) { return null; }
    }

    private RaylibFace Load(string? path)
    {
        if (path is not null)
        {
            var cps = _loaded.Order().ToArray();
            var font = Raylib.LoadFontEx(path, AtlasSize, cps, cps.Length);
            if (font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new RaylibFace { Font = font, AscentRatio = 0.80f };
            }
            Log.Warning($"Font: {path} does not load");
        }
        return new RaylibFace { Font = Raylib.GetFontDefault(), AscentRatio = 0.85f, IsDefault = true };
    }

    private void ReportMissing(IEnumerable<int> codepoints)
    {
        var missing = codepoints.Where(c => c > ' ' && !_coverage!.Has(c)).ToList();
        if (missing.Count == 0) return;
        var list = string.Join(", ", missing.Take(12).Select(c => string.Create(CultureInfo.InvariantCulture, $"'{char.ConvertFromUtf32(c)}' (U+{c:X4})")));
        Log.Warning($"Font: {_name} has no glyph for {list}{(missing.Count > 12 ? $" and {missing.Count - 12} more" : "")}; they show as '?'");
    }

    /// <summary>Notes a character the atlas lacks, once; <see cref="Refresh"/> adds it.</summary>
    private void Want(int codepoint)
    {
        if (codepoint >= 32 && !_loaded.Contains(codepoint) && _asked.Add(codepoint)) _pending.Add(codepoint);
    }

    /// <summary>
    /// Rebuilds the atlases with the characters met since the last call; true when it did. Call between
    /// frames, never while a frame's drawing may still use the old atlas.
    /// </summary>
    public bool Refresh()
    {
        if (_pending.Count == 0) return false;
        if (_coverage is not null) ReportMissing(_pending);
        var added = false;
        foreach (var c in _pending)
            if (_coverage is null || _coverage.Has(c)) added |= _loaded.Add(c);
        _pending.Clear();
        if (!added || Regular.IsDefault) return false;
        var oldRegular = Regular;
        var oldBold = Bold;
        Regular = Load(_regularPath);
        Bold = _boldPath is null || _boldPath == _regularPath ? Regular : Load(_boldPath);
        Unload(oldRegular, oldBold);
        // Labels measured with the old atlas lay out again.
        if (UI.TextMetrics.Current == this) UI.TextMetrics.Current = this;
        return true;
    }

    public RaylibFace Face(bool bold) => bold ? Bold : Regular;

    public unsafe float Advance(int codepoint, float size, bool bold)
    {
        Want(codepoint);
        var f = Face(bold).Font;
        var i = Raylib.GetGlyphIndex(f, codepoint);
        var g = f.Glyphs[i];
        var adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
        return adv * size / f.BaseSize + (Face(bold).IsDefault ? size / 10f : 0);
    }

    public float LineHeight(float size) => size * 1.2f;
    public float GetAdvance(char c, float size, bool bold) => Advance(c, size, bold);
    public float GetLineHeight(float size) => LineHeight(size);
    public float Ascent(float size) => size * Regular.AscentRatio;

    private static void Unload(RaylibFace regular, RaylibFace bold)
    {
        if (!regular.IsDefault) Raylib.UnloadFont(regular.Font);
        if (bold != regular && !bold.IsDefault) Raylib.UnloadFont(bold.Font);
    }

    public void Dispose() => Unload(Regular, Bold);
}
