using System.Globalization;
using System.Text.RegularExpressions;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// The window paces its frames at the rate the engine asks for, as set by the FPS preference. How near
/// that rate a machine comes depends on its load and belongs in the bench; what no load can change is
/// the rate the loop paces for and that frames never come faster than it allows.
/// </summary>
public partial class FramePacingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-pacing-").FullName;

    [GeneratedRegex(@"(\d+\.\d) fps \(paced for (\d+(?: to \d+)?)\)")]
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
        // Every measured frame was paced for the preference's rate, none for another.
        Assert.Equal(fps.ToString(CultureInfo.InvariantCulture), match.Groups[2].Value);
        var measured = double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        // A busy machine may lose frames, never gain one: each deadline is a whole period after the last.
        Assert.InRange(measured, 1, fps * 1.02);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
