/*
 * Draws one icon at several sizes and packs the results into release files. Write drives it: its
 * local Png function renders and encodes a size on first use, and Ico and Icns wrap those same PNG
 * bytes in their own containers. Encode builds the PNG by hand, with Chunk framing each section
 * and Crc supplying its checksum.
 */
using System.Buffers.Binary;
using System.CommandLine;
using System.IO.Compression;
using Shutterbug.Content;
using Shutterbug.Platform.Rendering;

namespace Shutterbug.Tools;

/// <summary>
/// The game's icon (the camera button, drawn by the UI's own painter) as the files releases need:
/// PNGs, a Windows .ico and a macOS .icns. <c>Shutterbug icons DIR</c>, used by scripts/release.
/// </summary>
public static class IconFiles
{
    public static Command Create()
    {
        var dir = new Argument<string>("DIR") { Description = "Folder to write the icon files to" };
        var command = new Command("icons", "Write the game's icon as shutterbug.png, .ico and .icns (for releases)") { dir };
        command.Hidden = true;
        command.SetAction(p =>
        {
            var written = Write(p.GetValue(dir)!);
            foreach (var f in written) Console.WriteLine(f);
            return Program.ExitOk;
        });
        return command;
    }

    /// <summary>
    /// Creates the folder if needed, replaces files of the same names, and returns the paths in the
    /// order written.
    /// </summary>
    public static IReadOnlyList<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var png = new Dictionary<int, byte[]>();
        // Cached because sizes recur within and across the containers, and Ico asks for each one
        // twice. The scale is relative to 128, so 256 draws at 2 and 16 at 0.125.
        byte[] Png(int size) => png.TryGetValue(size, out var b) ? b : png[size] = Encode(UiSprites.OpenCamera("icon", size / 128f).Texture);

        var files = new List<string>();
        void Save(string name, byte[] data)
        {
            var path = Path.Combine(folder, name);
            File.WriteAllBytes(path, data);
            files.Add(path);
        }
        Save("shutterbug.png", Png(256));
        Save("shutterbug.ico", Ico([16, 24, 32, 48, 64, 256], Png));
        // Each type holds one size (the @2x ones are the next size up).
        Save("shutterbug.icns", Icns([("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
            ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512)], Png));
        return files;
    }

    /// <summary>An .ico of PNG images (Windows Vista and later read these).</summary>
    public static byte[] Ico(int[] sizes, Func<int, byte[]> png)
    {
        using var s = new MemoryStream();
        var w = new BinaryWriter(s);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Length);
        // Image data starts after the 6-byte header and one 16-byte entry per size: six sizes put
        // the first image at 6 + 96 = 102.
        var offset = 6 + 16 * sizes.Length;
        foreach (var size in sizes)
        {
            var data = png(size);
            // The field is one byte, so 256 does not fit; the format reads 0 as 256.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(data.Length);
            w.Write(offset);
            offset += data.Length;
        }
        // Must follow the order of the entries above, and png must return the same bytes again, or
        // the recorded offsets and lengths point at the wrong data.
        foreach (var size in sizes) w.Write(png(size));
        return s.ToArray();
    }

    /// <summary>An .icns of PNG images: the "icns" header, then one (type, length, data) block each.</summary>
    public static byte[] Icns((string Type, int Size)[] entries, Func<int, byte[]> png)
    {
        // The list fixes the data once, so the total and the blocks written below agree.
        var blocks = entries.Select(e => (e.Type, Data: png(e.Size))).ToList();
        // Both the file and each block count their own 8-byte header: blocks of 100 and 200 bytes
        // give 8 + 108 + 208 = 324.
        var total = 8 + blocks.Sum(b => 8 + b.Data.Length);
        var result = new byte[total];
        var at = 0;
        void Tag(string t) { for (var i = 0; i < 4; i++) result[at++] = (byte)t[i]; }
        void U32(int v) { BinaryPrimitives.WriteInt32BigEndian(result.AsSpan(at), v); at += 4; }
        Tag("icns");
        U32(total);
        foreach (var (type, data) in blocks)
        {
            Tag(type);
            U32(8 + data.Length);
            data.CopyTo(result, at);
            at += data.Length;
        }
        return result;
    }

    /// <summary>An RGBA texture (rows bottom-up, as ours are kept) as a PNG file.</summary>
    public static byte[] Encode(Texture2D t)
    {
        // Each row carries one extra byte in front for its filter type, so a width of 256 takes
        // 1025 bytes.
        var raw = new byte[(t.Width * 4 + 1) * t.Height];
        for (var y = 0; y < t.Height; y++)
        {
            var row = y * (t.Width * 4 + 1);
            raw[row] = 0; // no filter
            // PNG rows run top down, so output row 0 takes the texture's last row.
            Buffer.BlockCopy(t.Data, (t.Height - 1 - y) * t.Width * 4, raw, row + 1, t.Width * 4);
        }
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, since that writes out its remaining
        // data and checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        using var s = new MemoryStream();
        s.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, t.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), t.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(s, "IHDR", header);
        Chunk(s, "IDAT", idat.ToArray());
        Chunk(s, "IEND", []);
        return s.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data; IEND therefore
    /// has length 0 but still a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    /// <summary>
    /// Remainders for each byte value, so Crc can take a byte per step instead of a bit. For 128,
    /// seven shifts leave 1 and the eighth yields 0xEDB88320.
    /// </summary>
    private static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(n =>
    {
        var c = (uint)n;
        for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    private static uint Crc(byte[] data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
