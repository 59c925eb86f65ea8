/*
 * Decodes a PNG without an imaging library so that tests can look at single pixels, mean colours
 * and colour counts. Load walks the chunks, inflates the joined image data, undoes each row's
 * filter and drops any alpha. The result is one packed RGB array, which the indexer, Mean and
 * DistinctColours all read.
 */
using System.IO.Compression;

namespace Shutterbug.EndToEnd.Tests;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNGs the game writes, into top-down RGB.</summary>
public sealed class PngImage
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    /// <summary>
    /// Three bytes a pixel, rows from the top with no padding. In a picture 540 wide, pixel (2, 1)
    /// starts at (540 + 2) * 3 = 1626.
    /// </summary>
    private byte[] _rgb = [];

    /// <summary>Pixel with (0,0) at the top left.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get { var i = (y * Width + x) * 3; return (_rgb[i], _rgb[i + 1], _rgb[i + 2]); }
    }

    public static PngImage Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[0] != 0x89 || bytes[1] != (byte)'P') throw new InvalidDataException($"{path} is not a PNG");
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, which is
        // skipped and not verified.
        while (pos + 8 <= bytes.Length)
        {
            var len = (bytes[pos] << 24) | (bytes[pos + 1] << 16) | (bytes[pos + 2] << 8) | bytes[pos + 3];
            var type = System.Text.Encoding.ASCII.GetString(bytes, pos + 4, 4);
            var data = pos + 8;
            if (type == "IHDR")
            {
                width = BigEndian(bytes, data);
                height = BigEndian(bytes, data + 4);
                if (bytes[data + 8] != 8 || bytes[data + 12] != 0) throw new InvalidDataException("only 8-bit non-interlaced PNGs");
                // Colour type 2 is RGB and 6 is RGBA; others are refused.
                channels = bytes[data + 9] switch { 2 => 3, 6 => 4, var c => throw new InvalidDataException($"colour type {c}") };
            }
            else if (type == "IDAT") idat.Write(bytes, data, len);
            else if (type == "IEND") break;
            pos = data + len + 4;
        }
        // The IDAT chunks are pieces of one zlib stream, so they are inflated together, from the
        // start.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();
        var stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            // Each row has its filter number in front, so rows lie stride + 1 bytes apart.
            var f = src[y * (stride + 1)];
            Buffer.BlockCopy(src, y * (stride + 1) + 1, cur, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left, above, and above
                // left, already unfiltered.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The sum wraps at 256 as the format requires: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + f switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {f}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                rgb[(y * width + x) * 3] = cur[x * channels];
                rgb[(y * width + x) * 3 + 1] = cur[x * channels + 1];
                rgb[(y * width + x) * 3 + 2] = cur[x * channels + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage { Width = width, Height = height, _rgb = rgb };
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static int BigEndian(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    /// <summary>Mean colour of a rectangle (top-left origin).</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int w, int h)
    {
        // The rectangle must lie inside the picture and not be empty, as the sums are divided by
        // its area.
        double r = 0, g = 0, bl = 0;
        for (var y = y0; y < y0 + h; y++)
        for (var x = x0; x < x0 + w; x++)
        {
            var p = this[x, y];
            r += p.R; g += p.G; bl += p.B;
        }
        var n = (double)w * h;
        return (r / n, g / n, bl / n);
    }

    /// <summary>How many distinct colours (quantised to 4 bits a channel) the picture has.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        // Packs the top four bits of each channel into one key: (0x2D, 0x7D, 0xD2) becomes 0x27D.
        // Slight shading therefore adds few colours.
        for (var i = 0; i < _rgb.Length; i += 3) seen.Add((_rgb[i] >> 4) << 8 | (_rgb[i + 1] >> 4) << 4 | (_rgb[i + 2] >> 4));
        return seen.Count;
    }
}
