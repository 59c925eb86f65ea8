namespace Shutterbug.Platform.Core;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The information log. Lines go to the console sink (if any) and are kept so tests and scripts can
/// check what the game said.
/// </summary>
public static class Log
{
    private const int MaxKeptLines = 4096;

    /// <summary>Where lines are echoed; the app sets it to the console. Null keeps the log silent.</summary>
    public static TextWriter? Sink { get => Runtime.Current.Log.Sink; set => Runtime.Current.Log.Sink = value; }

    /// <summary>Raised for every line with its level and text.</summary>
    public static event Action<LogLevel, string>? LineWritten
    {
        add => Runtime.Current.Log.LineWritten += value;
        remove => Runtime.Current.Log.LineWritten -= value;
    }

    /// <summary>The most recent lines (info, warnings and errors alike), oldest first.</summary>
    public static IReadOnlyList<string> Lines => Runtime.Current.Log.Kept;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        var log = Runtime.Current.Log;
        var kept = log.Kept;
        if (kept.Count >= MaxKeptLines) kept.RemoveRange(0, MaxKeptLines / 4);
        kept.Add(message);
        log.Sink?.WriteLine(level == LogLevel.Info ? message : $"{level}: {message}");
        log.LineWritten?.Invoke(level, message);
    }

    public static void Clear() => Runtime.Current.Log.Kept.Clear();
}

internal sealed class LogState
{
    public readonly List<string> Kept = new();
    public TextWriter? Sink;
    public Action<LogLevel, string>? LineWritten;
}
