using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>The X server's screen saver (what `xset s activate` turns on; Xvfb has no DPMS) pauses the real program, and it resumes once the screen is back.</summary>
public class ScreenBlankTests
{
    [SkippableFact]
    public void The_screen_saver_pauses_the_wallpaper_until_the_screen_is_back()
    {
        Skip.If(DesktopProgram.FindOnPath("xset") is null && Environment.GetEnvironmentVariable("CI") != "true", "xset not found: install x11-xserver-utils");
        // A server of its own: the screen saver is the whole server's.
        using var display = VirtualDisplay.Start();
        using var config = new TempDir();
        using var program = new RunningProgram(["--verbose", "--config", config.Path], new Dictionary<string, string?>(display.Environment)
        {
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
        });
        program.WaitForLine("maelstra: visible true");

        Xset(display, "activate");
        program.WaitForLine("maelstra: session: screen blanked");
        var paused = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        Assert.True(paused <= ProcessCpu.PausedAtMost, $"{paused:F3} cores with the screen blanked");

        Xset(display, "reset");
        program.WaitForLine("maelstra: session: screen shown again");
        var running = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        Assert.True(running >= ProcessCpu.RunningAtLeast, $"{running:F3} cores with the screen back");
    }

    private static void Xset(VirtualDisplay display, string what)
    {
        var run = DesktopProgram.RunCommand("xset", ["s", what], display.Environment);
        Assert.True(run.ExitCode == 0, $"xset s {what}: {run.Error}");
    }
}
