using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shutterbug-prefs-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void Values_survive_a_restart_and_are_written_atomically()
    {
        using (new HeadlessHost())
        {
            Prefs.Folder = _folder;
            Assert.False(Prefs.HasKey("a"));
            Assert.Equal(7, Prefs.GetInt("a", 7));
            Prefs.SetInt("a", -3);
            Prefs.SetInt("b", int.MaxValue);
            Prefs.DeleteKey("b");
        }
        Assert.Equal(["prefs.txt"], Directory.GetFiles(_folder).Select(Path.GetFileName));

        using (new HeadlessHost())
        {
            Assert.False(Prefs.HasKey("a")); // a headless host starts from a fresh store
            Prefs.Folder = _folder;
            Assert.Equal(-3, Prefs.GetInt("a"));
            Assert.False(Prefs.HasKey("b"));
        }
    }

    [Theory]
    [InlineData("garbage without structure\n\0\0\u00ff", null)]
    [InlineData("a=12\nb=twelve\n=5\nc=3\n", 12)]
    public void Corrupt_content_reads_as_no_value_and_is_logged_once(string content, int? expectedA)
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, Prefs.FileName), content);
        Prefs.Folder = _folder;

        Assert.Equal(expectedA ?? -1, Prefs.GetInt("a", -1));
        Assert.False(Prefs.HasKey("b"));
        Assert.Single(Log.Lines, l => l.StartsWith("prefs:"));

        // Writing over a corrupt file repairs it.
        Prefs.SetInt("b", 1);
        Assert.DoesNotContain("twelve", File.ReadAllText(Path.Combine(_folder, Prefs.FileName)));
    }

    [Fact]
    public void Keys_that_would_break_the_file_are_rejected()
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentException>(() => Prefs.SetInt("a=b", 1));
        Assert.Throws<ArgumentException>(() => Prefs.SetInt("a\nb", 1));
    }

    [Fact]
    public void An_unwritable_folder_keeps_values_for_the_run_without_crashing()
    {
        using var host = new HeadlessHost();
        File.WriteAllText(_folder, "a file where the folder should be");
        try
        {
            Prefs.Folder = _folder;
            Prefs.SetInt("a", 5);
            Assert.Equal(5, Prefs.GetInt("a"));
            Assert.Single(Log.Lines, l => l.StartsWith("prefs:"));
        }
        finally { File.Delete(_folder); }
    }

    [Fact]
    public void A_full_disk_keeps_the_old_file_and_the_new_value_for_the_run()
    {
        if (!File.Exists("/dev/full")) return; // the full disk is simulated with the device that is always full
        using var host = new HeadlessHost();
        Prefs.Folder = _folder;
        Prefs.SetInt("a", 1);
        var path = Path.Combine(_folder, Prefs.FileName);
        File.CreateSymbolicLink(path + ".tmp", "/dev/full");

        Prefs.SetInt("a", 2);
        Assert.Equal(2, Prefs.GetInt("a"));
        Assert.Single(Log.Lines, l => l.StartsWith("prefs: cannot write"));
        Assert.Equal("a=1\n", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".tmp"), "the half-written temp file is cleaned up");

        Prefs.SetInt("a", 3); // space again
        Assert.Equal("a=3\n", File.ReadAllText(path));
    }
}
