/*
 * Lists the compositor's outputs over a short-lived connection that opens no surface. Print makes
 * one round trip to learn what is offered, binds the outputs, then makes a second so their details
 * can arrive before any line is written. A round trip without an answer goes through Unanswered,
 * which picks between an error status and null, the caller's cue to list by X11.
 */
using System.Globalization;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary><c>maelstra monitors</c> in a Wayland session: the compositor's outputs, numbered as <c>--monitor</c> takes them.</summary>
internal static class WaylandMonitors
{
    /// <summary>
    /// One line an output; null when this is no Wayland session, so the X11 way is taken (also when the
    /// compositor does not answer and XWayland's display is there to list instead).
    /// </summary>
    public static int? Print(TextWriter stdout, TextWriter stderr)
    {
        if (WaylandConnection.SessionDisplay is null)
            return null;
        using var connection = WaylandConnection.TryConnect(out var problem);
        if (connection is null)
        {
            stderr.WriteLine($"maelstra: {problem}");
            return ExitStatus.UsageError;
        }
        using var queue = connection.CreateQueue();
        using var globals = new Globals(queue);
        var outputs = new List<OutputInfo>();
        try
        {
            // Both calls draw on one allowance counted from connecting, so a slow first answer
            // leaves less time for the second.
            if (connection.StartRoundtrips(queue, 1) is not EventQueue.Answer.Given and var first)
                return Unanswered(first, stderr, connection);
            outputs.AddRange(globals.Offered.Where(g => g.Interface == WlOutput.Name).Select(g => OutputInfo.Bind(globals, g)));
            if (connection.StartRoundtrips(queue, 1) is not EventQueue.Answer.Given and var second)
                return Unanswered(second, stderr, connection);
            // Counts only outputs whose details are known, so a skipped one leaves no gap in the
            // numbers.
            var index = 0;
            foreach (var output in outputs.Where(o => o.Known))
                stdout.WriteLine(Line(index++, output));
            return 0;
        }
        finally
        {
            // Runs before the using declarations end, which then dispose globals, queue and
            // connection in that order.
            foreach (var output in outputs)
                output.Dispose();
        }
    }

    private static int? Unanswered(EventQueue.Answer answer, TextWriter stderr, WaylandConnection connection)
    {
        if (answer == EventQueue.Answer.Lost)
            return Lost(stderr, connection);
        // Only silence can fall back to X11; a lost connection has already returned an error.
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            stderr.WriteLine($"maelstra: {connection.NoAnswer}: listing XWayland's monitors instead");
            return null;
        }
        stderr.WriteLine($"maelstra: {connection.NoAnswer}, and there is no XWayland to list monitors of (DISPLAY is not set)");
        return ExitStatus.RuntimeError;
    }

    private static int Lost(TextWriter stderr, WaylandConnection connection)
    {
        stderr.WriteLine($"maelstra: lost the connection to the Wayland compositor at '{connection.Name}'");
        return ExitStatus.RuntimeError;
    }

    /// <summary>
    /// Refresh is in millihertz, and adding 500 rounds to the nearest hertz: 59940 gives 60440 /
    /// 1000 = 60.
    /// </summary>
    public static string Line(int index, OutputInfo output) => string.Create(CultureInfo.InvariantCulture,
        $"{index}: {output.Label} {output.Width}x{output.Height} at {output.X},{output.Y}, {(output.Refresh + 500) / 1000} Hz, scale {output.Scale}");
}
