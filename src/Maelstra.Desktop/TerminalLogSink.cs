using Maelstra.Desktop.Files;
using Maelstra.Platform;

namespace Maelstra.Desktop;

/// <summary>The engine's log on the terminal: outside text in a line (a key, a path) is escaped and long lines are cut.</summary>
internal sealed class TerminalLogSink : ILogSink
{
    private readonly ConsoleLogSink _console = new();

    public void Write(LogLevel level, string message) => _console.Write(level, Printable.Line(message));
}
