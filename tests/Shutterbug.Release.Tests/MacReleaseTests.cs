/*
 * Reads a macOS zip in place, without unpacking it to disk or running it, so the checks don't need
 * a Mac. The test looks at entry names, parses Info.plist, and uses its values to find the icon
 * and to judge the two Mach-O binaries. LoadCommands lists a binary's load commands, from which
 * come the signature check and, through MinimumMacOs, the oldest system it loads on.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Xml.Linq;

namespace Shutterbug.Release.Tests;

public class MacReleaseTests
{
    public static TheoryData<string> Macs() => Releases.Made("osx");

    [Theory]
    [MemberData(nameof(Macs))]
    public void The_app_bundle_has_its_Info_plist_executable_natives_content_and_icon(string rid)
    {
        using var zip = ZipFile.OpenRead(Releases.Archive(rid));
        var app = Releases.Name(rid) + "/Shutterbug.app/Contents/";
        var names = zip.Entries.Select(e => e.FullName).ToHashSet();
        foreach (var f in new[] { "Resources/Content/Scenes/Main.scene.yaml", "Resources/Content/Fonts/DejaVuSans.ttf", "Resources/LICENSE.txt", "PkgInfo" })
            Assert.Contains(app + f, names);
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal) || n.EndsWith(".dwarf", StringComparison.Ordinal));

        var plist = Plist(Read(zip, app + "Info.plist"));
        Assert.Equal("Shutterbug", plist["CFBundleExecutable"]);
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal(Releases.Version, plist["CFBundleShortVersionString"]);
        // The icon name is used as it stands, so it must match the entry exactly, extension
        // included. An icns file opens with these four letters.
        Assert.Equal("icns"u8.ToArray(), Read(zip, app + "Resources/" + plist["CFBundleIconFile"])[..4]);

        // Both the program and the library it loads beside it are for this processor and executable; on
        // Apple silicon, which runs no unsigned code, signed too (ad hoc).
        var cpu = rid.EndsWith("arm64", StringComparison.Ordinal) ? 0x0100000C : 0x01000007;
        foreach (var f in new[] { "MacOS/Shutterbug", "MacOS/libraylib.dylib" })
        {
            var entry = zip.GetEntry(app + f);
            Assert.NotNull(entry);
            // The upper 16 bits of ExternalAttributes hold the Unix mode; any one of the three
            // execute bits will do.
            Assert.True(((entry.ExternalAttributes >> 16) & 0b001_001_001) != 0, $"{f} is not executable");
            var macho = Read(zip, app + f);
            // This is the magic of a thin 64-bit Mach-O, so a universal binary would fail here.
            // LoadCommands relies on that layout.
            Assert.Equal(0xFEEDFACFu, BinaryPrimitives.ReadUInt32LittleEndian(macho));
            Assert.Equal(cpu, BinaryPrimitives.ReadInt32LittleEndian(macho.AsSpan(4)));
            if (cpu == 0x0100000C) Assert.Contains(0x1Du, LoadCommands(macho).Select(c => c.Id)); // LC_CODE_SIGNATURE
            // Finder refuses an app on a macOS older than the bundle says, with a message; one older
            // than a binary needs would start and fail.
            var needs = MinimumMacOs(macho);
            Assert.True(Version.Parse(plist["LSMinimumSystemVersion"]) >= needs, $"{f} needs macOS {needs}; Info.plist says {plist["LSMinimumSystemVersion"]}");
        }
    }

    private static byte[] Read(ZipArchive zip, string name)
    {
        var entry = zip.GetEntry(name);
        Assert.True(entry is not null, $"{name} is missing");
        using var s = new MemoryStream();
        using (var e = entry.Open()) e.CopyTo(s);
        return s.ToArray();
    }

    private static Dictionary<string, string> Plist(byte[] xml)
    {
        var dict = XDocument.Load(new MemoryStream(xml), LoadOptions.None).Root!.Element("dict")!.Elements().ToList();
        var result = new Dictionary<string, string>();
        // Keys and values alternate as siblings, so the loop takes them in pairs. A value is kept
        // as its text, so an empty true element becomes an empty string.
        for (var i = 0; i + 1 < dict.Count; i += 2)
            if (dict[i].Name == "key") result[dict[i].Value] = dict[i + 1].Value;
        return result;
    }

    private static List<(uint Id, int At)> LoadCommands(byte[] macho)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(16));
        // The 64-bit header is 32 bytes long, with the command count at 16. Each command starts
        // with its id and its total size, and adding that size leads to the next.
        var at = 32;
        var commands = new List<(uint, int)>();
        for (var i = 0; i < count; i++)
        {
            commands.Add((BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at)), at));
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(at + 4));
        }
        return commands;
    }

    /// <summary>The oldest macOS a binary loads on: LC_BUILD_VERSION's minos, or LC_VERSION_MIN_MACOSX's.</summary>
    private static Version MinimumMacOs(byte[] macho)
    {
        foreach (var (id, at) in LoadCommands(macho))
        {
            // minos follows the id, size and platform, 4 bytes each, hence 12; the older command
            // has no platform, hence 8.
            var field = id switch { 0x32 => at + 12, 0x24 => at + 8, _ => -1 };
            if (field < 0) continue;
            var v = BinaryPrimitives.ReadUInt32LittleEndian(macho.AsSpan(field));
            // The version is packed as 16 bits of major, 8 of minor and 8 of patch, which is
            // dropped: 0x000A0F00 gives 10.15.
            return new Version((int)(v >> 16), (int)((v >> 8) & 0xFF));
        }
        return new Version(10, 0);
    }
}
