using System.Diagnostics;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Settings;
using Maelstra.Desktop.Surfaces;

namespace Maelstra.Desktop;

/// <summary>
/// The settings window's hold on the wallpaper: found and stopped as <c>maelstra stop</c> finds and
/// stops them (<see cref="RunningWallpapers"/>); started as this very
/// program in a session of its own; started at login by the autostart entry.
/// </summary>
/// <param name="configDir">The settings window's <c>--config</c>, which the wallpaper it starts is given too.</param>
public sealed class WallpaperControl(string? configDir) : IWallpaperControl
{
    private static readonly string[] s_setsid = ["/usr/bin/setsid", "/bin/setsid"];

    public bool IsRunning => RunningWallpapers.Find().Count > 0;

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

    public bool Stop() => RunningWallpapers.StopAll(Console.Error).Count == 0;

    public bool StartsAtLogin => Autostart.IsOn();

    public void SetStartAtLogin(bool on)
    {
        if (on)
            Autostart.TurnOn(WallpaperOptions());
        else
            Autostart.TurnOff();
    }

    private string[] WallpaperOptions() => configDir is null ? ["--wallpaper"] : ["--wallpaper", "--config", Path.GetFullPath(configDir)];
}
