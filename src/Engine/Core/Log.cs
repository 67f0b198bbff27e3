namespace Engine.Core;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log, as kept by <see cref="Log"/> for tests and the console.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log. Lines go to every attached sink (console, file, a test's capture list).
/// NOTE: one log per <see cref="World"/>; nothing here is static so tests can run side by side.
/// </summary>
public sealed class Log
{
    private readonly List<Action<LogEntry>> _sinks = new();
    private readonly List<LogEntry> _captured = new();

    /// <summary>When true every line is also kept in <see cref="Captured"/> (tests assert on it).</summary>
    public bool Capture { get; set; }

    public IReadOnlyList<LogEntry> Captured => _captured;

    public int ErrorCount { get; private set; }

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<LogEntry> sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
        {
            ErrorCount++;
        }

        var entry = new LogEntry(level, message);
        if (Capture)
        {
            _captured.Add(entry);
        }

        for (int i = 0; i < _sinks.Count; i++)
        {
            _sinks[i](entry);
        }
    }

    public void ClearCaptured() => _captured.Clear();

    /// <summary>True when a captured line of the given level has exactly this text.</summary>
    public bool HasCaptured(LogLevel level, string message)
    {
        foreach (var e in _captured)
        {
            if (e.Level == level && e.Message == message)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A sink that writes "[level] message" lines to standard error (warnings, errors) or output.</summary>
    public static void ConsoleSink(LogEntry entry)
    {
        var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(Format(entry));
    }

    public static string Format(LogEntry entry) => entry.Level switch
    {
        LogLevel.Info => "[info] " + entry.Message,
        LogLevel.Warning => "[warning] " + entry.Message,
        _ => "[error] " + entry.Message,
    };
}
