using Maelstra.Desktop;

namespace Maelstra.Tests.Desktop;

/// <summary>The program's start and end on displays that fall short: no OpenGL, a full disk, odd window shapes.</summary>
public class WindowStartTests : IDisposable
{
    private readonly TempDir _dir = new();

    private string Config => _dir.Path;

    [SkippableFact]
    public void A_display_without_OpenGL_is_one_line_and_status_2_not_a_crash()
    {
        using var display = VirtualDisplay.Start("640x360x24", "-extension", "GLX");
        var run = DesktopProgram.Run(["--frames", "3", "--config", Config], display.Environment);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("maelstra: the display has no OpenGL", run.Error);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_with_a_line_and_status_1()
    {
        // A path on a full device: opening it works, writing does not.
        var shot = _dir.File("full.png");
        File.CreateSymbolicLink(shot, "/dev/full");

        var run = DesktopProgram.Run(["--frames", "3", "--config", Config, "--screenshot", shot], VirtualDisplay.Shared.Environment);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"maelstra: could not write the screenshot to '{shot}': No space left on device", run.Error);
    }

    [SkippableFact]
    public void A_file_where_the_configuration_folder_belongs_is_named_and_the_wallpaper_runs_on_defaults()
    {
        var config = _dir.File("config");
        File.WriteAllText(config, "not a folder");

        var run = DesktopProgram.Run(["--frames", "3", "--config", config], VirtualDisplay.Shared.Environment);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.Contains($"warning: the configuration folder {config} is a file; preferences will not be saved", run.Error);
        Assert.DoesNotContain("Exception", run.Error);
    }

    /// <summary>
    /// --size takes 64 pixels a side at least, but the user can still drag the window's edge down to one
    /// pixel: the fluid keeps running on what is left.
    /// </summary>
    [SkippableTheory]
    [InlineData(8192, 1)]
    [InlineData(1, 4096)]
    public void A_window_resized_to_one_pixel_thin_still_runs_the_fluid_without_errors(int width, int height)
    {
        var xdotool = DesktopProgram.FindOnPath("xdotool");
        Skip.If(xdotool is null && Environment.GetEnvironmentVariable("CI") != "true", "xdotool not found");
        var shot = _dir.File("thin.png");
        // Frames are paced to at most 60 a second: 300 last the resize several seconds over.
        using var program = new RunningProgram(["--size", "320x180", "--frames", "300", "--config", Config, "--screenshot", shot],
            VirtualDisplay.Shared.Environment);
        var window = DesktopProgram.RunCommand(xdotool!, ["search", "--sync", "--onlyvisible", "--pid", program.Id.ToString()],
            VirtualDisplay.Shared.Environment, TimeSpan.FromSeconds(30));
        Assert.True(window.ExitCode == 0, window.Error);
        var resize = DesktopProgram.RunCommand(xdotool!, ["windowsize", window.Output.Split('\n')[0].Trim(), width.ToString(), height.ToString()],
            VirtualDisplay.Shared.Environment);
        Assert.True(resize.ExitCode == 0, resize.Error);

        program.WaitForExit();
        Assert.DoesNotContain("error", program.Errors);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
    }

    [Theory]
    [InlineData(16384, 1, 16384, null)]
    [InlineData(8192, 8192, 16384, null)]
    [InlineData(16385, 1, 16384, "a 16385x1 window is larger than this system's renderer can draw: at most 16384 pixels a side (use a smaller --size)")]
    [InlineData(640, 9000, 8192, "a 640x9000 window is larger than this system's renderer can draw: at most 8192 pixels a side (use a smaller --size)")]
    [InlineData(20000, 20000, 0, null)] // the limit could not be asked: the window library decides
    public void A_window_beyond_the_texture_limit_is_refused(int width, int height, int maxTexture, string? refusal)
    {
        Assert.Equal(refusal, WindowLimits.Refusal(width, height, maxTexture));
    }

    public void Dispose() => _dir.Dispose();
}
