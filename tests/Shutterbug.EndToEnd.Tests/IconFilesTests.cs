/*
 * Runs the icons command without a display and inspects its three outputs. The PNG is decoded and
 * sampled, while the ICO and ICNS containers are checked by reading their header fields straight
 * from the bytes.
 */
using System.Buffers.Binary;

namespace Shutterbug.EndToEnd.Tests;

public sealed class IconFilesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-icons-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_icons_command_writes_the_camera_button_as_png_ico_and_icns()
    {
        var run = App.Run(["icons", _dir], withDisplay: false);
        Assert.True(run.ExitCode == 0, run.Stderr);

        var png = PngImage.Load(Path.Combine(_dir, "shutterbug.png"));
        Assert.Equal((256, 256), (png.Width, png.Height));
        Assert.Equal((0x2D, 0x7D, 0xD2), png[24, 128]); // the button's blue, left of the camera
        Assert.Equal((255, 255, 255), png[80, 150]);     // the camera body, white

        var ico = File.ReadAllBytes(Path.Combine(_dir, "shutterbug.ico"));
        Assert.Equal([0, 0, 1, 0], ico[..4]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        // Directory entries take 16 bytes each after a 6-byte header, with the image's size at +8
        // and its offset at +12. Entry 1 starts at 22, so these are read at 30 and 34.
        for (var i = 0; i < count; i++)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + i * 16 + 8));
            var at = BinaryPrimitives.ReadInt32LittleEndian(ico.AsSpan(6 + i * 16 + 12));
            Assert.True(at + size <= ico.Length);
            Assert.Equal(0x89, ico[at]); // each image a PNG
        }
        // An ICO width is a single byte, so 256 is stored as 0.
        Assert.Contains(256, Enumerable.Range(0, count).Select(i => ico[6 + i * 16] == 0 ? 256 : ico[6 + i * 16]));

        var icns = File.ReadAllBytes(Path.Combine(_dir, "shutterbug.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        // The length field is big-endian and counts the whole file, header included.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
    }
}
