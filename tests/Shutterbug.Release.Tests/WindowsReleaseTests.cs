/*
 * Reads a Windows zip and the headers of its exe as plain bytes, so the checks don't need Windows.
 * The test looks at entry names, copies the exe into memory and hands it to PeFile, which finds
 * its way through the headers and the section table to the resource directory. Subsystem checks
 * the signature and the 64-bit format, and the test reads it before ResourceTypes, which relies on
 * both.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Shutterbug.Release.Tests;

public class WindowsReleaseTests
{
    public static TheoryData<string> Windows() => Releases.Made("win");

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_exe_is_a_windowed_program_with_the_icon_and_version_info_beside_raylib_and_the_content(string rid)
    {
        using var zip = ZipFile.OpenRead(Releases.Archive(rid));
        var root = Releases.Name(rid) + "/";
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var f in new[] { "Shutterbug.exe", "raylib.dll", "LICENSE.txt", "THIRD-PARTY-NOTICES.md", "Content/Scenes/Main.scene.yaml", "Content/Fonts/DejaVuSans.ttf" })
            Assert.Contains(root + f, names);
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal));

        using var s = new MemoryStream();
        using (var e = zip.GetEntry(root + "Shutterbug.exe")!.Open()) e.CopyTo(s);
        var exe = new PeFile(s.ToArray());
        Assert.Equal(PeFile.GuiSubsystem, exe.Subsystem);
        var types = exe.ResourceTypes();
        Assert.Contains(PeFile.IconGroup, types);
        Assert.Contains(PeFile.Icon, types);
        Assert.Contains(PeFile.VersionInfo, types);
        // The version block names the game and its version.
        foreach (var text in new[] { "ProductName", "Shutterbug", "FileVersion", Releases.Version })
            Assert.True(exe.Contains(Encoding.Unicode.GetBytes(text)), $"no \"{text}\" in the version info");
    }
}

/// <summary>Just enough of the Windows PE format to read the subsystem and the kinds of resources.</summary>
public sealed class PeFile(byte[] bytes)
{
    /// <summary>
    /// This value is a subsystem; the next three are resource type ids.
    /// </summary>
    public const int GuiSubsystem = 2;
    public const int Icon = 3;
    public const int IconGroup = 14;
    public const int VersionInfo = 16;

    /// <summary>
    /// The DOS header keeps the offset of the PE signature at 0x3C.
    /// </summary>
    private int Header => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(0x3C));
    /// <summary>
    /// Skips the 4-byte signature and the 20-byte COFF header.
    /// </summary>
    private int Optional => Header + 24;

    public int Subsystem
    {
        get
        {
            Assert.Equal("PE\0\0"u8.ToArray(), bytes[Header..(Header + 4)]);
            Assert.Equal(0x20B, U16(Optional)); // PE32+
            return U16(Optional + 68);
        }
    }

    /// <summary>The type ids at the root of the resource directory.</summary>
    public List<int> ResourceTypes()
    {
        // In PE32+ the data directories start 112 bytes in and take 8 bytes each, of which the
        // first 4 hold the RVA.
        var rva = (int)U32(Optional + 112 + 2 * 8); // data directory 2: resources
        var at = Offset(rva);
        int named = U16(at + 12), ids = U16(at + 14);
        var types = new List<int>();
        for (var i = 0; i < named + ids; i++)
        {
            var id = U32(at + 16 + i * 8);
            // The high bit marks a type named by a string, which has no id to report.
            if ((id & 0x80000000) == 0) types.Add((int)id);
        }
        return types;
    }

    public bool Contains(byte[] needle) => bytes.AsSpan().IndexOf(needle) >= 0;

    /// <summary>
    /// Turns an address in the loaded image into a place in the file. With a section loaded at
    /// 0x3000 and stored at 0x1800, 0x3010 gives 0x1810.
    /// </summary>
    private int Offset(int rva)
    {
        int sections = U16(Header + 6), optionalSize = U16(Header + 20);
        var table = Optional + optionalSize;
        for (var i = 0; i < sections; i++)
        {
            var sec = table + i * 40;
            var va = (int)U32(sec + 12);
            var size = (int)U32(sec + 16);
            // A section's size in memory and in the file can differ, so the larger one bounds it.
            if (rva >= va && rva < va + Math.Max(size, (int)U32(sec + 8))) return rva - va + (int)U32(sec + 20);
        }
        throw new InvalidDataException($"RVA {rva:X} is in no section");
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
}
