using System.Globalization;
using System.Text;
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Platform.UI;

/// <summary>How wide characters are and how tall lines are, for a font at a size (canvas units).</summary>
public interface IFontMetrics
{
    float GetAdvance(char c, float size, bool bold);
    float GetLineHeight(float size);
}

/// <summary>A fixed, deterministic font model for runs without a window: every glyph is half the size wide.</summary>
public sealed class HeadlessFontMetrics : IFontMetrics
{
    public const float AdvanceFactor = 0.5f;
    public const float BoldFactor = 1.1f;
    public const float LineHeightFactor = 1.2f;

    public static readonly HeadlessFontMetrics Instance = new();

    public float GetAdvance(char c, float size, bool bold) => size * AdvanceFactor * (bold ? BoldFactor : 1f);
    public float GetLineHeight(float size) => size * LineHeightFactor;
}

/// <summary>The font metrics labels lay out with; the window host installs the real font's.</summary>
public static class TextMetrics
{
    public static IFontMetrics Current
    {
        get => Runtime.Current.Ui.Metrics;
        set
        {
            var ui = Runtime.Current.Ui;
            ui.Metrics = value ?? HeadlessFontMetrics.Instance;
            ui.MetricsVersion++;
        }
    }

    internal static int Version => Runtime.Current.Ui.MetricsVersion;
}

/// <summary>Named sprites that rich text can place inline with <c>&lt;sprite name=X&gt;</c>.</summary>
public sealed class SpriteSet
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteSet(string name = "") => Name = name;

    public string Name { get; set; }

    /// <summary>The set labels use when they name none; content fills it at start-up.</summary>
    public static SpriteSet Default { get => Runtime.Current.Ui.DefaultSprites; set => Runtime.Current.Ui.DefaultSprites = value; }

    public int Count => _sprites.Count;
    public IEnumerable<string> Names => _sprites.Keys;

    public void Add(string name, Sprite sprite) => _sprites[name] = sprite;
    public bool TryGet(string name, out Sprite sprite) => _sprites.TryGetValue(name, out sprite!);
}

/// <summary>Style of a stretch of rich text.</summary>
public readonly record struct TextStyle(float Size, bool Bold, Color Color, bool HasColor);

/// <summary>One parsed piece of rich text: styled characters, or an inline sprite.</summary>
public readonly record struct RichTextElement(string? Text, string? SpriteName, TextStyle Style)
{
    public bool IsSprite => SpriteName is not null;
}

/// <summary>
/// Parses the markup labels understand: <c>&lt;b&gt;</c>, <c>&lt;color=#RRGGBB[AA]&gt;</c> (or a basic colour
/// name), <c>&lt;size=N&gt;</c> / <c>&lt;size=N%&gt;</c>, their closing tags, and <c>&lt;sprite name=X&gt;</c>.
/// Tags nest; anything that is not a known tag stays literal text.
/// </summary>
public static class RichText
{
    public static List<RichTextElement> Parse(string text, TextStyle baseStyle)
    {
        var pieces = new List<Piece>();
        ParseInto(text, baseStyle, pieces, new Stack<float>(), new Stack<(Color, bool)>());
        var result = new List<RichTextElement>(pieces.Count);
        foreach (var p in pieces)
            result.Add(new RichTextElement(p.SpriteName is null ? text.Substring(p.Start, p.Length) : null, p.SpriteName, p.Style));
        return result;
    }

    /// <summary>One parsed piece as a stretch of the source text (literal characters run unbroken between tags), or a sprite.</summary>
    internal readonly record struct Piece(int Start, int Length, string? SpriteName, TextStyle Style);

