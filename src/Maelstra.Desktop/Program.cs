using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Session;
using Maelstra.Desktop.Surfaces;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop;

/// <summary>
/// The desktop program: a resizable window showing the wallpaper, stirred with the mouse. Every failure
/// it can foresee is one line on standard error and a non-zero exit.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // Started at login, nobody sees standard error: what it says is kept in a log as well.
        using var log = LogFile.ForThisProcess();
        if (log is not null)
            Console.SetError(TextWriter.Synchronized(new TeeWriter(Console.Error, log)));
        try
        {
            return CommandTree.Run(args, Console.Out, Console.Error);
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
        // One watch for the process: every output's wallpaper reads the same session.
        Action<string> say = options.Verbose ? static line => Console.Out.WriteLine("maelstra: session: " + line) : static _ => { };
        // On a Wayland session only the shell's extension tells of native windows: a wallpaper without it says so.
        using var session = SessionWatch.Start(say, options.Wallpaper && WaylandConnection.SessionDisplay is not null
            ? static line => Console.Error.WriteLine("maelstra: " + line)
            : say);
        NativeEnvironment.ReturnLargeBlocksToSystem();
        var role = options.Wallpaper ? SurfaceRole.Wallpaper : options.Fullscreen ? SurfaceRole.Fullscreen : SurfaceRole.Window;
        var request = new WindowRequest(options.Width, options.Height, "Maelstra") { Role = role, Monitor = options.Monitor, Replace = options.Replace, ShellWindows = session.State.ShellWindows };
        var wallpaper = options.Wallpaper ? new WallpaperRequest(options.Monitor, options.ScreenshotPath, options.Verbose, options.Replace, session.State, options.Stats) : null;
        return SurfaceFactory.Run(request, options.ScreenshotPath, wallpaper,
            shot => new DesktopHost(options with { ScreenshotPath = shot }, scene, script, session.State), stop, Console.Error);
    }
}
