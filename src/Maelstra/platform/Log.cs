namespace Maelstra.Platform;

public enum LogLevel
{
    Message,
    /// <summary>What only someone looking into the program wants to read; hosts show it when asked.</summary>
    Debug,
    Warning,
    Error,
}

/// <summary>Where the engine's log lines go: the console on the desktop, a list in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes warnings, errors and debug lines to standard error and messages to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        switch (level)
        {
            case LogLevel.Message:
                Console.Out.WriteLine(message);
                break;
            case LogLevel.Debug:
                Console.Error.WriteLine("debug: " + message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + message);
                break;
            default:
                Console.Error.WriteLine("error: " + message);
                break;
        }
    }
}

/// <summary>Keeps every line; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries => _entries;

    public IEnumerable<string> Errors => _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => _entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void Write(LogLevel level, string message) => _entries.Add((level, message));

    public void Clear() => _entries.Clear();
}

/// <summary>The engine's logger: message, warning, error.</summary>
public sealed class Logger(ILogSink sink)
{
    public ILogSink Sink { get; set; } = sink;

    public void Log(string message) => Sink.Write(LogLevel.Message, message);

    public void LogDebug(string message) => Sink.Write(LogLevel.Debug, message);

    public void LogWarning(string message) => Sink.Write(LogLevel.Warning, message);

    public void LogError(string message) => Sink.Write(LogLevel.Error, message);
}