    /// <summary>Parses into the caller's lists: a label laid out afresh every frame (a dialog typing) allocates nothing here.</summary>
    internal static void ParseInto(string text, TextStyle baseStyle, List<Piece> result, Stack<float> sizes, Stack<(Color, bool)> colors)
    {
        result.Clear();
        sizes.Clear();
        colors.Clear();
        var boldDepth = 0;
        var style = baseStyle;
        var from = 0;
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), out var tag))
                {
                    if (i > from) result.Add(new Piece(from, i - from, null, style));
                    switch (tag.Kind)
                    {
                        case TagKind.Bold: boldDepth++; break;
                        case TagKind.BoldEnd: if (boldDepth > 0) boldDepth--; break;
                        case TagKind.Size:
                            sizes.Push(style.Size);
                            // Within a few times the label's own size: markup may neither blank a text nor fill the screen with it.
                            style = style with { Size = Math.Clamp(tag.Size(style.Size), baseStyle.Size * MinSizeFactor, baseStyle.Size * MaxSizeFactor) };
                            break;
                        case TagKind.SizeEnd: if (sizes.Count > 0) style = style with { Size = sizes.Pop() }; break;
                        case TagKind.Color: colors.Push((style.Color, style.HasColor)); style = style with { Color = tag.Color, HasColor = true }; break;
                        case TagKind.ColorEnd:
                            if (colors.Count > 0) { var (pc, ph) = colors.Pop(); style = style with { Color = pc, HasColor = ph }; }
                            break;
                        case TagKind.Sprite: result.Add(new Piece(i, 0, tag.Value, style)); break;
                    }
                    style = style with { Bold = baseStyle.Bold || boldDepth > 0 };
                    i = end + 1;
                    from = i;
                    continue;
                }
            }
            i++;
        }
        if (i > from) result.Add(new Piece(from, i - from, null, style));
    }

    /// <summary>Smallest and largest size a <c>&lt;size&gt;</c> tag may set, as a share of the label's own size (nested ones included).</summary>
    public const float MinSizeFactor = 0.25f, MaxSizeFactor = 2f;

    /// <summary>
    /// The markup with at most <paramref name="maxVisible"/> visible characters (a sprite counts as one),
    /// cut with an ellipsis when longer. Tags are kept whole, so the cut never shows half a tag.
    /// </summary>
    public static string Truncate(string text, int maxVisible)
    {
        if (text.Length <= maxVisible) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxVisible * 2));
        var visible = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var end = text.IndexOf('>', i + 1);
                if (end > i && TryTag(text.AsSpan(i + 1, end - i - 1), out var tag))
                {
                    if (tag.Kind == TagKind.Sprite && visible++ >= maxVisible) break;
                    sb.Append(text, i, end - i + 1);
                    i = end + 1;
                    continue;
                }
            }
            if (visible >= maxVisible) break;
            // A surrogate pair is one character on screen: never cut between its halves.
            var n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? 2 : 1;
            sb.Append(text, i, n);
            i += n;
            visible++;
        }
        if (i >= text.Length) return text;
        return sb.Append('…').ToString();
    }

    /// <summary>The text without any markup (sprites dropped).</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var e in Parse(text, new TextStyle(1, false, Color.White, false)))
            if (!e.IsSprite) sb.Append(e.Text);
        return sb.ToString();
    }

    private enum TagKind { Bold, BoldEnd, Size, SizeEnd, Color, ColorEnd, Sprite }

    private readonly record struct Tag(TagKind Kind, string Value, float Number, bool Percent, Color Color)
    {
        public float Size(float current) => Percent ? current * Number / 100f : Number;
    }

    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag)
    {
        tag = default;
        var s = body.Trim();
        if (s.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.Bold, "", 0, false, default); return true; }
        if (s.Equals("/b", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.BoldEnd, "", 0, false, default); return true; }
        if (s.Equals("/size", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.SizeEnd, "", 0, false, default); return true; }
        if (s.Equals("/color", StringComparison.OrdinalIgnoreCase)) { tag = new Tag(TagKind.ColorEnd, "", 0, false, default); return true; }

        if (StartsWithName(s, "size", out var sizeArg))
        {
            var v = Unquote(sizeArg);
            var percent = v.EndsWith('%');
            if (percent) v = v[..^1];
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n) || n < 0) return false;
            tag = new Tag(TagKind.Size, "", n, percent, default);
            return true;
        }
        if (StartsWithName(s, "color", out var colorArg))
        {
            if (!TryColor(Unquote(colorArg).ToString(), out var col)) return false;
            tag = new Tag(TagKind.Color, "", 0, false, col);
            return true;
        }
        if (s.StartsWith("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var rest = s[6..].TrimStart();
            if (!StartsWithName(rest, "name", out var nameArg)) return false;
            var name = Unquote(nameArg);
            if (name.IsEmpty) return false;
            tag = new Tag(TagKind.Sprite, name.ToString(), 0, false, default);
            return true;
        }
        return false;
    }

    private static bool StartsWithName(ReadOnlySpan<char> s, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!s.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = s[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        value = rest[1..].Trim();
        return true;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;

    private static bool TryColor(string v, out Color c)
    {
        c = default;
        if (v.StartsWith('#'))
        {
            try { c = Color.FromHex(v); return true; }
            catch (FormatException) { return false; }
        }
        switch (v.ToLowerInvariant())
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = new Color(0, 1, 0); return true;
            case "blue": c = new Color(0, 0, 1); return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            default: return false;
        }
    }
}

