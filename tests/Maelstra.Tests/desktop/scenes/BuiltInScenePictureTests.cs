using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Scenes;

/// <summary>
/// The example scenes left untouched in the real program's window under Xvfb, on wallpaper time: each
/// shows its idea without a touch. <c>obstacles</c>: dye flows around every obstacle, whose shape is the
/// gap it leaves; <c>followers</c>: a moving flow carries the dots.
/// </summary>
public class BuiltInScenePictureTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;
    private const int Preset = 0;

    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-scenes-").FullName;

    /// <summary>Each obstacle: where its core lies (no dye there), and a ring about it that the flow must reach.</summary>
    public static TheoryData<string, float, float, float, float> Obstacles => new()
    {
        // name, centre x, centre y (world), core radius, ring radius
        { "Round Rock", -6f, 3.5f, 1.7f, 3.2f },
        { "Turning Block", 5f, -1f, 1.3f, 3.4f },
        { "Ridge", -1f, -7.8f, 0.5f, 2.2f },
    };

    [SkippableFact]
    public void After_ten_untouched_seconds_dye_flows_around_every_obstacle_and_leaves_its_shape_dark_and_nothing_is_printed()
    {
        var (picture, run) = Shot("obstacles", 600);

        Assert.Equal("", run.Output);
        foreach (var row in Obstacles)
        {
            var (name, x, y, core, ring) = ((string)row[0], (float)row[1], (float)row[2], (float)row[3], (float)row[4]);
            var inside = picture.DyedInDisc(x, y, core);
            var around = picture.DyedOnRing(x, y, ring);
            output.WriteLine($"{name}: dyed inside {inside:P1}, on the ring around {around:P1}");
            Assert.True(inside < 0.03, $"{name}: dye covers {inside:P1} of where the obstacle stands");
            Assert.True(around >= 0.2, $"{name}: dye reaches only {around:P1} of the ring around it");
        }
    }

    [SkippableFact]
    public void Untouched_the_followers_are_carried_by_a_moving_flow_and_stay_in_sight()
    {
        var (early, _) = Shot("followers", 300);
        var (late, _) = Shot("followers", 600);

        var before = Markers(early.Image);
        var after = Markers(late.Image);
        var stayed = after.Count(before.Contains);
        output.WriteLine($"marker pixels: {before.Count} at 5 s, {after.Count} at 10 s, {stayed} of them in the same place");
        // Twelve discs of some 30 pixels each at this size: most are still on the screen...
        Assert.True(after.Count >= before.Count * 3 / 4, $"only {after.Count} marker pixels at 10 s against {before.Count} at 5 s");
        // ...and the flow has moved nearly all of them on.
        Assert.True(stayed < after.Count / 5, $"{stayed} of {after.Count} marker pixels did not move in five seconds");
    }

    /// <summary>The pixels in the followers' own colours, which the theme's ramp does not make.</summary>
    private static HashSet<(int, int)> Markers(PngImage image)
    {
        (byte, byte, byte)[] colours = [(255, 217, 76), (102, 229, 255), (255, 115, 178), (153, 255, 127)];
        var found = new HashSet<(int, int)>();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                if (colours.Any(c => Math.Abs(c.Item1 - r) <= 2 && Math.Abs(c.Item2 - g) <= 2 && Math.Abs(c.Item3 - b) <= 2))
                    found.Add((x, y));
            }
        return found;
    }

    private (DyePicture Picture, ProgramRun Run) Shot(string scene, int frames)
    {
        var config = Directory.CreateDirectory(Path.Combine(_dir, $"config-{scene}-{frames}")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), $$"""{ "ColorPredefined_key": "{{Preset}}" }""");
        var shot = Path.Combine(_dir, $"{scene}-{frames}.png");
        var run = WindowProgram.Run(["--scene", scene, "--size", $"{Width}x{Height}", "--frames", frames.ToString(), "--fast",
            "--screenshot", shot, "--config", config]);
        return (DyePicture.Of(PngImage.Load(shot), Preset), run);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
