/*
 * Parses a font's character map into inclusive codepoint ranges and answers lookups against them.
 * Read finds the cmap table, picks the best supported subtable and hands it to Format4 or
 * Format12, which build the ranges. Has searches those ranges, and Missing runs a text's
 * codepoints through Has. The font bytes are not kept after parsing.
 */
using System.Buffers.Binary;

namespace Shutterbug.Platform.UI;

/// <summary>
/// Which characters a TrueType/OpenType font file has glyphs for, read from its character map, so the
/// game can tell a text it cannot show before a player sees boxes or question marks.
/// </summary>
public sealed class FontCoverage
{
    /// <summary>
    /// Inclusive at both ends. The binary search in Has needs these in ascending order without
    /// overlaps.
    /// </summary>
    private readonly (int First, int Last)[] _ranges;

    private FontCoverage((int, int)[] ranges) => _ranges = ranges;

    /// <summary>
    /// With ranges 65-90 and 97-122, looking up 100 tries the first, moves lo to 1 and hits the
    /// second. With no ranges hi starts at -1, so the answer is false.
    /// </summary>
    public bool Has(int codepoint)
    {
        int lo = 0, hi = _ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var (first, last) = _ranges[mid];
            if (codepoint < first) hi = mid - 1;
            else if (codepoint > last) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>The characters of the text this font lacks (each once, spaces and line breaks aside).</summary>
    public IEnumerable<int> Missing(string text)
    {
        var seen = new HashSet<int>();
        foreach (var cp in Codepoints(text))
            if (cp > ' ' && !Has(cp) && seen.Add(cp)) yield return cp;
    }

    public static IEnumerable<int> Codepoints(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            // A valid surrogate pair becomes one codepoint, and the extra increment skips its low
            // half. An unpaired surrogate is returned as its own value.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                yield return char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else yield return text[i];
        }
    }

    /// <summary>Reads a font file; null when it is not a TrueType/OpenType font with a Unicode character map.</summary>
    public static FontCoverage? Read(string path)
    {
        // Only I/O and access failures turn into null here; other exceptions, such as that for an
        // empty path, reach the caller.
        try { return Read(File.ReadAllBytes(path)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    public static FontCoverage? Read(ReadOnlySpan<byte> font)
    {
        // U16 and U32 slice the data, so an offset beyond its end throws
        // ArgumentOutOfRangeException, which is answered with null.
        try
        {
            var cmap = Table(font, "cmap");
            if (cmap < 0) return null;
            var count = U16(font, cmap + 2);
            int best = -1, bestRank = 0;
            for (var i = 0; i < count; i++)
            {
                var rec = cmap + 4 + i * 8;
                var platform = U16(font, rec);
                var encoding = U16(font, rec + 2);
                // Subtable offsets count from the start of the cmap table, not of the file.
                var sub = cmap + (int)U32(font, rec + 4);
                var format = U16(font, sub);
                // Full Unicode (format 12) beats the basic plane (format 4).
                var rank = (format, platform, encoding) switch
                {
                    (12, 3, 10) or (12, 0, _) => 3,
                    (4, 3, 1) => 2,
                    (4, 0, _) => 1,
                    _ => 0,
                };
                // The strict comparison keeps the first of equally ranked subtables and never
                // picks one of rank 0.
                if (rank > bestRank) (best, bestRank) = (sub, rank);
            }
            if (best < 0) return null;
            return new FontCoverage(U16(font, best) == 12 ? Format12(font, best) : Format4(font, best));
        }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    private static (int, int)[] Format4(ReadOnlySpan<byte> f, int at)
    {
        var segments = U16(f, at + 6) / 2;
        // Four parallel arrays of 16-bit values follow, with two padding bytes after the first.
        // For two segments they begin at 14, 20, 24 and 28 bytes into the subtable.
        var ends = at + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var offsets = deltas + segments * 2;
        var ranges = new List<(int, int)>();
        for (var s = 0; s < segments; s++)
        {
            int start = U16(f, starts + s * 2), end = U16(f, ends + s * 2);
            // 0xFFFF marks the closing segment, which holds no real character.
            if (start == 0xFFFF) continue;
            var delta = U16(f, deltas + s * 2);
            var rangeOffset = U16(f, offsets + s * 2);
            for (var c = start; c <= end; c++)
            {
                int glyph;
                // The delta wraps at 16 bits: character 65 with delta 65507 gives 65572, which
                // masks to glyph 36.
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from the position of its own entry in the offsets
                    // array. A stored glyph of 0 means missing, so the delta must not be added to
                    // it.
                    glyph = U16(f, offsets + s * 2 + rangeOffset + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) Add(ranges, c);
            }
        }
        return ranges.ToArray();
    }

    private static (int, int)[] Format12(ReadOnlySpan<byte> f, int at)
    {
        var groups = (int)U32(f, at + 12);
        var ranges = new List<(int, int)>();
        for (var g = 0; g < groups; g++)
        {
            var rec = at + 16 + g * 12;
            int first = (int)U32(f, rec), last = (int)U32(f, rec + 4);
            // A group starting at glyph 0 maps its first character to "no glyph".
            if (U32(f, rec + 8) == 0) first++;
            if (first <= last) ranges.Add((first, last));
        }
        // Tuples sort by first codepoint, giving Has its order whatever the order of groups in the
        // font.
        ranges.Sort();
        return ranges.ToArray();
    }

    /// <summary>
    /// Extends the last range when c directly follows it, so adding 65, 66 and 68 leaves 65-66 and
    /// 68-68. Callers must add in ascending order.
    /// </summary>
    private static void Add(List<(int First, int Last)> ranges, int c)
    {
        if (ranges.Count > 0 && ranges[^1].Last == c - 1) ranges[^1] = (ranges[^1].First, c);
        else ranges.Add((c, c));
    }

    /// <summary>
    /// Scans the 16-byte records after the 12-byte header and returns the table's offset from the
    /// file start, or -1 if the tag is absent.
    /// </summary>
    private static int Table(ReadOnlySpan<byte> f, string tag)
    {
        var count = U16(f, 4);
        for (var i = 0; i < count; i++)
        {
            var rec = 12 + i * 16;
            if (f[rec] == tag[0] && f[rec + 1] == tag[1] && f[rec + 2] == tag[2] && f[rec + 3] == tag[3])
                return (int)U32(f, rec + 8);
        }
        return -1;
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
