using System.Runtime.InteropServices;
using System.Text;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop;

/// <summary>
/// The desktop program: a resizable window showing the wallpaper, stirred with the mouse. Every failure
/// it can foresee is one line on standard error and a non-zero exit.
/// </summary>
public static class Program
{
    public const int UsageError = 2;
    public const int RuntimeError = 1;

    /// <summary>The statuses of a process ended by SIGINT and SIGTERM, for a stop that could not wait for the frame.</summary>
    public const int InterruptedStatus = 130;
    public const int TerminatedStatus = 143;

    public static int Main(string[] args)
    {
        try
        {
            return CommandTree.Run(CommandTree.Create(), args, Console.Out, Console.Error);
        }
        catch (Exception e) when (e is UsageException or InputScriptException)
        {
            return Fail(e.Message, UsageError);
        }
        catch (UnreadableFileException e)
        {
            return Fail(e.Message, RuntimeError);
        }
        catch (Exception e)
        {
            // Not foreseen: still one line, in words, for the user to act on or report.
            return Fail($"stopped: {e.Message}", RuntimeError);
        }
    }

    /// <summary>The wallpaper itself, with what its options asked for.</summary>
    internal static int RunWallpaper(Options options)
    {
        // A scene file is read and checked in full before any window opens.
        var scene = SceneCatalog.Resolve(options.Scene);
        var script = options.InputPath is { } inputPath ? ReadScript(inputPath) : null;
        if (options.ScreenshotPath is { } shot && CheckWritable(shot) is { } problem)
            return Fail(problem, UsageError);
        if (options.Wallpaper)
        {
            using var wayland = WaylandWallpaper.Open(options, given => new DesktopHost(given, scene, script), Console.Error, out var refusal);
            if (wayland is not null)
                return RunUntilStopped(wayland.Run, wayland.RequestStop);
            if (refusal is { } status)
                return status;
        }
        if (DisplayProbe.Problem() is { } noWindow)
            return Fail(noWindow, UsageError);

        var host = new DesktopHost(options, scene, script);
        return RunUntilStopped(host.Run, host.RequestStop);
    }

    /// <summary>Runs until done; Ctrl+C and the session's SIGTERM ask <paramref name="stop"/> to finish the frame, with a deadline.</summary>
    private static int RunUntilStopped(Func<int> run, Action stop)
    {
        var deadline = new StopDeadline(StopDeadline.Patience, Posix._exit);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop();
            deadline.Arm(InterruptedStatus);
        };
        // A session ending at logout sends SIGTERM: finish the frame and leave as Ctrl+C does.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop();
            deadline.Arm(TerminatedStatus);
        });
        return run();
    }

    internal static int Fail(string message, int status)
    {
        Console.Error.WriteLine("maelstra: " + Printable.Line(message));
        return status;
    }

    internal static InputScript ReadScript(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadIfExists(path, "the input script", InputScript.MaxBytes);
        }
        catch (UnreadableFileException e)
        {
            throw new InputScriptException(e.Message);
        }
        if (bytes is null)
            throw new InputScriptException($"cannot read input script '{Printable.Quote(path)}': there is no such file");
        return InputScript.Parse(Encoding.UTF8.GetString(bytes), $"input script '{Printable.Quote(path)}'");
    }

    /// <summary>Null when a file can be written at <paramref name="path"/>, else why not; leaves no file behind.</summary>
    internal static string? CheckWritable(string path)
    {
        try
        {
            var existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }
            if (!existed)
                File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write the screenshot to '{Printable.Quote(path)}': {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}";
        }
    }
}
