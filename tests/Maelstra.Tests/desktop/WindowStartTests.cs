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

    [SkippableTheory]
    [InlineData("16384x1")]
    [InlineData("1x4096")]
    public void A_window_one_pixel_thin_still_runs_the_fluid_without_errors(string size)
    {
        var shot = _dir.File("thin.png");
        var run = DesktopProgram.Run(["--size", size, "--frames", "3", "--config", Config, "--screenshot", shot], VirtualDisplay.Shared.Environment);

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.DoesNotContain("error", run.Error);
        var image = PngImage.Load(shot);
        Assert.Equal(size, $"{image.Width}x{image.Height}");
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
