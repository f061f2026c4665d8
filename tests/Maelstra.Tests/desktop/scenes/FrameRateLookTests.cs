using Maelstra.Tests.Support;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Scenes;

/// <summary>
/// The untouched default scene looks the same whatever frame rate it runs at: a lower rate saves CPU, it
/// must not flood the screen with dye, nor a higher one wash it out. The real program on wallpaper time
/// (<c>--fast</c>), one minute at each rate, read at 30, 40, 50 and 60 s.
/// </summary>
public class FrameRateLookTests(ITestOutputHelper output) : IDisposable
{
    private const int Preset = 0;

    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-rate-").FullName;

    [SkippableFact]
    public void The_lit_share_at_20_30_and_144_fps_stays_within_a_quarter_of_60_fps()
    {
        int[] rates = [60, 20, 30, 144];
        var shares = new double[rates.Length];
        Parallel.For(0, rates.Length, i => shares[i] = LitShare(rates[i]));
        var atSixty = shares[0];
        for (var i = 1; i < rates.Length; i++)
        {
            var (fps, share) = (rates[i], shares[i]);
            output.WriteLine($"{fps} fps: {share:P1} lit, against {atSixty:P1} at 60 fps");
            Assert.True(Math.Abs(share - atSixty) <= 0.25 * atSixty,
                $"at {fps} fps {share:P1} of the picture is lit, against {atSixty:P1} at 60 fps");
        }
    }

    /// <summary>The mean lit share of the pictures at 30, 40, 50 and 60 s of wallpaper time.</summary>
    private double LitShare(int fps)
    {
        var config = Directory.CreateDirectory(Path.Combine(_dir, $"fps-{fps}")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), $$"""{ "ColorPredefined_key": "{{Preset}}", "FPS_key": "{{fps}}" }""");
        var shot = Path.Combine(config, "shot.png");
        var tenSeconds = 10 * fps;
        WindowProgram.Run(["--size", "320x180", "--frames", (6 * tenSeconds).ToString(), "--fast",
            "--screenshot", shot, "--screenshot-every", tenSeconds.ToString(), "--config", config]);
        string[] paths = [.. new[] { 3, 4, 5 }.Select(n => Path.Combine(config, $"shot-{n * tenSeconds}.png")), shot];
        return paths.Average(p => DyePicture.Of(PngImage.Load(p), Preset).LitShare());
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
