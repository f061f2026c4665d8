using Maelstra.Desktop.Files;
using Maelstra.Platform;

namespace Maelstra.Desktop;

/// <summary>
/// The engine's log on the terminal: outside text in a line (a key, a path) is escaped and long lines
/// are cut. Debug lines show only with <paramref name="debug"/> (<c>--verbose</c>), on standard error.
/// </summary>
internal sealed class TerminalLogSink(bool debug = false) : ILogSink
{
    private readonly ConsoleLogSink _console = new();

    public void Write(LogLevel level, string message)
    {
        if (level != LogLevel.Debug || debug)
            _console.Write(level, Printable.Line(message));
    }
}
