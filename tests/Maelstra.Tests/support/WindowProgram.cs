namespace Maelstra.Tests.Support;

/// <summary>The real program in a window on the shared virtual display; skipped where Xvfb is missing (never on CI).</summary>
public static class WindowProgram
{
    /// <summary>Runs the program on the shared display and checks it exited cleanly.</summary>
    public static ProgramRun Run(IEnumerable<string> args)
    {
        var display = VirtualDisplay.Shared;
        var list = args.ToList();
        var run = DesktopProgram.Run(list, timeout: TimeSpan.FromSeconds(120), environment: display.Environment);
        Assert.True(run.ExitCode == 0, $"maelstra {string.Join(' ', list)} exited with {run.ExitCode}: {run.Error}");
        return run;
    }

    /// <summary>The last of <paramref name="frames"/> frames of a <paramref name="width"/> x <paramref name="height"/> window.</summary>
    public static PngImage Screenshot(string dir, int width, int height, int frames, IEnumerable<string> extra)
    {
        var shot = Path.Combine(dir, $"shot-{frames}-{Guid.NewGuid():N}.png");
        Run(["--size", $"{width}x{height}", "--frames", frames.ToString(), "--screenshot", shot, .. extra]);
        if (Environment.GetEnvironmentVariable("MAELSTRA_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }
}
