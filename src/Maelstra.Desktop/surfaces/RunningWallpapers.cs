using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop.Surfaces;

/// <summary>
/// The wallpapers shown on this session's display, found as a second start finds them: the selection
/// each X screen's wallpaper owns, and the lock each Wayland output's wallpaper holds.
/// </summary>
public static class RunningWallpapers
{
    private static readonly TimeSpan s_look = TimeSpan.FromMilliseconds(25);

    /// <summary>Every wallpaper running here: on the Wayland session's outputs, and on the X screen (XWayland's, under Wayland).</summary>
    public static IReadOnlyList<RunningWallpaper> Find()
    {
        var found = new List<RunningWallpaper>();
        if (WaylandConnection.SessionDisplay is { } wayland && OutputLock.Folder() is { } folder)
            found.AddRange(OutputLock.FindAll(folder, OutputLock.DisplayKey(wayland)));
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } && WallpaperSelection.FindRunning() is { } onX)
            found.Add(onX);
        return found;
    }

    /// <summary>
    /// Asks every wallpaper running here to stop and waits until they have; those that stayed past
    /// <see cref="RunningWallpaper.StopPatience"/>, none when all went.
    /// </summary>
    public static IReadOnlyList<RunningWallpaper> StopAll(TextWriter error)
    {
        var stayed = new List<RunningWallpaper>();
        if (WaylandConnection.SessionDisplay is { } wayland && OutputLock.Folder() is { } folder)
        {
            var display = OutputLock.DisplayKey(wayland);
            var outputs = OutputLock.FindAll(folder, display);
            foreach (var process in outputs.DistinctBy(o => o.ProcessId))
                OutputLock.AskToStop(process);
            var deadline = DateTime.UtcNow + RunningWallpaper.StopPatience;
            while (OutputLock.FindAll(folder, display) is { Count: > 0 } left)
            {
                if (DateTime.UtcNow >= deadline)
                {
                    stayed.AddRange(left);
                    break;
                }
                Thread.Sleep(s_look);
            }
        }
        // Taking the screen's selection is what asks its wallpaper to go; it is let go again at once.
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } && WallpaperSelection.FindRunning() is { } onX
            && !WallpaperSelection.AskToStop(TextWriter.Null))
            stayed.Add(onX);
        return stayed;
    }
}