/// <summary>A laid-out stretch of one line: characters in one style, or one inline sprite.</summary>
public readonly record struct TextRun(
    string Text, Sprite? Sprite, string? SpriteName, Rect Rect, float FontSize, bool Bold, Color Color, bool HasColor, int Line)
{
    public bool IsSprite => SpriteName is not null;
}

public enum HorizontalAlignment { Left, Center, Right }
public enum VerticalAlignment { Top, Middle, Bottom }

/// <summary>
/// Rich text broken into lines within a width. Run rectangles are in the label's rect space, relative to
/// the rect's lower-left corner (y up), so a host maps them to pixels with the label's matrix.
/// </summary>
public sealed class TextLayout
{
    public List<TextRun> Runs { get; } = new();
    public int LineCount { get; internal set; }
    /// <summary>Width of the widest line and height of all lines.</summary>
    public float PreferredWidth { get; internal set; }
    public float PreferredHeight { get; internal set; }

    /// <summary>The plain characters of each line, for tests and diagnostics (sprites as their names in brackets).</summary>
    public string[] LineTexts()
    {
        var lines = new StringBuilder[LineCount];
        for (var i = 0; i < LineCount; i++) lines[i] = new StringBuilder();
        foreach (var r in Runs) lines[r.Line].Append(r.IsSprite ? "[" + r.SpriteName + "]" : r.Text);
        return lines.Select(l => l.ToString()).ToArray();
    }

    private struct Atom
    {
        public char Char;
        public string? Sprite;
        public TextStyle Style;
        public float Advance;
        public bool IsSpace => Sprite is null && Char == ' ';
        public bool IsBreak => Sprite is null && Char == '\n';
    }

    // Scratch of the layouts built on this thread: a label laid out every frame (a dialog typing, a
    // counter running up) allocates only its layout, its runs and the runs' new strings.
    [ThreadStatic] private static Scratch? _scratch;

    private sealed class Scratch
    {
        public readonly List<RichText.Piece> Pieces = new();
        public readonly Stack<float> Sizes = new();
        public readonly Stack<(Color, bool)> Colors = new();
        public readonly List<Atom> Atoms = new();
        public readonly List<(int Start, int End)> Lines = new();
        public float[] Heights = new float[8], Widths = new float[8];
        public readonly StringBuilder Text = new();
    }

    /// <summary>Lays out markup in a rectangle of the given size (wrapping at its width when asked).</summary>
    public static TextLayout Build(string text, TextStyle style, float width, float height, bool wrap,
        HorizontalAlignment hAlign, VerticalAlignment vAlign, float lineSpacing, SpriteSet sprites, IFontMetrics metrics) =>
        Build(text, style, width, height, wrap, hAlign, vAlign, lineSpacing, sprites, metrics, previous: null);

