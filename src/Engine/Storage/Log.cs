namespace Bloomline.Engine;

/// <summary>Level of a debug log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The debug log: plain lines at three levels to the console, and to listeners.</summary>
public static class Log
{
    static readonly object _gate = new();
    static readonly List<LogEntry> _recent = new();
    // Large enough that one run of a test never sees its own lines trimmed away.
    const int MaxRecent = 50000;

    /// <summary>Lines below this level are not printed (they still reach listeners and the recent list).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Set false to keep the console quiet (tests).</summary>
    public static bool ToConsole { get; set; } = true;

    public static event Action<LogEntry>? MessageLogged;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>The most recent lines (up to tens of thousands), oldest first.</summary>
    public static LogEntry[] Recent()
    {
        lock (_gate) return _recent.ToArray();
    }

    public static void ClearRecent()
    {
        lock (_gate) _recent.Clear();
    }

    static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        lock (_gate)
        {
            if (_recent.Count >= MaxRecent) _recent.RemoveRange(0, MaxRecent / 2);
            _recent.Add(entry);
        }
        if (ToConsole && level >= ConsoleLevel)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" } + message);
        }
        MessageLogged?.Invoke(entry);
    }
}
