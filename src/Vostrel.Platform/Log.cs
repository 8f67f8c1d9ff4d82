namespace Vostrel.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The engine's log. Tests read <see cref="Entries"/>; the window host also echoes to stderr.</summary>
public static class Log
{
    static readonly List<LogEntry> entries = new();

    /// <summary>Everything logged since the last <see cref="Clear"/>.</summary>
    public static IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>Raised for every entry; the window host prints them.</summary>
    public static event Action<LogEntry>? Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Clear() => entries.Clear();

    static void Write(LogLevel level, string message)
    {
        var e = new LogEntry(level, message);
        // keep the record bounded in a long session
        if (entries.Count > 10_000) entries.RemoveRange(0, 5_000);
        entries.Add(e);
        Written?.Invoke(e);
    }
}
