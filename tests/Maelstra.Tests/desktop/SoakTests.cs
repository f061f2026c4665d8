using System.Globalization;
using System.Text.RegularExpressions;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// A short stress run in a real window: it must stir, change themes through the file, resize, read the
/// fields back and report all of it. The long run that judges memory is in CI (.ci/run).
/// </summary>
public partial class SoakTests
{
    [SkippableFact]
    public void A_short_soak_drives_the_wallpaper_and_reports_frames_memory_and_fields()
    {
        using var dir = new TempDir();
        // A server of its own: the soak resizes its window.
        using var display = VirtualDisplay.Start();
        var run = DesktopProgram.Run(["--soak", "0.12", "--config", dir.Path], display.Environment);

        var frames = FramesLine().Match(run.Output);
        Assert.True(frames.Success, run.Output + run.Error);
        // Paced to at most 60 frames a second: never more frames than 7.2 s hold, never much shorter
        // ones. How close a machine comes to 60 depends on it and its load: the soak in .ci/run and
        // the README's figures say that, not this test.
        var count = int.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture);
        var seconds = double.Parse(frames.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(count, 1, 7.2 * 60 + 10);
        Assert.InRange(seconds, 7.2, 60.0);
        var p50 = double.Parse(frames.Groups[3].Value, CultureInfo.InvariantCulture);
        var p99 = double.Parse(frames.Groups[4].Value, CultureInfo.InvariantCulture);
        Assert.True(p50 >= 10.0, $"frames of {p50} ms: not paced");
        Assert.True(p99 >= p50);
        Assert.Matches(@"memory [\d.]+ MB at start, [\d.]+ MB after \d+ s of warm-up, [\d.]+ MB at end", run.Output);
        var activity = ActivityLine().Match(run.Output);
        Assert.True(activity.Success, run.Output);
        Assert.True(int.Parse(activity.Groups[1].Value, CultureInfo.InvariantCulture) >= 3, "too few strokes");
        Assert.True(int.Parse(activity.Groups[2].Value, CultureInfo.InvariantCulture) >= 2, "no theme reached the file");
        Assert.True(int.Parse(activity.Groups[3].Value, CultureInfo.InvariantCulture) >= 1, "the window was never resized");
        Assert.Matches(@"fields read back [5-9] times: no NaN or infinity", run.Output);
        Assert.Contains("ColorPredefined_key", File.ReadAllText(Path.Combine(dir.Path, "preferences.json")));
        // Short as it is, only the memory verdict may fail it.
        Assert.True(run.ExitCode == 0 || run.Error.Contains("memory grew"), run.Error);
    }

    [GeneratedRegex(@"maelstra soak: (\d+) frames in ([\d.]+) s \([\d.]+ fps\); frame time p50 ([\d.]+) ms, p99 ([\d.]+) ms")]
    private static partial Regex FramesLine();

    [GeneratedRegex(@"(\d+) strokes, (\d+) theme changes through the preference file, (\d+) window resizes")]
    private static partial Regex ActivityLine();
}
