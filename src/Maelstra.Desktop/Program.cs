using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Native;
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
        // Heard from here on, so that a stop while the compositor is still being asked counts too.
        var stop = new StopRoute();
        var deadline = new StopDeadline(StopDeadline.Patience, Posix._exit);
        using var signals = new StopSignals(stop.Request, deadline.Arm);
        if (options.Wallpaper)
        {
            using var wayland = WaylandWallpaper.Open(new WallpaperRequest(options.Monitor, options.ScreenshotPath, options.Verbose, options.Replace, options.Stats),
                shot => new DesktopHost(options with { ScreenshotPath = shot }, scene, script), Console.Error, out var refusal);
            if (wayland is not null)
                return stop.To(wayland.RequestStop) ? 0 : wayland.Run();
            if (refusal is { } status)
                return status;
        }
        if (DisplayProbe.Problem() is { } noWindow)
            return ExitStatus.Fail(noWindow, ExitStatus.UsageError);

        var host = new DesktopHost(options, scene, script);
        return stop.To(host.RequestStop) ? 0 : host.Run();
    }

    /// <summary>
    /// Ctrl+C and the session's SIGTERM ask the wallpaper to finish its frame, with a deadline; one that
    /// comes before the wallpaper exists is kept for it.
    /// </summary>
    private sealed class StopRoute
    {
        private readonly Lock _lock = new();
        private Action? _target;
        private bool _asked;

        public void Request()
        {
            lock (_lock)
            {
                _asked = true;
                _target?.Invoke();
            }
        }

        /// <summary>Sends later stops to <paramref name="target"/>; true when one was already asked for.</summary>
        public bool To(Action target)
        {
            lock (_lock)
            {
                _target = target;
                return _asked;
            }
        }
    }
}
