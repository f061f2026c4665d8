using System.Numerics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>
/// Clicks shorter than a frame in a real window: xdotool presses and lets go within a millisecond, as a
/// touchpad's tap-to-click does, so the window library alone never sees the button held.
/// </summary>
public class QuickClickTests : IDisposable
{
    private readonly TempDir _config = new();

    [SkippableTheory]
    [InlineData(1, false, false)]
    [InlineData(2, false, true)]
    // On another client's window over ours the clicks are that window's.
    [InlineData(2, true, false)]
    public void A_click_shorter_than_a_frame_splats_at_the_point_and_two_quick_ones_open_the_settings(int clicks, bool covered, bool opensSettings)
    {
        var xdotool = DesktopProgram.FindOnPath("xdotool");
        Skip.If(xdotool is null && Environment.GetEnvironmentVariable("CI") != "true", "xdotool not found");
        using var display = VirtualDisplay.Start();
        var shot = _config.File("click.png");
        // Without the emitters that fill an untouched window, all dye is the click's.
        File.WriteAllText(_config.File("preferences.json"), """{ "AdditionalEmitters_key": false }""");
        using var program = new RunningProgram(["--size", "1280x720", "--verbose", "--config", _config.Path, "--screenshot", shot], display.Environment);
        program.WaitForLine("maelstra: visible true");
        using var x = XDisplay.TryOpen(display.Name)!;
        if (covered)
            Cover(x, 380, 340, 40, 40);
        // Half a second of frames first, so the pointer's arrival is long seen when the button goes down.
        var click = DesktopProgram.RunCommand(xdotool!,
            ["mousemove", "400", "360", "sleep", "0.5", "click", "--repeat", clicks.ToString(), "--delay", "80", "1", "sleep", "0.5"],
            display.Environment);
        Assert.True(click.ExitCode == 0, click.Error);
        var settings = SettingsProcess.WaitFor(_config.Path, TimeSpan.FromSeconds(opensSettings ? 20 : 2));
        try
        {
            Assert.Equal(opensSettings, settings is not null);
        }
        finally
        {
            if (settings is not null)
                DesktopProgram.Stop(settings);
        }
        // SIGTERM ends it after one more frame, which it saves.
        DesktopProgram.RunCommand("kill", ["-TERM", program.Id.ToString()]);
        program.WaitForExit(30);

        var image = PngImage.Load(shot);
        var (r, g, b) = image[10, 10];
        var picture = new DyePicture(image, new Vector3(r, g, b));
        if (covered)
        {
            // A splat there would spread well past the small cover.
            Assert.True(picture.DyedShare(300, 260, 500, 460) == 0, "dye from a click on another window");
            return;
        }
        Assert.True(picture.DyedShare(370, 330, 430, 390) > 0.1, "no dye where the click was");
        Assert.True(picture.DyedShare(0, 0, 1280, 200) == 0, "dye far from the click");
    }

    /// <summary>Maps a window of another client over the program's; without a window manager it stays on top.</summary>
    private static void Cover(XDisplay x, int left, int top, uint width, uint height)
    {
        var window = XLib.XCreateSimpleWindow(x.Handle, x.Root, left, top, width, height, 0, 0, 0);
        XLib.XMapWindow(x.Handle, window);
        x.Sync();
    }

    public void Dispose() => _config.Dispose();
}
