namespace Maelstra.Tests.Desktop.Rendering;

/// <summary>
/// What the display renderer draws over the fluid, seen in the real program's screenshots under Xvfb:
/// the frame-time text and the flow followers' discs. The fluid is kept still (no emitters, no drag),
/// so anything that is not the background was drawn over it.
/// </summary>
public class DisplayRendererTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-renderer-").FullName;
    private readonly string _config;
    private readonly string _still;

    public DisplayRendererTests()
    {
        _config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        File.WriteAllText(Path.Combine(_config, "preferences.json"), """{ "AdditionalEmitters_key": false }""");
        // A script that never presses a button: scripted time, and no pointer stirring the fluid.
        _still = Path.Combine(_dir, "still.txt");
        File.WriteAllText(_still, "0.0 move 5 5\n");
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_time_text_shows_inset_from_the_top_left_corner_at_a_readable_size_only_with_fps(bool fps)
    {
        string[] extra = fps ? ["--fps"] : [];
        var image = Shot(60, extra);

        // The overlay's grey (0.5 of full).
        static bool Ink(int r, int g, int b) => Math.Abs(r - 127) <= 3 && Math.Abs(g - 127) <= 3 && Math.Abs(b - 127) <= 3;
        var ink = Count(image, 0, 0, 240, 40, Ink);
        if (!fps)
        {
            Assert.Equal(0, ink);
            return;
        }
        // "16.7 ms (60 fps)" in strokes two pixels wide: several hundred pixels.
        Assert.InRange(ink, 400, 240 * 40 / 2);
        // A margin: nothing in the outer rows and columns, where the window's edge would crop it.
        Assert.Equal(0, Count(image, 0, 0, Width, 6, Ink));
        Assert.Equal(0, Count(image, 0, 0, 6, 40, Ink));
        // Every stroke is at least two pixels wide: no grey pixel stands alone in its row.
        for (var y = 0; y < 40; y++)
            for (var x = 1; x < 239; x++)
                if (Ink(image[x, y].R, image[x, y].G, image[x, y].B))
                    Assert.True(Ink(image[x - 1, y].R, image[x - 1, y].G, image[x - 1, y].B) || Ink(image[x + 1, y].R, image[x + 1, y].G, image[x + 1, y].B),
                        $"a stroke one pixel wide at ({x}, {y})");
        Assert.Equal(0, Count(image, 0, 44, 240, 40, (r, g, b) => r > 60 || g > 60 || b > 60));
    }

    [SkippableFact]
    public void The_followers_are_round_coloured_discs_over_the_fluid()
    {
        var image = Shot(30, ["--scene", "followers"]);

        var (br, bg, bb) = image[Width - 1, Height - 1];
        var drawn = Count(image, 0, 0, Width, Height, (r, g, b) => Math.Abs(r - br) + Math.Abs(g - bg) + Math.Abs(b - bb) > 60);
        // A dozen discs a few pixels across: more than specks, far less than a covered window.
        Assert.InRange(drawn, 12 * 20, Width * Height / 20);
    }

    /// <summary>
    /// The CPU draws only a plane that faces the camera; one tilted away is seen in perspective, which
    /// GL draws as before. Either way the window shows the fluid.
    /// </summary>
    [SkippableTheory]
    [InlineData(-90, "display: drawn by the CPU, shown through X shared memory")]
    [InlineData(-70, "display: drawn by GL")]
    public void A_plane_seen_at_a_slant_is_left_to_GL(int tilt, string way)
    {
        var scene = Path.Combine(_dir, $"tilted-{-tilt}.json");
        const string Upright = "\"rotation\": [-90, 0, 0]";
        var text = Maelstra.Scene.BuiltInScenes.Export(Maelstra.Scene.BuiltInScenes.DefaultName);
        Assert.Contains(Upright, text);
        File.WriteAllText(scene, text.Replace(Upright, $"\"rotation\": [{tilt}, 0, 0]"));
        var shot = Path.Combine(_dir, $"tilted-{-tilt}.png");
        var run = WindowProgram.Run(["--scene", scene, "--size", $"{Width}x{Height}", "--frames", "120", "--fast", "--verbose",
            "--config", Path.Combine(_dir, $"config-{-tilt}"), "--screenshot", shot]);

        var ways = run.Output.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("display:", StringComparison.Ordinal)).ToArray();
        Assert.Equal([way], ways);
        var image = PngImage.Load(shot);
        Assert.True(DyePicture.Of(image, 0).DyedShare(0, 0, Width, Height) > 0.03, "the window shows no fluid");
    }

    private PngImage Shot(int frames, string[] extra) =>
        WindowProgram.Screenshot(_dir, Width, Height, frames, ["--input", _still, "--config", _config, .. extra]);

    private static int Count(PngImage image, int x0, int y0, int w, int h, Func<int, int, int, bool> match)
    {
        var n = 0;
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = image[x, y];
                if (match(r, g, b))
                    n++;
            }
        return n;
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
