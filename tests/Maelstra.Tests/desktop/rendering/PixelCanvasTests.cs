using System.Numerics;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Window;
using Maelstra.Platform.Compute;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Rendering;

/// <summary>
/// The CPU's drawing against what GL does with the same picture: a bilinear filter in floats, worked
/// out here pixel by pixel from the placement alone, and a rasteriser's rule for which pixels a
/// triangle takes.
/// </summary>
public unsafe class PixelCanvasTests(ITestOutputHelper output)
{
    private const uint Untouched = 0xDEADBEEF;

    public static TheoryData<string, int, int, float, float, float> Placements => new()
    {
        // name, picture width and height, degrees turned, size on the window as a share of it, mirror
        { "upright, enlarged, wider than the window", 64, 36, 0f, 1.45f, 1f },
        { "turned 5 degrees", 64, 36, 5f, 1.45f, 1f },
        { "turned -9 degrees", 64, 36, -9f, 1.45f, 1f },
        { "turned 9.9 degrees, the most drawn in two passes", 64, 36, 9.9f, 1.45f, 1f },
        { "turned 30 degrees (each pixel on its own)", 64, 36, 30f, 1.45f, 1f },
        { "turned 120 degrees", 64, 36, 120f, 1.45f, 1f },
        { "mirrored across", 64, 36, 0f, 1.2f, -1f },
        { "inside the window, with a border", 50, 30, 3f, 0.7f, 1f },
        { "shrunk (more texels than pixels)", 400, 300, 2f, 0.9f, 1f },
        { "one texel", 1, 1, 0f, 1.3f, 1f },
        { "a single row", 40, 1, 4f, 1.3f, 1f },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_stretched_picture_matches_a_float_bilinear_filter_and_leaves_pixels_off_it_alone(
        string name, int width, int height, float degrees, float share, float mirror)
    {
        // Noise, where a wrong texel or weight shows most: upright the two 8-bit passes are the
        // bilinear filter itself, off by rounding; turned, the first pass follows the turn, which moves
        // a channel further where neighbours differ this sharply, but never by a wrong texel's worth.
        var (noiseMean, noiseWorst) = Compare(name, Noise(width, height, seed: name.Length), width, height, degrees, share, mirror);
        if (degrees == 0f)
            Assert.True(noiseWorst <= 2, $"{name}: worst channel difference {noiseWorst} on noise");
        else
            Assert.True(noiseWorst <= 32, $"{name}: worst channel difference {noiseWorst} on noise (mean {noiseMean:F2})");
        // As smooth as dye is from cell to cell, the difference is rounding's.
        var (mean, worst) = Compare(name, Smooth(width, height), width, height, degrees, share, mirror);
        Assert.True(mean <= 1.0 && worst <= 6, $"{name}: mean channel difference {mean:F2}, worst {worst} on a smooth picture");
    }

    private (double Mean, int Worst) Compare(string name, uint[] picture, int width, int height, float degrees, float share, float mirror)
    {
        const int W = 203, H = 117;
        var placement = Place(W, H, degrees, share, mirror);
        var pixels = new uint[W * H];
        Array.Fill(pixels, Untouched);
        fixed (uint* p = pixels)
            PixelCanvas.Stretch(picture, width, height, new PixelFrame(p, W, H, W), placement);

        var worst = 0;
        long total = 0, counted = 0;
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var uv = placement.PictureAt(new Vector2(x + 0.5f, y + 0.5f));
                var on = uv.X >= 0f && uv.X < 1f && uv.Y >= 0f && uv.Y < 1f;
                var got = pixels[x + y * W];
                // Right on the picture's edge rounding may go either way; everywhere else it may not.
                var edge = MathF.Min(MathF.Min(uv.X, 1f - uv.X) * width, MathF.Min(uv.Y, 1f - uv.Y) * height);
                if (MathF.Abs(edge) < 0.02f)
                    continue;
                if (!on)
                {
                    Assert.True(got == Untouched, $"{name}: pixel ({x}, {y}) lies off the picture but was written");
                    continue;
                }
                Assert.True(got != Untouched, $"{name}: pixel ({x}, {y}) lies on the picture but was not written");
                var expected = Bilinear(picture, width, height, uv);
                for (var c = 0; c < 3; c++)
                {
                    var d = Math.Abs((int)(got >> (8 * c) & 0xFF) - (int)MathF.Round(expected[c]));
                    worst = Math.Max(worst, d);
                    total += d;
                    counted++;
                }
            }
        Assert.True(counted > 0, $"{name}: no pixel lies on the picture");
        var mean = total / (double)counted;
        output.WriteLine($"{name}: mean {mean:F3}, worst {worst}");
        return (mean, worst);
    }

