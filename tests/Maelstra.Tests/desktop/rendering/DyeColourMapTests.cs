using System.Numerics;
using System.Reflection;
using Maelstra.Desktop.Rendering;
using Maelstra.Wallpaper;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Rendering;

/// <summary>
/// The display's colouring of the CPU device's dye, one colour per cell: the display shader's rule
/// for every cell of a small field, and the real window's picture beside the shader's own.
/// </summary>
public class DyeColourMapTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-colour-map-").FullName;

    // Densities as the fluid leaves them, faint to thick, and what a broken step could leave.
    private static readonly float[] s_field =
    [
        0f, 1e-4f, 0.003f, 0.02f, 0.1f, 0.25f, 0.5f, 0.77f, 1f, 1.3f, 2f, 3.1f, 5f, 8.5f, 9.5f, 40f,
        -0.5f, -1e-3f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 0.0625f, 0.4f, 0.6f,
    ];

    public static TheoryData<int> Presets => [0, 7, 19, ThemePresets.Count - 1];

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_cell_of_a_field_takes_the_display_shaders_colour_for_its_density(int preset)
    {
        var ramp = Ramp(preset);
        var map = new DyeColourMap();
        map.SetRamp(ramp);
        var pixels = new uint[s_field.Length];
        map.Map(s_field, pixels);

        for (var i = 0; i < s_field.Length; i++)
        {
            var expected = ShaderRule(ramp, s_field[i]);
            var (b, g, r, a) = (pixels[i] & 0xFF, pixels[i] >> 8 & 0xFF, pixels[i] >> 16 & 0xFF, pixels[i] >> 24);
            Assert.Equal(255u, a);
            foreach (var (got, want, channel) in new[] { (r, expected.X, "red"), (g, expected.Y, "green"), (b, expected.Z, "blue") })
                Assert.True(Math.Abs(got - want * 255f) <= 1f, $"density {s_field[i]}: {channel} {got}, the shader's rule gives {want * 255f:F2}");
        }
    }

    [Fact]
    public void A_new_ramp_recolours_and_the_same_ramp_again_changes_nothing()
    {
        var map = new DyeColourMap();
        var first = new uint[s_field.Length];
        var second = new uint[s_field.Length];
        var again = new uint[s_field.Length];
        map.SetRamp(Ramp(0));
        map.Map(s_field, first);
        map.SetRamp(Ramp(7));
        map.Map(s_field, second);
        map.SetRamp(Ramp(7));
        map.Map(s_field, again);

        Assert.NotEqual(first, second);
        Assert.Equal(second, again);
        Assert.Equal(DyeColourMap.Pack(ShaderRule(Ramp(7), 1f)), second[Array.IndexOf(s_field, 1f)]);
    }

    [Fact]
    public void Eight_cells_at_a_time_pick_the_entries_one_cell_at_a_time_picks()
    {
        // Every density of the field in every lane, and the edges of the table's steps between them.
        var random = new Random(5);
        var field = new float[s_field.Length * 17 + 400];
        for (var i = 0; i < field.Length; i++)
            field[i] = i < s_field.Length * 17 ? s_field[i % s_field.Length] : random.Next(3) switch
            {
                0 => random.NextSingle() * 10f,
                1 => MathF.BitIncrement((random.Next(16384) - 0.5f) * 9f / 16383f),
                _ => (random.Next(16384) - 0.5f) * 9f / 16383f,
            };
        var map = new DyeColourMap();
        map.SetRamp(Ramp(19));
        var together = new uint[field.Length];
        map.Map(field, together);
        var alone = new uint[1];
        for (var i = 0; i < field.Length; i++)
        {
            map.Map(field.AsSpan(i, 1), alone);
            Assert.True(alone[0] == together[i], $"density {field[i]:R} in lane {i % 8}: {together[i]:X8} among others, {alone[0]:X8} alone");
        }
    }

    /// <summary>
    /// The real window coloured per cell beside the same frames through the display shader per pixel:
    /// the untouched default scene, and the README's drag, which leaves the sharpest edges; the cells
    /// stretched over the window by the CPU (the software rasteriser's default) or by GL.
    /// </summary>
    [SkippableTheory]
    [InlineData("untouched", 600, false)]
    [InlineData("drag", 190, false)]
    [InlineData("untouched", 600, true)]
    [InlineData("drag", 190, true)]
    public void The_window_shows_what_the_display_shader_shows_within_a_small_mean_difference(string scene, int frames, bool glStretch)
    {
        string[] args = scene == "drag"
            ? ["--input", Path.Combine(RepositoryRoot(), "docs", "screenshot-drag.txt")]
            : ["--fast"];
        var perCell = Shot(frames, args, exact: false, glStretch);
        var shader = Shot(frames, args, exact: true, glStretch: false);

        var difference = DyePicture.MeanDifference(perCell, shader);
        output.WriteLine($"{scene}, stretched by {(glStretch ? "GL" : "the CPU")}: mean channel difference {difference:F3}");
        // Colours blended between cells differ from densities blended only along sharp edges.
        Assert.InRange(difference, 0.0, 2.5);
        // Something is on screen to compare: the same frames, not two empty windows.
        Assert.True(DyePicture.Of(shader, 0).DyedShare(0, 0, shader.Width, shader.Height) > 0.05);
    }

    private PngImage Shot(int frames, string[] args, bool exact, bool glStretch)
    {
        var config = Path.Combine(_dir, $"config-{Guid.NewGuid():N}");
        // Neither asked for: the way the program picks for the software rasteriser, the CPU's.
        string[] display = exact ? ["--display", "gl-shaded"] : glStretch ? ["--display", "gl-stretch"] : [];
        return WindowProgram.Screenshot(_dir, 640, 360, frames, ["--config", config, .. display, .. args]);
    }

    /// <summary>The shader's rule as it reads: t = 1 - exp(-1.6 d), the ramp's bilinear filter at t * 255.</summary>
    private static Vector4 ShaderRule(Vector4[] ramp, float density)
    {
        var d = float.IsNaN(density) ? 0.0 : Math.Max(density, 0.0);
        var at = (1.0 - Math.Exp(-1.6 * d)) * 255.0;
        var i = Math.Min((int)Math.Floor(at), 254);
        var f = (float)(at - i);
        return ramp[i] * (1f - f) + ramp[i + 1] * f;
    }

    private static Vector4[] Ramp(int preset)
    {
        var theme = ThemePresets.Create(preset);
        var ramp = new Vector4[DyeColourMap.RampSize];
        for (var i = 0; i < ramp.Length; i++)
        {
            var c = theme.Evaluate(i / 255f);
            ramp[i] = new Vector4(c.R, c.G, c.B, c.A);
        }
        return ramp;
    }

    private static string RepositoryRoot() =>
        typeof(DyeColourMapTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MaelstraRepository").Value!;

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
