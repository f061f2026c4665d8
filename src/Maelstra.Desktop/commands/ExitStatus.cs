using Maelstra.Desktop.Files;

namespace Maelstra.Desktop.Commands;

/// <summary>The statuses the program exits with, and the one line it says when it fails.</summary>
public static class ExitStatus
{
    /// <summary>The command line, or a file it names, cannot be used: nothing was started.</summary>
    public const int UsageError = 2;

    /// <summary>Something failed while the command ran.</summary>
    public const int RuntimeError = 1;

    /// <summary>The statuses of a process ended by SIGINT and SIGTERM, for a stop that could not wait for the frame.</summary>
    public const int Interrupted = 130;
    public const int Terminated = 143;

    /// <summary>Says <paramref name="message"/> as the program's one line on standard error; <paramref name="status"/>.</summary>
    internal static int Fail(string message, int status)
    {
        Console.Error.WriteLine("maelstra: " + Printable.Line(message));
        return status;
    }
}