    /// <summary>
    /// The real window's frame drawn without the vector units (the scalar paths of the stretch, all of
    /// it) beside the same frame drawn with them: scripted time makes them the same frame.
    /// </summary>
    [SkippableFact]
    public void Without_AVX2_the_window_shows_the_same_picture()
    {
        using var dir = new TempDir();
        PngImage Shot(string? avx2) => WindowProgram.Screenshot(dir.Path, 480, 270, 240,
            ["--fast", "--config", System.IO.Path.Combine(dir.Path, $"config-{avx2 ?? "on"}")],
            new Dictionary<string, string?> { ["DOTNET_EnableAVX2"] = avx2 });
        var vector = Shot(null);
        var scalar = Shot("0");

        var difference = DyePicture.MeanDifference(vector, scalar);
        output.WriteLine($"mean channel difference {difference:F4}");
        Assert.True(DyePicture.Of(vector, 0).DyedShare(0, 0, vector.Width, vector.Height) > 0.05, "nothing on screen to compare");
        Assert.InRange(difference, 0.0, 0.5);
    }

    /// <summary>
    /// AVX-512 off in the child: this runtime reads <c>DOTNET_EnableAVX512</c>, earlier ones the
    /// foundation's own switch; both are set so the child runs the AVX2 path either way.
    /// </summary>
    private static readonly Dictionary<string, string?> s_withoutAvx512 = new() { ["DOTNET_EnableAVX512F"] = "0", ["DOTNET_EnableAVX512"] = "0" };

    public static TheoryData<string> StretchCaseNames => new(StretchCases.All.Select(c => c.Name));

    /// <summary>
    /// Sixteen lanes, eight, and rows shared over threads, each against the scalar loops word for
    /// word: every width computes each coordinate as the scalar loop does.
    /// </summary>
    [Theory]
    [MemberData(nameof(StretchCaseNames))]
    public void Every_vector_width_and_split_of_the_rows_draws_the_scalar_loops_pixels(string name)
    {
        var c = StretchCases.All.Single(c => c.Name == name);
        var scalar = StretchCases.Draw(c, lanes: 1);
        using var pool = new WorkerPool(3);
        foreach (var (lanes, bands) in new[] { (8, 1), (16, 1), (PixelCanvas.Lanes.Widest, 3) })
        {
            var drawn = bands > 1 ? StretchCases.Draw(c, lanes, pool, bands) : StretchCases.Draw(c, lanes);
            var first = FirstDifference(drawn, scalar);
            Assert.True(first < 0, $"{name}, {lanes} lanes in {bands} bands: pixel ({first % c.WindowWidth}, {first / c.WindowWidth}) is {drawn[Math.Max(first, 0)]:X8}, the scalar loops drew {scalar[Math.Max(first, 0)]:X8}");
        }
        output.WriteLine($"{name}: the same at every width (this processor runs {PixelCanvas.Lanes.Widest})");
    }

