/*
 * Renders benchmark figures into a raw RGB byte buffer and encodes that buffer as a PNG, using
 * only the runtime's zlib stream. Histogram and Curve are the two entry points: each allocates its
 * own white buffer, derives its axis scale from the data, paints through Fill, Line and Text, and
 * hands the buffer to Write. Painting order matters, since later calls overwrite earlier pixels.
 * The buffer has no stride or padding, so Fill and Write must agree on width times three bytes per
 * row. Shared state is limited to the read-only glyph and CRC tables.
 */
using System.IO.Compression;

namespace Shutterbug.Benchmarks.FrameTime;

/// <summary>A histogram of frame times drawn into an RGB image and written as a PNG, all by our own code.</summary>
public static class PngPlot
{
    /// <summary>
    /// Image size and plot margins in pixels; the plot area in Histogram is 830 by 340. Fill clips
    /// against W and H, so a buffer of another size would not work with it.
    /// </summary>
    private const int W = 900, H = 420, Left = 50, Right = 20, Top = 30, Bottom = 50;

    public static void Histogram(string path, string unit, double binWidth, double budget, params (string Name, IReadOnlyList<double> Values, (byte R, byte G, byte B) Colour)[] series)
    {
        var px = new byte[W * H * 3];
        Fill(px, 0, 0, W, H, (255, 255, 255));
        // The axis ends 10% past the largest 99.5% quantile, so a few extreme frames don't squeeze
        // the rest into a corner. With a quantile of 20 and a bin width of 0.25, max is 22 and
        // there are 88 bins.
        var max = series.Max(s => FrameSeries.Quantile(s.Values, 0.995)) * 1.1;
        var bins = Math.Max(1, (int)Math.Ceiling(max / binWidth));
        var counts = series.Select(s =>
        {
            var c = new double[bins];
            // Clamping gathers values beyond the axis in the last bin, so outliers still count.
            foreach (var v in s.Values) c[Math.Clamp((int)(v / binWidth), 0, bins - 1)]++;
            // Counts become shares of the series, which makes runs of different lengths
            // comparable. The floor of 1 keeps an empty series at zero instead of dividing zero by
            // zero.
            for (var i = 0; i < bins; i++) c[i] /= Math.Max(1, s.Values.Count);
            return c;
        }).ToArray();
        var top = counts.Max(c => c.Max());
        int plotW = W - Left - Right, plotH = H - Top - Bottom;
        // Series stand side by side within a bin: 830 / 88 / 3 gives bars 3 pixels wide. With too
        // many bins for the width, bars stay 1 pixel wide and later ones may cover earlier ones.
        var barW = Math.Max(1, plotW / bins / series.Length);
        for (var s = 0; s < series.Length; s++)
        for (var b = 0; b < bins; b++)
        {
            var h = (int)(counts[s][b] / top * plotH);
            // Multiplying before dividing keeps integer rounding from adding up across the bins.
            var x = Left + b * plotW / bins + s * barW;
            Fill(px, x, H - Bottom - h, barW, h, series[s].Colour);
        }
        // Axes, ticks every "nice" step with their numbers, and each series' median as a dark line.
        Fill(px, Left, H - Bottom, plotW, 2, (0, 0, 0));
        Fill(px, Left, Top, 2, plotH, (0, 0, 0));
        var step = NiceStep(max / 10);
        for (var v = 0.0; v <= bins * binWidth; v += step)
        {
            var x = Left + (int)(v / (bins * binWidth) * plotW);
            Fill(px, x, H - Bottom, 1, 6, (0, 0, 0));
            Text(px, x - 6, H - Bottom + 10, v.ToString(v < 10 && step < 1 ? "0.#" : "0", System.Globalization.CultureInfo.InvariantCulture), (0, 0, 0));
        }
        Text(px, W / 2 - 10, H - 18, unit, (0, 0, 0));
        // A budget of zero, or one past the axis, draws no line. On a 22 ms axis, 16.67 ms lands
        // at x = 50 + 628 = 678.
        if (budget > 0 && budget < bins * binWidth)
        {
            // The frame budget as a red line.
            var bx = Left + (int)(budget / (bins * binWidth) * plotW);
            for (var y = Top; y < H - Bottom; y += 6) Fill(px, bx, y, 2, 3, (220, 40, 40));
        }
        for (var s = 0; s < series.Length; s++)
        {
            var median = FrameSeries.Quantile(series[s].Values, 0.5);
            var x = Left + (int)(median / (bins * binWidth) * plotW);
            var c = series[s].Colour;
            // Half the series' colour keeps the median line visible over its own bars.
            Fill(px, x, Top, 1, plotH, ((byte)(c.R / 2), (byte)(c.G / 2), (byte)(c.B / 2)));
            Fill(px, W - 300, Top + 4 + s * 16, 12, 10, c);
            Text(px, W - 282, Top + 4 + s * 16, series[s].Name, (0, 0, 0));
        }
        Write(path, W, H, px);
    }

