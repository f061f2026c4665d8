using System.Diagnostics;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Settings;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop;

/// <summary>
/// The settings window's hold on the wallpaper: found and stopped by the selection of this X screen
/// and the locks of this compositor's outputs, as <c>--replace</c> finds them; started as this very
/// program in a session of its own; started at login by the autostart entry.
/// </summary>
/// <param name="configDir">The settings window's <c>--config</c>, which the wallpaper it starts is given too.</param>
public sealed class WallpaperControl(string? configDir) : IWallpaperControl
{
    private static readonly string[] s_setsid = ["/usr/bin/setsid", "/bin/setsid"];

    public bool IsRunning => WallpaperSelection.FindRunning() is not null || WaylandRunning().Any();

    public void Start()
    {
        var program = ThisProgram.Command();
        // A session of its own: a terminal's hang-up or Ctrl+C meant for the settings window leaves it running.
        var setsid = s_setsid.FirstOrDefault(File.Exists);
        var start = new ProcessStartInfo { UseShellExecute = false, FileName = setsid ?? program[0] };
        foreach (var part in setsid is null ? program.Skip(1) : program)
            start.ArgumentList.Add(part);
        foreach (var option in WallpaperOptions())
            start.ArgumentList.Add(option);
        using var _ = Process.Start(start);
    }

    public bool Stop()
    {
        var stopped = true;
        if (WallpaperSelection.FindRunning() is not null)
            stopped = WallpaperSelection.AskToStop(Console.Error);
        var running = WaylandRunning().ToList();
        foreach (var wallpaper in running)
            OutputLock.AskToStop(wallpaper);
        var until = Stopwatch.GetTimestamp() + (long)(RunningWallpaper.StopPatience.TotalSeconds * Stopwatch.Frequency);
        while (running.Count > 0 && WaylandRunning().Any() && Stopwatch.GetTimestamp() < until)
            Thread.Sleep(20);
        return stopped && !WaylandRunning().Any();
    }

    public bool StartsAtLogin => Autostart.IsOn();

    public void SetStartAtLogin(bool on)
    {
        if (on)
            Autostart.TurnOn(WallpaperOptions());
        else
            Autostart.TurnOff();
    }

    private string[] WallpaperOptions() => configDir is null ? ["--wallpaper"] : ["--wallpaper", "--config", Path.GetFullPath(configDir)];

    /// <summary>The wallpapers holding an output of the session's compositor, read from their lock files alone.</summary>
    private static IEnumerable<RunningWallpaper> WaylandRunning()
    {
        if (WaylandConnection.SessionDisplay is not { } display || OutputLock.Folder() is not { } folder || !Directory.Exists(folder))
            yield break;
        var key = OutputLock.DisplayKey(display);
        // A lock's name ends in its output's part of the name, which names the same file again.
        var sample = Path.GetFileName(OutputLock.PathOf(folder, key, "x"));
        var prefix = sample[..^"x.lock".Length];
        foreach (var file in Directory.EnumerateFiles(folder, prefix + "*.lock"))
        {
            var output = Path.GetFileName(file)[prefix.Length..^".lock".Length];
            if (output.Length > 0 && OutputLock.FindRunning(folder, key, output) is { } running)
                yield return running;
        }
    }
}
