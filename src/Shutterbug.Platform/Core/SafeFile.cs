using System.Runtime.InteropServices;
using System.Text;

namespace Shutterbug.Platform.Core;

/// <summary>A file that is refused before or while it is read: the problem in a few words ("is a directory").</summary>
public sealed class FileRefusedException(string path, string problem, Exception? inner = null)
    : IOException($"{path}: {problem}", inner)
{
    public string Path { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>
/// Reading and writing the game's own files with hostile input in mind: only regular files are read (a
/// FIFO or a device would block or never end), never more than a format's limit, and a written file
/// replaces its path by rename from a fresh temp file, so a symlink planted there is replaced, never
/// followed, and a reader sees the old file or the new one, never half of one.
/// </summary>
public static partial class SafeFile
{
    /// <summary>Why <paramref name="path"/> cannot be read as a file, or null when it is a regular file.</summary>
    public static string? WhyNotReadable(string path)
    {
        if (path.Length == 0) return "no file named";
        if (path.IndexOf('\0') >= 0) return "not a file name";
        var kind = KindOf(path, followLinks: true);
        return kind switch
        {
            FileKind.Missing => "file not found",
            FileKind.Directory => "is a directory",
            FileKind.Other => "is not a regular file",
            _ => null,
        };
    }

    /// <summary>Reads a regular file of at most <paramref name="maxBytes"/> bytes as UTF-8 text; throws <see cref="FileRefusedException"/>.</summary>
    public static string ReadText(string path, int maxBytes)
    {
        if (WhyNotReadable(path) is { } why) throw new FileRefusedException(path, why);
        byte[] bytes;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            // Read one byte past the limit: a file that grows while it is read is still caught.
            var buffer = new byte[Math.Min((long)maxBytes + 1, Math.Max(stream.CanSeek ? stream.Length + 1 : 4096, 1))];
            var total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) throw new FileRefusedException(path, $"is larger than {FormatSize(maxBytes)}, the limit for this kind of file");
                    Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, (long)maxBytes + 1));
                }
                var n = stream.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) throw new FileRefusedException(path, $"is larger than {FormatSize(maxBytes)}, the limit for this kind of file");
            bytes = buffer.AsSpan(0, total).ToArray();
        }
        catch (FileNotFoundException e) { throw new FileRefusedException(path, "file not found", e); }
        catch (DirectoryNotFoundException e) { throw new FileRefusedException(path, "file not found (no such folder)", e); }
        catch (UnauthorizedAccessException e) { throw new FileRefusedException(path, "cannot be read (permission denied)", e); }
        catch (IOException e) when (e is not FileRefusedException) { throw new FileRefusedException(path, "cannot be read: " + e.Message, e); }
        if (bytes.AsSpan().IndexOf((byte)0) >= 0) throw new FileRefusedException(path, "holds NUL bytes: not a text file");
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>: a fresh temp file beside it (created
    /// exclusively, so no existing file or link is opened), flushed to disk, then renamed over the path.
    /// Throws <see cref="FileRefusedException"/> naming what went wrong.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        if (path.Length == 0) throw new FileRefusedException(path, "no file named");
        var full = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(full) ?? "/";
        if (KindOf(full, followLinks: false) == FileKind.Directory) throw new FileRefusedException(path, "is a directory");
        if (KindOf(folder, followLinks: true) is var f && f != FileKind.Directory)
            throw new FileRefusedException(path, f == FileKind.Missing ? "its folder does not exist" : "its folder is not a directory");
        var temp = TempNameFor(full);
        try
        {
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                var stream = WrapTempForTest.Value?.Invoke(file) ?? file;
                stream.Write(bytes);
                stream.Flush();
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            var why = e switch
            {
                UnauthorizedAccessException => "cannot be written (permission denied)",
                PathTooLongException => "cannot be written (the name is too long)",
                _ => "cannot be written: " + e.Message,
            };
            throw new FileRefusedException(path, why, e);
        }
    }

    /// <summary>Lets a test stand in for the disk under a write (a full one, say), on its own flow only.</summary>
    internal static readonly AsyncLocal<Func<Stream, Stream>?> WrapTempForTest = new();

    /// <summary>A temp name beside <paramref name="fullPath"/> that no other process or call uses.</summary>
    public static string TempNameFor(string fullPath)
    {
        var name = System.IO.Path.GetFileName(fullPath);
        // Keep the temp name short: a long target name must not make the temp name the one that is too long.
        if (name.Length > 40) name = name[..40];
        return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(fullPath) ?? "/",
            $".{name}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
    }

    /// <summary>Creates a folder (and its parents) for files to go into; throws <see cref="FileRefusedException"/>.</summary>
    public static void CreateFolder(string path)
    {
        if (path.Length == 0) throw new FileRefusedException(path, "no folder named");
        if (path.IndexOf('\0') >= 0) throw new FileRefusedException(path, "not a folder name");
        var kind = KindOf(path, followLinks: true);
        if (kind == FileKind.Directory) return;
        if (kind != FileKind.Missing) throw new FileRefusedException(path, "is not a folder");
        try { Directory.CreateDirectory(path); }
        catch (UnauthorizedAccessException e) { throw new FileRefusedException(path, "cannot be created (permission denied)", e); }
        catch (IOException e) { throw new FileRefusedException(path, "cannot be created: " + e.Message, e); }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string FormatSize(int bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0 ? $"{bytes >> 20} MB" : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes >> 10} KB" : $"{bytes} bytes";

    private enum FileKind { Missing, Regular, Directory, Other }

    private static FileKind KindOf(string path, bool followLinks)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256];
            int rc;
            try { rc = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { rc = int.MinValue; }
            if (rc == 0)
            {
                var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
                return mode switch { 0x8000 => FileKind.Regular, 0x4000 => FileKind.Directory, _ => FileKind.Other };
            }
            if (rc != int.MinValue) return FileKind.Missing;
        }
        // Elsewhere the attributes tell files from folders; devices there are rare enough.
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return FileKind.Other;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        return (info.Attributes & FileAttributes.Device) != 0 ? FileKind.Other : FileKind.Regular;
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;

    // statx has one layout on every Linux architecture (stx_mode is the u16 at byte 28), unlike stat.
    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);
}
