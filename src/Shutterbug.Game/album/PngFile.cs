/*
 * Turns raw 8-bit RGB or RGBA pixels into PNG bytes and back. Writing filters each row and passes
 * it through a zlib compressor into IdatStream, which cuts the compressed output into IDAT chunks;
 * WriteChunk frames every chunk with its length, type and CRC. Decode walks the chunks, gathers
 * the IDAT bodies, inflates them together and undoes the row filters. Both directions flip the row
 * order, so a picture that is written and decoded comes back bottom-up.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Shutterbug.Game.Album;

/// <summary>
/// Writes and reads the 8-bit RGB/RGBA PNGs the album keeps. Pixel rows come in bottom-up, as textures
/// hold them, and are written top-down, as viewers expect.
/// </summary>
public static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>The PNG bytes of a picture; <paramref name="channels"/> is 3 (RGB) or 4 (RGBA).</summary>
    public static byte[] Encode(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        using var png = new MemoryStream();
        Write(png, pixels, width, height, channels);
        return png.ToArray();
    }

    /// <summary>
    /// Writes a picture's PNG to the stream a row at a time, the compressed data in IDAT chunks of
    /// <see cref="ChunkBytes"/>: nothing the size of the picture is allocated on the way.
    /// </summary>
    public static void Write(Stream output, ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels));
        // The product is computed as long so that a large width and height cannot wrap around in
        // int and slip past the check. A longer buffer is accepted and its tail ignored, which
        // lets a caller pass a rented array.
        if (width <= 0 || height <= 0 || pixels.Length < (long)width * height * channels) throw new ArgumentException("pixels do not fill the picture");
        var stride = width * channels;
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        // Byte 8 is the bit depth and byte 9 the colour type, 2 for RGB and 6 for RGBA. Bytes 10
        // to 12 (compression, filter method, interlace) are not set and rely on the span starting
        // at zero; Decode insists on those zeros.
        header[8] = 8;
        header[9] = (byte)(channels == 3 ? 2 : 6);
        WriteChunk(output, "IHDR", header);
        // One byte more than the pixels, for the filter type in front of each row. The pool may
        // hand out a longer array, so the length is passed explicitly when the row is written.
        var row = ArrayPool<byte>.Shared.Rent(stride + 1);
        try
        {
            // Disposal order matters: closing the compressor pushes its last bytes into chunks,
            // then leaving the try block disposes chunks, which emits the final short IDAT. Only
            // after that may IEND follow.
            using var chunks = new IdatStream(output);
            using (var z = new ZLibStream(chunks, CompressionLevel.Fastest, leaveOpen: true))
                for (var y = 0; y < height; y++)
                {
                    // Flips the picture: with height 3, y = 0 takes source row 2, the top one.
                    var source = pixels.Slice((height - 1 - y) * stride, stride);
                    // Sub filter: photos are smooth, so neighbour differences pack far better than raw bytes.
                    row[0] = 1;
                    // Differences wrap modulo 256 and Decode's addition wraps back: a sample of
                    // 100 after 103 is stored as 253, and 103 + 253 = 356 gives 100 again. The
                    // first pixel has no left neighbour and subtracts 0.
                    for (var i = 0; i < stride; i++)
                        row[1 + i] = (byte)(source[i] - (i >= channels ? source[i - channels] : 0));
                    z.Write(row, 0, stride + 1);
                }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(row);
        }
        WriteChunk(output, "IEND", []);
    }

    /// <summary>Compressed bytes per IDAT chunk (below the large-object size, from the shared pool).</summary>
    public const int ChunkBytes = 64 * 1024;

    /// <summary>Collects what is written into IDAT chunks of <see cref="ChunkBytes"/>; the last, shorter one on dispose.</summary>
    private sealed class IdatStream(Stream output) : Stream
    {
        /// <summary>
        /// May be longer than requested, so fullness is judged by ChunkBytes and not by the array's
        /// length.
        /// </summary>
        private byte[]? _buffer = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        private int _used;

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> bytes)
        {
            while (bytes.Length > 0)
            {
                // With 65,000 bytes held and 1,000 arriving, 536 fill the chunk, it is emitted,
                // and the loop puts the other 464 at the start of the buffer.
                var n = Math.Min(bytes.Length, ChunkBytes - _used);
                bytes[..n].CopyTo(_buffer.AsSpan(_used));
                _used += n;
                bytes = bytes[n..];
                if (_used == ChunkBytes) Emit();
            }
        }

        private void Emit()
        {
            // Reached on dispose when the data ended exactly on a chunk boundary; avoids an empty
            // IDAT.
            if (_used == 0) return;
            WriteChunk(output, "IDAT", _buffer.AsSpan(0, _used));
            _used = 0;
        }

        protected override void Dispose(bool disposing)
        {
            // The null check makes a second dispose harmless; without it the same array could go
            // back to the pool twice.
            if (_buffer is not null)
            {
                Emit();
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = null;
            }
            base.Dispose(disposing);
        }

        /// <summary>
        /// Leaves a partly filled chunk waiting, so a flush from above does not produce undersized
        /// chunks.
        /// </summary>
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// Reads an 8-bit RGB or RGBA PNG into bottom-up rows; null (with the reason) for anything else or a
    /// damaged file.
    /// </summary>
    public static (byte[] Pixels, int Width, int Height, int Channels)? Decode(byte[] png, out string? problem)
    {
        problem = null;
        try
        {
            if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) { problem = "not a PNG"; return null; }
            int width = 0, height = 0, channels = 0;
            using var data = new MemoryStream();
            var at = 8;
            // 12 is the smallest chunk: 4 bytes each of length, type and CRC around an empty body.
            while (at + 12 <= png.Length)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
                if (length < 0 || at + 12 + length > png.Length) { problem = "truncated"; return null; }
                var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
                var body = png.AsSpan(at + 8, length);
                if (type == "IHDR")
                {
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[10] != 0 || body[11] != 0 || body[12] != 0 || body[9] is not (2 or 6))
                    { problem = "not an 8-bit RGB picture"; return null; }
                    // Doubles as the sign that a header was seen: it stays 0 without an IHDR,
                    // which is tested after the loop.
                    channels = body[9] == 2 ? 3 : 4;
                    // The album's own photos are window-sized; anything far larger is not one of them.
                    if (width <= 0 || height <= 0 || (long)width * height > 16_000_000) { problem = "unreasonable size"; return null; }
                }
                else if (type == "IDAT") data.Write(body);
                else if (type == "IEND") break;
                at += 12 + length;
            }
            if (channels == 0) { problem = "no header"; return null; }
            var stride = width * channels;
            // Each row carries its filter byte. The 16,000,000-pixel limit keeps this product
            // within int: at most 64 million samples plus 16 million filter bytes.
            var raw = new byte[(stride + 1) * height];
            data.Position = 0;
            // ReadExactly throws when the data inflates to fewer bytes than the header promises,
            // and the catch below reports that as damaged.
            using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.ReadExactly(raw);
            var pixels = new byte[stride * height];
            // Starts as zeros because the filters treat the row above the first one as zero.
            var previous = new byte[stride];
            var current = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                var filter = raw[y * (stride + 1)];
                raw.AsSpan(y * (stride + 1) + 1, stride).CopyTo(current);
                for (var i = 0; i < stride; i++)
                {
                    // a is the sample to the left, b the one above, c the one above left. current
                    // is restored in place, so a is already the decoded value, as the filters
                    // require.
                    int a = i >= channels ? current[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                    current[i] = filter switch
                    {
                        0 => current[i],
                        1 => (byte)(current[i] + a),
                        2 => (byte)(current[i] + b),
                        3 => (byte)(current[i] + (a + b) / 2),
                        4 => (byte)(current[i] + Paeth(a, b, c)),
                        _ => throw new InvalidDataException("unknown row filter"),
                    };
                }
                current.CopyTo(pixels.AsSpan((height - 1 - y) * stride));
                (previous, current) = (current, previous);
            }
            return (pixels, width, height, channels);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or ArgumentException)
        {
            problem = "damaged";
            return null;
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, ties going to a, then b. For a = 10, b = 20, c
        // = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the body alone, while the CRC below covers type and body but not the
        // length.
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        Span<byte> name = stackalloc byte[4];
        for (var i = 0; i < 4; i++) name[i] = (byte)type[i];
        s.Write(name);
        s.Write(body);
        // Feeding the first result into the second call gives the CRC of type and body joined,
        // without copying them together. The starting value and the final inversion belong here,
        // since Crc applies neither.
        var crc = Crc(Crc(0xFFFFFFFFu, name), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Advances one byte value through eight steps of the bit-reversed CRC-32 polynomial.
            // For n = 128, seven shifts leave 1 and the eighth yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
