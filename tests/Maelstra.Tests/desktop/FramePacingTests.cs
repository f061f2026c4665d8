using System.Globalization;
using System.Text.RegularExpressions;

namespace Maelstra.Tests.Desktop;

/// <summary>The window paces its frames at the rate the engine asks for, as set by the FPS preference.</summary>
public partial class FramePacingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-pacing-").FullName;

    [GeneratedRegex(@"(\d+\.\d) fps")]
    private static partial Regex FrameRate();

    [SkippableTheory]
    [InlineData(30)]
    [InlineData(45)]
    public void The_frame_rate_follows_the_fps_preference(int fps)
    {
        File.WriteAllText(Path.Combine(_dir, "preferences.json"), $$"""{ "FPS_key": "{{fps}}" }""");

        var run = WindowProgram.Run(["--size", "320x180", "--frames", (fps * 4).ToString(), "--stats", "--config", _dir]);

        var match = FrameRate().Match(run.Output);
        Assert.True(match.Success, $"no frame rate in '{run.Output}'");
        var measured = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        // A busy machine may lose a frame now and then, never gain one.
        Assert.InRange(measured, fps * 0.9, fps * 1.02);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