    /// <summary>
    /// As above; runs whose text is what <paramref name="previous"/> had at the same place keep its string,
    /// so a text growing at its end (a dialog typing) makes a new string for its last run only.
    /// </summary>
    public static TextLayout Build(string text, TextStyle style, float width, float height, bool wrap,
        HorizontalAlignment hAlign, VerticalAlignment vAlign, float lineSpacing, SpriteSet sprites, IFontMetrics metrics, TextLayout? previous)
    {
        var scratch = _scratch ??= new Scratch();
        var layout = new TextLayout();
        if (previous is not null) layout.Runs.Capacity = previous.Runs.Count;
        var atoms = scratch.Atoms;
        atoms.Clear();
        RichText.ParseInto(text, style, scratch.Pieces, scratch.Sizes, scratch.Colors);
        foreach (var e in scratch.Pieces)
        {
            if (e.SpriteName is not null)
            {
                var aspect = 1f;
                if (sprites.TryGet(e.SpriteName, out var sp) && sp.Rect.Height > 0) aspect = sp.Rect.Width / sp.Rect.Height;
                atoms.Add(new Atom { Sprite = e.SpriteName, Style = e.Style, Advance = e.Style.Size * aspect });
                continue;
            }
            for (var k = e.Start; k < e.Start + e.Length; k++)
            {
                var ch = text[k];
                if (ch == '\r') continue;
                var adv = ch == '\n' ? 0 : metrics.GetAdvance(ch, e.Style.Size, e.Style.Bold);
                atoms.Add(new Atom { Char = ch, Style = e.Style, Advance = adv });
            }
        }

        // Greedy line breaking: break at the last space that fits, or inside a word longer than the line.
        var lines = scratch.Lines;
        lines.Clear();
        var lineStart = 0;
        var x = 0f;
        var lastSpace = -1;
        for (var i = 0; i < atoms.Count; i++)
        {
            var a = atoms[i];
            if (a.IsBreak)
            {
                lines.Add((lineStart, i));
                lineStart = i + 1; x = 0; lastSpace = -1;
                continue;
            }
            if (a.IsSpace) { lastSpace = i; x += a.Advance; continue; }
            if (wrap && width > 0 && x + a.Advance > width + 1e-3f && i > lineStart)
            {
                int next;
                if (lastSpace >= lineStart) { lines.Add((lineStart, lastSpace)); next = lastSpace + 1; }
                else { lines.Add((lineStart, i)); next = i; }
                lineStart = next; lastSpace = -1;
                x = 0;
                for (var j = lineStart; j < i; j++) x += atoms[j].Advance;
            }
            x += a.Advance;
        }
        lines.Add((lineStart, atoms.Count));

        // Line heights, widths (trailing spaces do not count) and placement.
        if (scratch.Heights.Length < lines.Count)
        {
            scratch.Heights = new float[Math.Max(lines.Count, scratch.Heights.Length * 2)];
            scratch.Widths = new float[scratch.Heights.Length];
        }
        var heights = scratch.Heights;
        var widths = scratch.Widths;
        var total = 0f;
        for (var l = 0; l < lines.Count; l++)
        {
            var (s, e) = lines[l];
            var h = 0f;
            var w = 0f;
            var visibleEnd = e;
            while (visibleEnd > s && atoms[visibleEnd - 1].IsSpace) visibleEnd--;
            for (var i = s; i < e; i++)
            {
                h = MathF.Max(h, atoms[i].Sprite is not null ? atoms[i].Style.Size * 1.2f : metrics.GetLineHeight(atoms[i].Style.Size));
                if (i < visibleEnd) w += atoms[i].Advance;
            }
            if (h == 0) h = metrics.GetLineHeight(style.Size);
            heights[l] = h * lineSpacing;
            widths[l] = w;
            total += heights[l];
            layout.PreferredWidth = MathF.Max(layout.PreferredWidth, w);
        }
        layout.PreferredHeight = total;
        layout.LineCount = lines.Count;

        var top = vAlign switch
        {
            VerticalAlignment.Top => height,
            VerticalAlignment.Middle => (height + total) / 2,
            _ => total,
        };
        var sb = scratch.Text;
        for (var l = 0; l < lines.Count; l++)
        {
            var (s, e) = lines[l];
            var lineTop = top;
            top -= heights[l];
            var lineBottom = top;
            var cx = hAlign switch
            {
                HorizontalAlignment.Left => 0f,
                HorizontalAlignment.Center => (width - widths[l]) / 2,
                _ => width - widths[l],
            };
            var i = s;
            while (i < e)
            {
                var a = atoms[i];
                if (a.Sprite is not null)
                {
                    sprites.TryGet(a.Sprite, out var sp);
                    var h = a.Style.Size;
                    var y = lineBottom + (lineTop - lineBottom - h) / 2;
                    layout.Runs.Add(new TextRun("", sp, a.Sprite, new Rect(cx, y, a.Advance, h), a.Style.Size, a.Style.Bold,
                        a.Style.Color, a.Style.HasColor, l));
                    cx += a.Advance;
                    i++;
                    continue;
                }
                var runStart = cx;
                var st = a.Style;
                sb.Clear();
                while (i < e && atoms[i].Sprite is null && atoms[i].Style == st)
                {
                    sb.Append(atoms[i].Char);
                    cx += atoms[i].Advance;
                    i++;
                }
                layout.Runs.Add(new TextRun(RunText(sb, previous, layout.Runs.Count), null, null, new Rect(runStart, lineBottom, cx - runStart, lineTop - lineBottom),
                    st.Size, st.Bold, st.Color, st.HasColor, l));
            }
        }
        return layout;
    }

    /// <summary>The run's characters as a string: the previous layout's own at this place when it reads the same.</summary>
    private static string RunText(StringBuilder sb, TextLayout? previous, int index)
    {
        if (previous is not null && index < previous.Runs.Count && previous.Runs[index].Text is { } old && old.Length == sb.Length)
        {
            var same = true;
            for (var i = 0; i < old.Length && same; i++) same = old[i] == sb[i];
            if (same) return old;
        }
        return sb.ToString();
    }
}
