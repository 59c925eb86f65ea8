namespace Shutterbug.Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The information log. Lines go to the console sink (if any) and are kept so tests and scripts can
/// check what the game said.
/// </summary>
public static class Log
{
    private const int MaxKeptLines = 4096;
    private static readonly List<string> Kept = new();

    /// <summary>Where lines are echoed; the app sets it to the console. Null keeps the log silent.</summary>
    public static TextWriter? Sink { get; set; }

    /// <summary>Raised for every line with its level and text.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>The most recent lines (info, warnings and errors alike), oldest first.</summary>
    public static IReadOnlyList<string> Lines => Kept;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        if (Kept.Count >= MaxKeptLines) Kept.RemoveRange(0, MaxKeptLines / 4);
        Kept.Add(message);
        Sink?.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        LineWritten?.Invoke(level, message);
    }

    public static void Clear() => Kept.Clear();

    internal static void Reset()
    {
        Kept.Clear();
        LineWritten = null;
    }
}
