using System.Globalization;
using Shutterbug.Platform.Core;

namespace Shutterbug;

/// <summary>The information log on standard output (and a file), each line stamped with frame and game time.</summary>
internal sealed class LogOutput : IDisposable
{
    private StreamWriter? _file;
    private readonly Action<LogLevel, string> _write;

    public LogOutput(string? path)
    {
        if (path is not null)
        {
            // The folder was made and the path checked with the other options.
            _file = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        Log.Sink = null;
        _write = (level, line) =>
        {
            var text = string.Create(CultureInfo.InvariantCulture, $"[f {Time.FrameCount} t {Time.GameTime:0.000}] {(level == LogLevel.Info ? "" : level + ": ")}{line}");
            Console.Out.WriteLine(text);
            if (_file is null) return;
            try { _file.WriteLine(text); }
            catch (IOException e)
            {
                // A disk that fills up mid-run loses the file log, not the run.
                Console.Error.WriteLine($"log file: cannot write any more ({e.Message}); the log goes on here only");
                try { _file.Dispose(); } catch (IOException) { }
                _file = null;
            }
        };
        Log.LineWritten += _write;
    }

    public void Dispose()
    {
        Log.LineWritten -= _write;
        _file?.Dispose();
    }
}
