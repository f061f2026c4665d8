using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Scenes;

/// <summary>
/// The default scene left untouched in the real program's window under Xvfb, on wallpaper time
/// (<c>--fast</c>), at the shapes of common screens: it keeps dye over most of the screen, reaches every
/// part of it, and never settles. The windows are a quarter of each screen's size: the fluid's grids
/// and the scene are sized by the view, not by pixels, so the picture is the full-size one, scaled.
/// </summary>
public class DefaultScenePictureTests(ITestOutputHelper output) : IDisposable
{
    private const int TenSeconds = 600;
    private const int Preset = 0;

    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-default-").FullName;

    public static TheoryData<int, int> Screens => new()
    {
        // 1920x1080, 1280x720, 2560x1080 and a portrait 1080x1920, a quarter across.
        { 480, 270 },
        { 320, 180 },
        { 640, 270 },
        { 270, 480 },
    };

    [SkippableTheory]
    [MemberData(nameof(Screens))]
    public void Untouched_the_dye_holds_most_tiles_at_ten_twenty_and_thirty_seconds_reaches_every_tile_and_keeps_changing(int width, int height)
    {
        var shots = Shots(width, height, additionalEmitters: true);

        var reached = new bool[16];
        for (var i = 0; i < shots.Length; i++)
        {
            var tiles = shots[i].DyedTiles();
            var count = tiles.Count(t => t);
            var share = shots[i].DyedShare(0, 0, width, height);
            output.WriteLine($"{width}x{height} at {(i + 1) * 10} s: {count} of 16 tiles ({Map(tiles)}), {share:P0} of the picture dyed");
            // Calm, not a flood: dark fluid stays between the dye.
            Assert.True(share <= 0.75, $"{width}x{height}: dye covers {share:P0} of the picture at {(i + 1) * 10} s");
            Assert.True(count >= 11, $"{width}x{height}: dye in only {count} of 16 tiles at {(i + 1) * 10} s ({Map(tiles)})");
            for (var t = 0; t < 16; t++)
                reached[t] |= tiles[t];
        }
        Assert.True(reached.All(r => r), $"{width}x{height}: tiles never dyed in any of the three moments: {Map(reached)}");
        for (var i = 1; i < shots.Length; i++)
        {
            var difference = DyePicture.MeanDifference(shots[i - 1].Image, shots[i].Image);
            output.WriteLine($"{width}x{height}: mean difference {i * 10} s to {(i + 1) * 10} s: {difference:F2}");
            Assert.True(difference >= 2, $"{width}x{height}: the picture changed by a mean of only {difference:F2} from {i * 10} s to {(i + 1) * 10} s");
        }
    }

    [SkippableFact]
    public void Without_the_additional_emitters_the_untouched_screen_stays_quiet()
    {
        var shots = Shots(320, 180, additionalEmitters: false);

        foreach (var shot in shots)
            Assert.Equal(0, shot.DyedTiles(share: 0.001).Count(t => t));
        Assert.True(DyePicture.MeanDifference(shots[0].Image, shots[^1].Image) < 0.5, "the picture changes with nothing to stir it");
    }

    /// <summary>The pictures at 10, 20 and 30 s of one untouched run.</summary>
    private DyePicture[] Shots(int width, int height, bool additionalEmitters)
    {
        var config = Directory.CreateDirectory(Path.Combine(_dir, $"config-{width}x{height}-{additionalEmitters}")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"),
            $$"""{ "ColorPredefined_key": "{{Preset}}", "AdditionalEmitters_key": {{(additionalEmitters ? "true" : "false")}} }""");
        var shot = Path.Combine(config, "shot.png");
        WindowProgram.Run(["--size", $"{width}x{height}", "--frames", (3 * TenSeconds).ToString(), "--fast",
            "--screenshot", shot, "--screenshot-every", TenSeconds.ToString(), "--config", config]);
        string[] paths = [Path.Combine(config, $"shot-{TenSeconds}.png"), Path.Combine(config, $"shot-{2 * TenSeconds}.png"), shot];
        return [.. paths.Select(p => DyePicture.Of(PngImage.Load(p), Preset))];
    }

    /// <summary>The tiles as four rows of '#' (dyed) and '.' from the top left.</summary>
    private static string Map(bool[] tiles) =>
        string.Join('/', Enumerable.Range(0, 4).Select(row => new string([.. tiles.Skip(4 * row).Take(4).Select(t => t ? '#' : '.')])));

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
