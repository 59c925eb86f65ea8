/*
 * Exercises the key and value store against real files in a temporary folder: restarts, damaged
 * content, failed writes, a second writer and odd file types. Assigning Prefs.Folder points the
 * store at that folder, and each change is then written to disk at once. A new HeadlessHost stands
 * for a restart, because it begins with an empty store. After a failed write the value stays
 * readable in memory.
 */
using Shutterbug.Platform.Core;
using Shutterbug.Platform.Hosting;

namespace Shutterbug.Platform.Tests.Core;

public sealed class PrefsTests : IDisposable
{
    /// <summary>
    /// A path of its own for each test, since xUnit makes a new instance per test. It is not
    /// created here, because tests differ in what they need to find there.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "shutterbug-prefs-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests never create the folder, and deleting a missing one would throw.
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
            // Set and then deleted, so that the second run proves a deletion also reaches the
            // disk.
            Prefs.SetInt("b", int.MaxValue);
            Prefs.DeleteKey("b");
        }
        Assert.Equal(["prefs.lock", "prefs.txt"], Directory.GetFiles(_folder).Select(Path.GetFileName).Order()); // no temp file left

        using (new HeadlessHost())
        {
            Assert.False(Prefs.HasKey("a")); // a headless host starts from a fresh store
            Prefs.Folder = _folder;
            Assert.Equal(-3, Prefs.GetInt("a"));
            Assert.False(Prefs.HasKey("b"));
        }
    }

    /// <summary>
    /// An expectedA of null means that no value can be read, so the default -1 must come back. In
    /// the second case a=12 is kept, while b=twelve is no number and =5 has no key; the bad lines
    /// together give one log entry.
    /// </summary>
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
        // The unreadable line is dropped on rewriting and not carried along.
        Assert.DoesNotContain("twelve", File.ReadAllText(Path.Combine(_folder, Prefs.FileName)));
    }

    [Fact]
    public void Keys_that_would_break_the_file_are_rejected()
    {
        using var host = new HeadlessHost();
        // An equals sign ends the key and a newline ends the entry, so "a=b" with 1 would be
        // stored as a=b=1 and could not be read back as the same key.
        Assert.Throws<ArgumentException>(() => Prefs.SetInt("a=b", 1));
        Assert.Throws<ArgumentException>(() => Prefs.SetInt("a\nb", 1));
    }

    [Fact]
    public void An_unwritable_folder_keeps_values_for_the_run_without_crashing()
    {
        using var host = new HeadlessHost();
        // A plain file at this path makes it impossible to create the folder. Dispose removes only
        // directories, so the test deletes the file itself.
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

    /// <summary>Writes half of what it is given, then fails as a full disk does.</summary>
    private sealed class FullDisk(Stream inner) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            // For "a=2\n" 2 of the 4 bytes get through, so a partial temp file really exists when
            // the exception comes.
            inner.Write(buffer, offset, count / 2);
            throw new IOException("No space left on device");
        }
        /// <summary>
        /// Sent through the array overload so that both ways of writing fail alike.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Flush() => inner.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    [Fact]
    public void A_full_disk_keeps_the_old_file_and_the_new_value_for_the_run()
    {
        using var host = new HeadlessHost();
        Prefs.Folder = _folder;
        Prefs.SetInt("a", 1);
        var path = Path.Combine(_folder, Prefs.FileName);

        // Wraps the stream of the temp file. The hook is cleared in the finally block, or the
        // later write in this test would fail as well.
        SafeFile.WrapTempForTest.Value = s => new FullDisk(s);
        try { Prefs.SetInt("a", 2); }
        finally { SafeFile.WrapTempForTest.Value = null; }
        Assert.Equal(2, Prefs.GetInt("a"));
        Assert.Single(Log.Lines, l => l.StartsWith("prefs: cannot write") && l.Contains("No space left on device"));
        // The failed write stopped at the temp file, so the disk still says 1 while memory says 2.
        Assert.Equal("a=1\n", File.ReadAllText(path));
        Assert.Equal([Prefs.LockName, Prefs.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName).Order()); // the half-written temp file is gone

        Prefs.SetInt("a", 3); // space again
        Assert.Equal("a=3\n", File.ReadAllText(path));
    }

    [Fact]
    public void A_second_game_writing_the_same_folder_keeps_its_keys_and_the_last_writer_of_a_key_wins()
    {
        using var host = new HeadlessHost();
        Prefs.Folder = _folder;
        Prefs.SetInt("SoundPrefs", 0);
        var path = Path.Combine(_folder, Prefs.FileName);
        // The other game rewrites the file behind this one's back (as its own atomic write would).
        File.WriteAllText(path, "SoundPrefs=1\nHapticPrefs=0\nTheirs=7\n");

        // Before writing, the store takes in what is on disk and applies only its own change.
        // SoundPrefs therefore ends as the other game's 1, not the 0 this game wrote earlier.
        Prefs.SetInt("Mine", 5);

        var text = File.ReadAllText(path);
        // Sorted, so the order of entries in the file is not part of the check.
        Assert.Equal(["HapticPrefs=0", "Mine=5", "SoundPrefs=1", "Theirs=7"], text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order());
        Assert.Equal((1, 7), (Prefs.GetInt("SoundPrefs"), Prefs.GetInt("Theirs"))); // this game now sees theirs too
        // The deletion has to hold against that merge as well, which would otherwise bring the key
        // back from the file.
        Prefs.DeleteKey("Theirs");
        Assert.DoesNotContain("Theirs", File.ReadAllText(path));
    }

    [Fact]
    public void A_planted_link_at_the_file_or_a_fifo_in_its_place_harms_nothing()
    {
        // Not a using declaration, because this host has to end halfway through to play the
        // restart.
        var host = new HeadlessHost();
        Directory.CreateDirectory(_folder);
        var victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "keep me");
        var path = Path.Combine(_folder, Prefs.FileName);
        File.CreateSymbolicLink(path, victim);
        Prefs.Folder = _folder;

        // The finished temp file takes the place of the link itself, so nothing is written through
        // it to the victim.
        Prefs.SetInt("a", 1);

        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Null(new FileInfo(path).LinkTarget); // the link itself was replaced by the file
        Assert.Equal("a=1\n", File.ReadAllText(path));

        // A FIFO would block a plain read for ever; it reads as no value instead.
        host.Dispose();
        File.Delete(path);
        // Needs the mkfifo command, so this part runs only on Unix-like systems.
        System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
        // A fresh host has no value for a in memory, so the answer below depends on how the FIFO
        // is treated.
        using var restarted = new HeadlessHost();
        Prefs.Folder = _folder;
        Assert.Equal(-1, Prefs.GetInt("a", -1));
        Assert.Single(Log.Lines, l => l.Contains("is not a regular file"));
    }
}
