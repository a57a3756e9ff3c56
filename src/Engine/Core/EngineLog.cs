namespace Volkari.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);

/// <summary>
/// The engine's error log. Failures that nobody awaits (routines, fire-and-forget tasks,
/// stream subscribers) end up here instead of vanishing.
/// </summary>
public sealed class EngineLog
{
    private readonly List<Action<LogEntry>> _sinks = new();

    /// <summary>Writes to standard error unless <see cref="Quiet"/> is set.</summary>
    public bool Quiet { get; set; }

    public int ErrorCount { get; private set; }

    public void AddSink(Action<LogEntry> sink) => _sinks.Add(sink);

    public void RemoveSink(Action<LogEntry> sink) => _sinks.Remove(sink);

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message, null));

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message, null));

    public void Error(string message, Exception? exception = null) => Write(new LogEntry(LogLevel.Error, message, exception));

    public void Error(Exception exception) => Write(new LogEntry(LogLevel.Error, exception.Message, exception));

    private void Write(LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            ErrorCount++;
        }

        if (!Quiet)
        {
            var text = entry.Exception is null ? entry.Message : $"{entry.Message}\n{entry.Exception}";
            Console.Error.WriteLine($"[{entry.Level}] {text}");
        }

        for (int i = 0; i < _sinks.Count; i++)
        {
            _sinks[i](entry);
        }
    }
}
