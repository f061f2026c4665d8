using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop;

/// <summary>
/// The desktop program: a resizable window showing the wallpaper, stirred with the mouse. Every failure
/// it can foresee is one line on standard error and a non-zero exit.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            return CommandRunner.Run(CommandTree.Create(), args, Console.Out, Console.Error);
        }
        catch (Exception e) when (e is UsageException or InputScriptException)
        {
            return ExitStatus.Fail(e.Message, ExitStatus.UsageError);
        }
        catch (UnreadableFileException e)
        {
            return ExitStatus.Fail(e.Message, ExitStatus.RuntimeError);
        }
        catch (Exception e)
        {
            // Not foreseen: still one line, in words, for the user to act on or report.
            return ExitStatus.Fail($"stopped: {e.Message}", ExitStatus.RuntimeError);
        }
    }

    /// <summary>The wallpaper itself, with what its options asked for.</summary>
    internal static int RunWallpaper(Options options)
    {
        // A scene file is read and checked in full before any window opens.
        var scene = SceneCatalog.Resolve(options.Scene);
        var script = options.InputPath is { } inputPath ? InputScript.Read(inputPath) : null;
        if (options.ScreenshotPath is { } shot && Screenshot.CheckWritable(shot) is { } problem)
            return ExitStatus.Fail(problem, ExitStatus.UsageError);
        if (options.Wallpaper)
        {
            using var wayland = WaylandWallpaper.Open(new WallpaperRequest(options.Monitor, options.ScreenshotPath, options.Verbose),
                shot => new DesktopHost(options with { ScreenshotPath = shot }, scene, script), Console.Error, out var refusal);
            if (wayland is not null)
                return RunUntilStopped(wayland.Run, wayland.RequestStop);
            if (refusal is { } status)
                return status;
        }
        if (DisplayProbe.Problem() is { } noWindow)
            return ExitStatus.Fail(noWindow, ExitStatus.UsageError);

        var host = new DesktopHost(options, scene, script);
        return RunUntilStopped(host.Run, host.RequestStop);
    }

    /// <summary>Runs until done; Ctrl+C and the session's SIGTERM ask <paramref name="stop"/> to finish the frame, with a deadline.</summary>
    private static int RunUntilStopped(Func<int> run, Action stop)
    {
        var deadline = new StopDeadline(StopDeadline.Patience, Posix._exit);
        using var signals = new StopSignals(stop, deadline.Arm);
        return run();
    }
}
