/*
 * Pins down how the controller's static helpers turn packed integers and hex text into colours and
 * back, and what its GetColors method logs. The conversion tests call Manager directly with
 * hand-worked values and need no scene. The GetColors tests build a WallpaperRig, clear its log so
 * that entries from start-up don't count, and compare what is captured afterwards with the
 * expected C# text. One of them changes the thread's culture and has to restore it.
 */
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Wallpaper;

public class ColourCodeTests
{
    [Fact]
    public void ToColor_ignores_the_top_byte_and_UIntToColor_reads_bytes_low_to_high()
    {
        // From the top the bytes are 12, 34, 56, 78. ToColor drops the 12 and sets alpha to 255,
        // while UIntToColor takes the lowest byte, 78, as red and the top byte as alpha.
        Assert.Equal(new Color32(0x34, 0x56, 0x78, 255), Manager.ToColor(0x12345678));
        Assert.Equal(new Color32(0x78, 0x56, 0x34, 0x12), Manager.UIntToColor(0x12345678u));
        Assert.Equal(new Color32(0xFF, 0, 0, 255), Manager.ToColor(unchecked((int)0x00FF0000)));
    }

    /// <summary>
    /// Eight digits with the top bit set come out negative: FF000013 is 4278190099, and less 2^32
    /// that is -16777197. Outer spaces and extra leading zeros are accepted.
    /// </summary>
    [Theory]
    [InlineData("FFFFFFFF", -1)]
    [InlineData(" ff ", 255)]
    [InlineData("FF000013", -16777197)]
    [InlineData("7fffffff", int.MaxValue)]
    [InlineData("0", 0)]
    [InlineData("00000000FF", 255)]
    public void HexToInt_reads_32_bits_as_a_signed_number(string hex, int expected) =>
        Assert.Equal(expected, Manager.HexToInt(hex));

    /// <summary>
    /// A sign, a prefix, an inner space or no digits at all is a format error. 1FFFFFFFF is
    /// well-formed hex but needs 33 bits, so it overflows instead.
    /// </summary>
    [Theory]
    [InlineData("GG", typeof(FormatException))]
    [InlineData("0xFF", typeof(FormatException))]
    [InlineData("-1", typeof(FormatException))]
    [InlineData("F F", typeof(FormatException))]
    [InlineData("", typeof(FormatException))]
    [InlineData("1FFFFFFFF", typeof(OverflowException))]
    public void HexToInt_and_HexToColor_fail_on_text_that_is_not_32_bit_hex(string hex, Type error)
    {
        Assert.IsType(error, Record.Exception(() => Manager.HexToInt(hex)));
        Assert.IsType(error, Record.Exception(() => Manager.HexToColor(hex)));
    }

    /// <summary>
    /// In the last row 1.5 clamps to FF and -0.2 to 00, 0.999 * 255 = 254.7 truncates to FE, and
    /// alpha 0.5 * 255 = 127.5 truncates to 7F. Rounding would give FF and 80.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, -16777216, "FF000000")]
    [InlineData(0f, 0f, 0f, 0f, 0, "00000000")]
    [InlineData(1f, 0f, 0f, 1f, -65536, "FFFF0000")]
    [InlineData(1.5f, -0.2f, 0.999f, 0.5f, 0x7FFF00FE, "7FFF00FE")]
    public void Colours_clamp_and_truncate_to_AARRGGBB(float r, float g, float b, float a, int packed, string text)
    {
        var c = new Color(r, g, b, a);
        Assert.Equal(text, Manager.ToHexString(c));
        Assert.Equal(text, Manager.ToHexString(c.ToColor32()));
        Assert.Equal(packed, Manager.ColorToInt(c));
    }

    [Fact]
    public void Every_byte_survives_a_round_trip_through_floats()
    {
        // Because the way back truncates, a float landing just under its whole number would lose
        // one, so all 256 values are tried.
        for (var b = 0; b < 256; b++)
        {
            var c = new Color32((byte)b, (byte)(255 - b), (byte)b, (byte)b);
            Assert.Equal(c, c.ToColor().ToColor32());
        }
    }

    [Fact]
    public void HexToColor_is_opaque_whatever_the_top_byte()
    {
        Assert.Equal(new Color(1f, 209f / 255f, 0f, 1f), Manager.HexToColor("00FFD100"));
        Assert.Equal(new Color(0x12 / 255f, 0x34 / 255f, 0x56 / 255f, 1f), Manager.HexToColor("123456"));
    }

    [Theory]
    [InlineData(65535u, 1f)]
    [InlineData(0u, 0f)]
    [InlineData(131070u, 2f)]
    public void ToFloat_divides_by_65535(uint l, float expected) => Assert.Equal(expected, Manager.ToFloat(l));

    [Fact]
    public void GetColors_writes_preset_22_as_the_worked_example()
    {
        using var scene = new WallpaperRig();
        scene.Manager.SetColorGradientType(22);
        scene.Test.LogSink.Clear();

        scene.Manager.GetColors();

        var lines = scene.Test.LogSink.Entries;
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Message, l.Level));
        Assert.Equal(
            "gck = new GradientColorKey[4]; gak = new GradientAlphaKey[1];"
            + "gck[0].color = ToColor(-16776685); gck[0].time = 0f;gck[1].color = ToColor(-65279); gck[1].time = 0.6623331f;"
            + "gck[2].color = ToColor(-29184); gck[2].time = 0.8116884f;gck[3].color = ToColor(-6805); gck[3].time = 1f;"
            + "gak[0].alpha = 1f; gak[0].time = 0.0f;",
            lines[0].Message);
        Assert.Equal("------", lines[1].Message);
    }

    [Fact]
    public void GetColors_writes_tiny_times_in_exponent_form_in_any_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German writes a decimal comma, which would break the logged C# literals if the times
        // were formatted with the thread's culture.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            using var scene = new WallpaperRig();
            scene.Fluid.m_colourGradient = new Gradient(
                [new GradientColorKey(Color.Black, 0.00001f), new GradientColorKey(Color.White, 0.0001234f), new GradientColorKey(Color.White, 0.5f)],
                [new GradientAlphaKey(0.3f, 0.5f)]);
            scene.Test.LogSink.Clear();
            scene.Manager.GetColors();
            var text = scene.Test.LogSink.Entries[0].Message;
            Assert.Contains("gck[0].time = 1E-05f;", text);
            Assert.Contains("gck[1].time = 0.0001234f;", text);
            Assert.Contains("gck[2].time = 0.5f;", text);
            // The gradient's alpha key is 0.3 at 0.5, yet the logged alpha part reads 1 at 0, the
            // same as for preset 22.
            Assert.EndsWith("gak[0].alpha = 1f; gak[0].time = 0.0f;", text);
        }
        finally
        {
            Thread.CurrentThread.CurrentCulture = culture;
        }
    }

    [Fact]
    public void GetColors_without_a_fluid_writes_nothing()
    {
        using var scene = new WallpaperRig();
        scene.Manager.fluid = null;
        scene.Test.LogSink.Clear();
        // The exception must come before the first log entry, so that no half-written gradient is
        // left in the log.
        Assert.Throws<MissingScenePartException>(scene.Manager.GetColors);
        Assert.Empty(scene.Test.LogSink.Entries);
    }
}
