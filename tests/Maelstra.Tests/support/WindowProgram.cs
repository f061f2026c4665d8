namespace Maelstra.Tests.Support;

/// <summary>The real program in a window on the shared virtual display; skipped where Xvfb is missing (never on CI).</summary>
public static class WindowProgram
{
    /// <summary>Runs the program on the shared display and checks it exited cleanly.</summary>
    /// <param name="environment">Variables set (or, null, removed) beside the display's.</param>
    public static ProgramRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var display = VirtualDisplay.Shared;
        var list = args.ToList();
        var variables = new Dictionary<string, string?>(display.Environment);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            variables[name] = value;
        var run = DesktopProgram.Run(list, timeout: TimeSpan.FromSeconds(120), environment: variables);
        Assert.True(run.ExitCode == 0, $"maelstra {string.Join(' ', list)} exited with {run.ExitCode}: {run.Error}");
        return run;
    }

    /// <summary>The last of <paramref name="frames"/> frames of a <paramref name="width"/> x <paramref name="height"/> window.</summary>
    public static PngImage Screenshot(string dir, int width, int height, int frames, IEnumerable<string> extra,
        IReadOnlyDictionary<string, string?>? environment = null)
    {
        var shot = Path.Combine(dir, $"shot-{frames}-{Guid.NewGuid():N}.png");
        Run(["--size", $"{width}x{height}", "--frames", frames.ToString(), "--screenshot", shot, .. extra], environment);
        if (Environment.GetEnvironmentVariable("MAELSTRA_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        var image = PngImage.Load(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        return image;
    }
}