    /// <summary>
    /// Lines over log-log axes: a cost that grows linearly with x runs at slope 1 (parallel to the grey
    /// guide), one that grows faster bends upward. A budget above zero is drawn as a red dotted line.
    /// </summary>
    public static void Curve(string path, string xLabel, string yLabel, double budget, params (string Name, IReadOnlyList<(double X, double Y)> Points, (byte R, byte G, byte B) Colour)[] series)
    {
        var px = new byte[W * H * 3];
        Fill(px, 0, 0, W, H, (255, 255, 255));
        // Points at or below zero have no logarithm and are left out here, in the guide and in the
        // lines.
        var all = series.SelectMany(s => s.Points).Where(p => p.X > 0 && p.Y > 0).ToList();
        if (all.Count == 0) { Write(path, W, H, px); return; }
        double x0 = Math.Log10(all.Min(p => p.X)), x1 = Math.Log10(all.Max(p => p.X));
        // The budget joins the y range so its line falls inside the plot; without one, a repeated
        // data value changes nothing.
        var ys = all.Select(p => p.Y).Append(budget > 0 ? budget : all[0].Y).ToList();
        // The y axis covers whole decades: values from 3 to 250 give exponents 0 to 3.
        double y0 = Math.Floor(Math.Log10(ys.Min())), y1 = Math.Ceiling(Math.Log10(ys.Max()));
        // A single distinct x would make the scale divide by zero, so the range is widened to one
        // decade.
        if (x1 - x0 < 1e-9) x1 = x0 + 1;
        if (y1 - y0 < 1) y1 = y0 + 1;
        int plotW = W - Left - Right - 40, plotH = H - Top - Bottom, left = Left + 40;
        int X(double v) => left + (int)((Math.Log10(v) - x0) / (x1 - x0) * plotW);
        // Pixel rows grow downward, so larger values are subtracted from the bottom edge.
        int Y(double v) => H - Bottom - (int)((Math.Log10(v) - y0) / (y1 - y0) * plotH);
        Fill(px, left, H - Bottom, plotW, 2, (0, 0, 0));
        Fill(px, left, Top, 2, plotH, (0, 0, 0));
        foreach (var xv in all.Select(p => p.X).Distinct())
        {
            Fill(px, X(xv), H - Bottom, 1, 6, (0, 0, 0));
            Text(px, X(xv) - 6, H - Bottom + 10, xv.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), (0, 0, 0));
        }
        for (var e = y0; e <= y1; e++)
            foreach (var m in new[] { 1, 2, 5 })
            {
                var v = m * Math.Pow(10, e);
                // The multiples ascend, so the first one past the top ends the decade; the top
                // decade keeps only its 1. The small tolerance absorbs rounding in the logarithm.
                if (Math.Log10(v) > y1 + 1e-9) break;
                var y = Y(v);
                for (var x = left; x < left + plotW; x += 4) Fill(px, x, y, 1, 1, (190, 190, 190));
                Text(px, Left - 8, y - 4, v.ToString(v < 1 ? "0.##" : "0", System.Globalization.CultureInfo.InvariantCulture), (0, 0, 0));
            }
        Text(px, W / 2 - 60, H - 18, xLabel, (0, 0, 0));
        Text(px, 8, 8, yLabel, (0, 0, 0));
        if (budget > 0)
            for (var x = left; x < left + plotW; x += 6) Fill(px, x, Y(budget), 3, 2, (220, 40, 40));
        // Slope-1 guide from the first point of the first series: linear growth.
        var first = series[0].Points.Where(p => p.X > 0 && p.Y > 0).OrderBy(p => p.X).FirstOrDefault();
        // With no usable point in the first series, FirstOrDefault yields (0, 0) and the guide is
        // skipped.
        if (first.X > 0)
            for (var x = left; x < left + plotW; x += 3)
            {
                // Inverts X to turn a pixel column back into a value, then scales the first point
                // in proportion.
                var xv = Math.Pow(10, x0 + (x - left) / (double)plotW * (x1 - x0));
                var yv = first.Y * xv / first.X;
                var y = Y(yv);
                // Fill clips only to the image, so the guide is kept inside the plot here.
                if (y > Top && y < H - Bottom) Fill(px, x, y, 1, 1, (150, 150, 150));
            }
        for (var s = 0; s < series.Length; s++)
        {
            var pts = series[s].Points.Where(p => p.X > 0 && p.Y > 0).OrderBy(p => p.X).ToList();
            var c = series[s].Colour;
            for (var i = 0; i + 1 < pts.Count; i++) Line(px, X(pts[i].X), Y(pts[i].Y), X(pts[i + 1].X), Y(pts[i + 1].Y), c);
            foreach (var p in pts) Fill(px, X(p.X) - 3, Y(p.Y) - 3, 7, 7, c);
            Fill(px, left + 10, Top + 4 + s * 16, 12, 10, c);
            Text(px, left + 28, Top + 4 + s * 16, series[s].Name, (0, 0, 0));
        }
        Write(path, W, H, px);
    }

    private static void Line(byte[] px, int xa, int ya, int xb, int yb, (byte R, byte G, byte B) c)
    {
        // One step per pixel along the longer axis leaves no gaps; coinciding ends give n = 0 and
        // a single dot.
        var n = Math.Max(Math.Abs(xb - xa), Math.Abs(yb - ya));
        for (var i = 0; i <= n; i++)
        {
            var t = n == 0 ? 0 : i / (double)n;
            Fill(px, (int)Math.Round(xa + (xb - xa) * t) - 1, (int)Math.Round(ya + (yb - ya) * t) - 1, 2, 2, c);
        }
    }

    /// <summary>
    /// Rounds up to 1, 2 or 5 times a power of ten: 2.2 becomes 5 and 0.3 becomes 0.5. The floor
    /// under raw keeps the logarithm finite and the step positive, which the tick loop needs to
    /// advance.
    /// </summary>
    private static double NiceStep(double raw)
    {
        var p = Math.Pow(10, Math.Floor(Math.Log10(Math.Max(raw, 1e-9))));
        foreach (var m in new[] { 1, 2, 5, 10 }) if (m * p >= raw) return m * p;
        return 10 * p;
    }

    /// <summary>
    /// Clips the rectangle to the image, so callers may pass coordinates partly or wholly outside;
    /// a zero width or height paints nothing.
    /// </summary>
    private static void Fill(byte[] px, int x, int y, int w, int h, (byte R, byte G, byte B) c)
    {
        for (var j = Math.Max(0, y); j < Math.Min(H, y + h); j++)
        for (var i = Math.Max(0, x); i < Math.Min(W, x + w); i++)
        {
            var o = (j * W + i) * 3;
            px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B;
        }
    }

    // A 3×5 pixel font, scaled 2×, for digits and the few letters the labels use.
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111", ['3'] = "111001111001111",
        ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111", ['7'] = "111001001001001",
        ['8'] = "111101111101111", ['9'] = "111101111001111", ['.'] = "000000000000010", ['-'] = "000000111000000",
        ['a'] = "000111101111101", ['b'] = "100100111101111", ['c'] = "000111100100111", ['d'] = "001001111101111",
        ['e'] = "000111111100111", ['f'] = "111100110100100", ['g'] = "111100101101111", ['h'] = "100100111101101",
        ['i'] = "010000010010010", ['k'] = "100101110101101", ['l'] = "100100100100111", ['m'] = "000101111111101",
        ['n'] = "000110101101101", ['o'] = "000111101101111", ['p'] = "000111101111100", ['r'] = "000111100100100",
        ['s'] = "000111110011111", ['t'] = "010111010010011", ['u'] = "000101101101111", ['w'] = "000101101111111",
        ['y'] = "000101111001111", ['x'] = "000101010010101", ['µ'] = "000101101111100", ['(' ] = "010100100100010",
        [')'] = "010001001001010", ['/'] = "001001010100100", [' '] = "000000000000000", [','] = "000000000010100", ['v'] = "000101101101010", ['q'] = "000111101111001",
    };

    /// <summary>
    /// x and y are the top left corner. A glyph is 15 flags, row by row, and fills 6 by 10 pixels
    /// of an 8 pixel advance. A character without a glyph leaves a blank of the same width.
    /// </summary>
    private static void Text(byte[] px, int x, int y, string s, (byte R, byte G, byte B) c)
    {
        foreach (var ch in s.ToLowerInvariant())
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (var r = 0; r < 5; r++)
                for (var k = 0; k < 3; k++)
                    if (g[r * 3 + k] == '1') Fill(px, x + k * 2, y + r * 2, 2, 2, c);
            x += 8;
        }
    }

    private static void Write(string path, int w, int h, byte[] rgb)
    {
        using var raw = new MemoryStream();
        // The compressor is disposed before raw is read, because that flushes its last block and
        // checksum; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
            for (var y = 0; y < h; y++)
            {
                // PNG expects a filter type byte before each row; 0 means the row is stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(rgb, y * w * 3, w * 3);
            }
        using var f = File.Create(path);
        f.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, w); BigEndian(ihdr, 4, h);
        // The remaining three header bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(f, "IHDR", ihdr);
        Chunk(f, "IDAT", raw.ToArray());
        Chunk(f, "IEND", []);
    }

    private static void BigEndian(byte[] b, int o, int v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, not the type or the CRC.
        BigEndian(head, 0, data.Length);
        for (var i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The chunk's CRC covers its type and then its data.
        var crc = Crc(Crc(0xFFFFFFFFu, head.AsSpan(4)), data) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        BigEndian(c, 0, (int)crc);
        s.Write(c);
    }

    /// <summary>
    /// The remainder of each byte value under the reflected CRC-32 polynomial, so Crc can work a
    /// byte at a time.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    /// <summary>
    /// Takes and returns the running state without the final inversion, so Chunk can chain type and
    /// data; the caller supplies the all-ones start and the last XOR.
    /// </summary>
    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
