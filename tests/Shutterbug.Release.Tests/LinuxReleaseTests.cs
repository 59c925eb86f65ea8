/*
 * Unpacks a Linux archive and plays the game from it, to show that it needs no installed .NET. The
 * test checks the files first, then asks the program for its version, then plays a scripted
 * session and inspects the output and screenshots. The game runs with a bare environment, and the
 * unpacked files, home folder and screenshots share one temporary folder, which Dispose deletes.
 */
using System.Buffers.Binary;

namespace Shutterbug.Release.Tests;

public sealed class LinuxReleaseTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each theory row, so no two platforms share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("shutterbug-release-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Linux() => Releases.Made("linux");

    [Theory]
    [MemberData(nameof(Linux))]
    public void Unpacked_into_an_empty_folder_it_plays_the_playthrough_with_no_dotnet_about(string rid)
    {
        var unpack = Directory.CreateDirectory(Path.Combine(_dir, "unpack")).FullName;
        var tar = Releases.Run("tar", ["-xzf", Releases.Archive(rid), "-C", unpack], _dir);
        Assert.True(tar.Code == 0, tar.Err);
        var game = Path.Combine(unpack, Releases.Name(rid));
        // The archive must hold a single top folder, so that unpacking doesn't scatter files.
        Assert.Equal([Releases.Name(rid)], Directory.GetFileSystemEntries(unpack).Select(Path.GetFileName));
        foreach (var f in new[] { "Shutterbug", "libraylib.so", "shutterbug.desktop", "shutterbug.png", "add-to-menu.sh", "LICENSE.txt", "THIRD-PARTY-NOTICES.md",
                     "dotnet-LICENSE.txt", "Content/Scenes/Main.scene.yaml", "Content/Strings/de.yaml", "Content/Fonts/DejaVuSans.ttf", "Content/Fonts/LICENSE-DejaVu.txt" })
            Assert.True(File.Exists(Path.Combine(game, f)), $"{f} is missing");
        Assert.Empty(Directory.GetFiles(game, "*.pdb", SearchOption.AllDirectories));
        if (!OperatingSystem.IsWindows()) Assert.True(File.GetUnixFileMode(Path.Combine(game, "Shutterbug")).HasFlag(UnixFileMode.UserExecute));
        Assert.Contains("Exec=", File.ReadAllText(Path.Combine(game, "shutterbug.desktop")));

        // Started from elsewhere, with nothing of .NET on PATH or in the environment and a home of its own.
        var home = Directory.CreateDirectory(Path.Combine(_dir, "home")).FullName;
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        var shots = Path.Combine(_dir, "shots");
        // The whole playthrough: scenes, prefabs, dialogs, the camera, verdicts and the feed, all loaded
        // by reflection, which trimming must have left alone.
        var script = Path.Combine(RepoRoot(), "scripts", "playthrough.yaml");
        var exe = Path.Combine(game, "Shutterbug");
        var version = Releases.Run(exe, ["--version"], elsewhere, Bare(home));
        Assert.Equal($"Shutterbug {Releases.Version}", version.Out.Trim());

        string[] play = [exe, "--script", script, "--screenshots", shots, "--mute", "--no-msaa", "--language", "de"];
        // An unset or empty DISPLAY means there is no screen, so xvfb-run supplies a virtual one.
        // It needs the real PATH itself, so env applies the bare environment inside it. In the
        // other branch the program is already the file to run, so play[1..] drops it.
        var run = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? Releases.Run("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "env", .. Unset, $"PATH={Path.Combine(_dir, "no-bin")}", $"HOME={home}", .. play], elsewhere)
            : Releases.Run(exe, play[1..], elsewhere, Bare(home));
        Assert.True(run.Code == 0, $"exit {run.Code}\n{run.Out}\n{run.Err}");
        Assert.Matches(@"all \d+ steps passed", run.Out);
        Assert.Contains("Photo SUCCESS", run.Out);
        Assert.Contains("Font: DejaVuSans,", run.Out);
        foreach (var name in new[] { "gameplay", "camera", "feed" })
        {
            var png = File.ReadAllBytes(Path.Combine(shots, name + ".png"));
            // A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and
            // 4-byte name, so the width is at byte 16 and the height at 20, both big-endian.
            Assert.Equal((540, 960), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
            Assert.True(png.Length > 50_000, $"{name}.png is {png.Length} bytes: nearly blank");
        }
    }

    private static string RepoRoot()
    {
        // GetDirectoryName gives null at the root, which ends the climb.
        for (var dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Shutterbug.slnx"))) return dir;
        throw new InvalidOperationException("not inside the repository");
    }

    /// <summary>
    /// Arguments for env, one -u per name. They must match the null entries in Bare, or the two
    /// ways of running would differ.
    /// </summary>
    private static readonly string[] Unset = ["-u", "DOTNET_ROOT", "-u", "DOTNET_HOST_PATH", "-u", "MSBuildExtensionsPath", "-u", "MSBUILD_EXE_PATH"];

    /// <summary>
    /// Releases.Run removes a variable whose value is null here. The test never creates the no-bin
    /// folder, so PATH leads to no programs.
    /// </summary>
    private Dictionary<string, string?> Bare(string home) => new()
    {
        ["PATH"] = Path.Combine(_dir, "no-bin"), ["HOME"] = home, ["DOTNET_ROOT"] = null, ["DOTNET_HOST_PATH"] = null,
        ["MSBuildExtensionsPath"] = null, ["MSBUILD_EXE_PATH"] = null,
    };
}