    private static int FirstDifference(uint[] a, uint[] b)
    {
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i])
                return i;
        return -1;
    }

    /// <summary>
    /// A child process with AVX-512 turned off stretches every case on the AVX2 path: its pixels are
    /// this process's sixteen-lane ones, digest for digest.
    /// </summary>
    [SkippableFact]
    public void Without_AVX512_the_stretch_draws_the_same_pixels()
    {
        Skip.IfNot(PixelCanvas.Lanes.Widest == 16, "this processor has no AVX-512 to compare the AVX2 path with");
        var run = DesktopProgram.RunCommand(DesktopProgram.DotnetHost, [typeof(TestProgram).Assembly.Location, TestProgram.StretchDigestsVerb],
            s_withoutAvx512, TimeSpan.FromSeconds(120));
        output.WriteLine(run.Output);
        Assert.True(run.ExitCode == 0, $"the child exited with {run.ExitCode}:\n{run.Output}{run.Error}");
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The child really ran without AVX-512.
        Assert.Contains("Vector512.IsHardwareAccelerated False", lines);
        Assert.Contains("stretch lanes 8", lines);
        foreach (var c in StretchCases.All)
            Assert.Contains($"{c.Name}: {StretchCases.Digest(StretchCases.Draw(c, 16))}", lines);
    }

    /// <summary>The real window's frame drawn with AVX-512 off beside the same frame drawn with it: the same pixels.</summary>
    [SkippableFact]
    public void Without_AVX512_the_window_shows_the_same_picture()
    {
        Skip.IfNot(PixelCanvas.Lanes.Widest == 16, "this processor has no AVX-512 to compare the AVX2 path with");
        using var dir = new TempDir();
        PngImage Shot(string way, IReadOnlyDictionary<string, string?>? environment) => WindowProgram.Screenshot(dir.Path, 960, 540, 150,
            ["--fast", "--config", System.IO.Path.Combine(dir.Path, $"config-{way}")], environment);
        var wide = Shot("wide", null);
        var narrow = Shot("narrow", s_withoutAvx512);

        Assert.True(DyePicture.Of(wide, 0).DyedShare(0, 0, wide.Width, wide.Height) > 0.05, "nothing on screen to compare");
        var differing = 0;
        for (var y = 0; y < wide.Height; y++)
            for (var x = 0; x < wide.Width; x++)
                differing += wide[x, y] == narrow[x, y] ? 0 : 1;
        output.WriteLine($"{differing} pixels differ, mean channel difference {DyePicture.MeanDifference(wide, narrow):F4}");
        Assert.Equal(0, differing);
    }

    [Fact]
    public void Covers_says_whether_every_pixel_centre_lies_on_the_picture()
    {
        Assert.True(Place(200, 100, 0f, 1.45f, 1f).Covers(200, 100));
        Assert.True(Place(200, 100, 9f, 1.45f, 1f).Covers(200, 100));
        Assert.False(Place(200, 100, 0f, 0.9f, 1f).Covers(200, 100));
        // Turned far enough, a corner of the window shows past the picture.
        Assert.False(Place(200, 100, 40f, 1.1f, 1f).Covers(200, 100));
        Assert.False(new PixelCanvas.Placement(Vector2.Zero, new Vector2(10, 0), new Vector2(20, 0)).Covers(5, 5));
    }

    [Fact]
    public void Two_half_covered_triangles_sharing_an_edge_blend_each_pixel_once()
    {
        const int W = 16, H = 16;
        var pixels = new uint[W * H];
        byte[] solid = [255];
        // A quad of black at half cover over white would darken a seam twice if both took it.
        Array.Fill(pixels, 0xFFFFFFFFu);
        var half = 0x80000000u;
        ShapeVertex[] quad =
        [
            new(2, 3, 0, 0, half), new(13, 3, 0, 0, half), new(13, 12, 0, 0, half),
            new(2, 3, 0, 0, half), new(13, 12, 0, 0, half), new(2, 12, 0, 0, half),
        ];
        fixed (uint* p = pixels)
            PixelCanvas.FillTriangles(new PixelFrame(p, W, H, W), quad, solid, 1, 1);

        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var inside = x >= 2 && x < 13 && y >= 3 && y < 12;
                var blue = pixels[x + y * W] & 0xFF;
                Assert.True(inside ? blue == 127 : blue == 255, $"pixel ({x}, {y}) is {blue}");
            }
    }

    [Fact]
    public void Triangles_take_their_colour_times_the_nearest_coverage_texel()
    {
        const int W = 8, H = 4;
        var pixels = new uint[W * H];
        // A coverage texture of two texels, the left one empty: only the right half of the quad shows.
        byte[] coverage = [0, 255];
        var red = 0xFF0000FFu; // r, g, b, a as bytes
        ShapeVertex[] quad =
        [
            new(0, 0, 0, 0, red), new(8, 0, 1, 0, red), new(8, 4, 1, 1, red),
            new(0, 0, 0, 0, red), new(8, 4, 1, 1, red), new(0, 4, 0, 1, red),
        ];
        fixed (uint* p = pixels)
            PixelCanvas.FillTriangles(new PixelFrame(p, W, H, W), quad, coverage, 2, 1);

        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
                Assert.Equal(x < 4 ? 0u : 0xFFFF0000u, pixels[x + y * W]);
    }

    [Fact]
    public void The_frame_row_stride_is_kept_apart_from_its_width()
    {
        // A frame whose rows are padded: the padding words stay as they were.
        const int W = 10, H = 6, Stride = 13;
        var pixels = new uint[Stride * H];
        Array.Fill(pixels, Untouched);
        var picture = Noise(4, 4, seed: 3);
        fixed (uint* p = pixels)
        {
            var frame = new PixelFrame(p, W, H, Stride);
            PixelCanvas.Stretch(picture, 4, 4, frame, Place(W, H, 0f, 1.2f, 1f));
        }
        for (var y = 0; y < H; y++)
            for (var x = 0; x < Stride; x++)
                Assert.Equal(x >= W, pixels[x + y * Stride] == Untouched);
    }

    /// <summary>A picture of noise: every neighbour differs, so a wrong texel or weight shows.</summary>
    private static uint[] Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        var picture = new uint[width * height];
        for (var i = 0; i < picture.Length; i++)
            picture[i] = (uint)random.Next(0, 1 << 24) | 0xFF000000u;
        return picture;
    }

    /// <summary>Channels waving across a few texels each way, as dye does from cell to cell.</summary>
    private static uint[] Smooth(int width, int height)
    {
        var picture = new uint[width * height];
        for (var j = 0; j < height; j++)
            for (var i = 0; i < width; i++)
            {
                uint Wave(float phase, float period) => (uint)(127.5f + 127.5f * MathF.Sin(phase + (i + 0.7f * j) / period));
                picture[i + j * width] = Wave(0f, 3f) | Wave(1f, 4f) << 8 | Wave(2f, 2.5f) << 16 | 0xFF000000u;
            }
        return picture;
    }

    /// <summary>A picture centred on a w x h window, turned, at a share of the window's size, mirrored across when <paramref name="mirror"/> is -1.</summary>
    private static PixelCanvas.Placement Place(int w, int h, float degrees, float share, float mirror)
    {
        var angle = degrees * MathF.PI / 180f;
        var alongU = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w * share * mirror;
        var alongV = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * h * share;
        return new PixelCanvas.Placement(new Vector2(w, h) / 2f - alongU / 2f - alongV / 2f, alongU, alongV);
    }

    /// <summary>GL's filter in floats: texel centres at half steps, clamped to the edge; channels b, g, r.</summary>
    private static float[] Bilinear(uint[] picture, int width, int height, Vector2 uv)
    {
        var s = Math.Clamp(uv.X * width - 0.5f, 0f, width - 1);
        var t = Math.Clamp(uv.Y * height - 0.5f, 0f, height - 1);
        int i0 = (int)s, j0 = (int)t, i1 = Math.Min(i0 + 1, width - 1), j1 = Math.Min(j0 + 1, height - 1);
        float fs = s - i0, ft = t - j0;
        var result = new float[3];
        for (var c = 0; c < 3; c++)
        {
            float Channel(int i, int j) => picture[i + j * width] >> (8 * c) & 0xFF;
            var top = Channel(i0, j0) * (1 - fs) + Channel(i1, j0) * fs;
            var bottom = Channel(i0, j1) * (1 - fs) + Channel(i1, j1) * fs;
            result[c] = top * (1 - ft) + bottom * ft;
        }
        return result;
    }
}
