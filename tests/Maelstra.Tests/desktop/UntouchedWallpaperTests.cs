/*
 * Checks what the program shows when nobody touches it, by measuring the pictures it leaves
 * behind. Run writes a preference file, starts the program twice with it, to stop at frame 600 and
 * at frame 640, and returns both pictures with the theme's background colour. DyedTiles then
 * measures in the late picture how far dye has spread, and Changed measures how much the two
 * pictures differ. The tests put opposite bounds on these two measures, with the additional
 * emitters on and off.
 */
using System.Numerics;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// The real program left alone in a window under Xvfb for ten seconds: the additional emitters keep the
/// fluid moving and spread dye over the picture; without them it settles. Two runs per case, side by side.
/// </summary>
public class UntouchedWallpaperTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;
    private const int TenSeconds = 600;
    /// <summary>
    /// Forty frames after TenSeconds, two thirds of a second at 60 frames a second: long enough for
    /// moving dye to show up in Changed.
    /// </summary>
    private const int Later = 640;

    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-untouched-").FullName;

    private (PngImage Early, PngImage Late, Vector3 Background) Run(bool additionalEmitters, int preset)
    {
        // The case is part of the folder's name, so its two runs start from the same preferences
        // and another case gets its own.
        var config = Directory.CreateDirectory(Path.Combine(_dir, $"config-{additionalEmitters}-{preset}")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"),
            $$"""{ "ColorPredefined_key": "{{preset}}", "AdditionalEmitters_key": {{(additionalEmitters ? "true" : "false")}} }""");
        string[] args = ["--config", config];
        var early = Task.Run(() => WindowProgram.Screenshot(_dir, Width, Height, TenSeconds, args));
        var late = Task.Run(() => WindowProgram.Screenshot(_dir, Width, Height, Later, args));
        // The theme's colour at 0 serves as the background, in the same 0 to 255 steps as the
        // picture's channels, so Distance can compare them directly.
        var c = ThemePresets.Create(preset).Evaluate(0f).ToColor32();
        // GetResult rethrows a run's own exception, where Result would wrap it in an
        // AggregateException and hide its type from the test framework.
        return (early.GetAwaiter().GetResult(), late.GetAwaiter().GetResult(), new Vector3(c.R, c.G, c.B));
    }

    private static float Distance(PngImage image, int x, int y, Vector3 to)
    {
        var (r, g, b) = image[x, y];
        return Vector3.Distance(new Vector3(r, g, b), to);
    }

    /// <summary>How many of the 4 x 4 tiles of the picture have dye on at least a fiftieth of their pixels.</summary>
    private static int DyedTiles(PngImage image, Vector3 background)
    {
        var tiles = 0;
        for (var ty = 0; ty < 4; ty++)
            for (var tx = 0; tx < 4; tx++)
            {
                // Every second pixel of every second row is sampled: a tile of 160 x 90 pixels
                // gives 80 x 45 = 3600 samples, so 72 of them must be dyed for the tile to count.
                int dyed = 0, total = 0;
                for (var y = ty * Height / 4; y < (ty + 1) * Height / 4; y += 2)
                    for (var x = tx * Width / 4; x < (tx + 1) * Width / 4; x += 2)
                    {
                        total++;
                        if (Distance(image, x, y, background) > 60f)
                            dyed++;
                    }
                if (dyed * 50 >= total)
                    tiles++;
            }
        return tiles;
    }

    /// <summary>The share of pixels that differ between two pictures by more than a faint shimmer.</summary>
    private static double Changed(PngImage a, PngImage b)
    {
        // Sampled like the tiles: 320 x 180 = 57600 samples, so the moving case needs more than
        // 288 changed ones and the settled case allows 57 at most.
        int changed = 0, total = 0;
        for (var y = 0; y < Height; y += 2)
            for (var x = 0; x < Width; x += 2)
            {
                total++;
                var (r, g, bl) = b[x, y];
                if (Distance(a, x, y, new Vector3(r, g, bl)) > 24f)
                    changed++;
            }
        return changed / (double)total;
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(22)]
    public void After_ten_seconds_the_untouched_wallpaper_is_still_moving_with_dye_beyond_one_corner(int preset)
    {
        var (early, late, background) = Run(additionalEmitters: true, preset);

        var tiles = DyedTiles(late, background);
        Assert.True(tiles >= 3, $"dye in only {tiles} of 16 tiles");
        // The upper bound matters too: a picture dyed all over, or a wrong background colour,
        // would give 16 tiles and pass the lower bound alone.
        Assert.True(tiles <= 15, "the dye has flooded the whole picture");
        var changed = Changed(early, late);
        Assert.True(changed > 0.005, $"only {changed:P2} of the picture changed between frames {TenSeconds} and {Later}");
    }

    [SkippableFact]
    public void Without_the_additional_emitters_the_untouched_wallpaper_settles()
    {
        var (early, late, background) = Run(additionalEmitters: false, 22);

        Assert.Equal(0, DyedTiles(late, background));
        Assert.True(Changed(early, late) < 0.001, "the picture still changes with nothing to stir it");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
