/*
 * Checks the conversion between Color and LABColor in both directions, then blending, distance,
 * equality, text and hash. The static methods and the constructor or instance forms are both used,
 * so they have to agree. Converted values are mostly compared to a number of decimal places, since
 * float rounding makes exact results unlikely, while equality itself is exact.
 */
using Maelstra.Platform;
using Maelstra.Scene;

namespace Maelstra.Tests.Scene;

public class LABColorTests
{
    [Fact]
    public void White_is_100_0_0_and_black_is_0_0_0()
    {
        var white = LABColor.FromColor(Color.White);
        Assert.Equal(100f, white.L, 2);
        Assert.Equal(0f, white.A, 2);
        Assert.Equal(0f, white.B, 2);
        Assert.Equal(new LABColor(0f, 0f, 0f), LABColor.FromColor(Color.Black));
        Assert.Equal(white, new LABColor(Color.White));
    }

    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.2f, 0.6f, 0.9f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(0.02f, 0.01f, 0.03f)]
    public void A_colour_survives_the_round_trip_through_lab(float r, float g, float b)
    {
        var back = new LABColor(new Color(r, g, b, 0.3f)).ToColor();
        Assert.Equal(r, back.R, 2);
        Assert.Equal(g, back.G, 2);
        Assert.Equal(b, back.B, 2);
        // The alpha of 0.3 is not carried by a lab value, so the colour comes back opaque.
        Assert.Equal(1f, back.A);
    }

    [Fact]
    public void Pure_red_has_the_textbook_coordinates_and_out_of_gamut_channels_stop_at_0()
    {
        var red = LABColor.FromColor(new Color(1f, 0f, 0f));
        Assert.Equal(53.24f, red.L, 1);
        Assert.Equal(80.09f, red.A, 0);
        Assert.Equal(67.2f, red.B, 0);
        var outside = LABColor.ToColor(new LABColor(50f, -120f, 0f));
        Assert.Equal(0f, outside.R);
        Assert.True(outside.G > 0f);
    }

    [Fact]
    public void Lerp_clamps_its_factor_and_distance_is_euclidean()
    {
        var a = new LABColor(0f, 10f, -10f);
        var b = new LABColor(100f, -10f, 30f);
        // Each component is averaged: (0 + 100) / 2 = 50, (10 - 10) / 2 = 0 and (-10 + 30) / 2 =
        // 10.
        Assert.Equal(new LABColor(50f, 0f, 10f), LABColor.Lerp(a, b, 0.5f));
        Assert.Equal(b, LABColor.Lerp(a, b, 7f));
        Assert.Equal(a, LABColor.Lerp(a, b, -1f));
        Assert.Equal(0f, LABColor.Distance(a, a));
        Assert.Equal(MathF.Sqrt(100f * 100f + 20f * 20f + 40f * 40f), LABColor.Distance(a, b), 3);

        var grey = LABColor.Lerp(Color.Black, Color.White, 0.5f);
        Assert.Equal(grey.R, grey.G, 3);
        // Halfway between black and white in lab is lightness 50, which is about 0.47 in an sRGB
        // channel, not 0.5.
        Assert.InRange(grey.R, 0.4f, 0.5f);
    }

    [Fact]
    public void Equality_text_and_hash_follow_the_three_components()
    {
        var lab = new LABColor(1.5f, -2f, 3f);
        Assert.True(lab == new LABColor(1.5f, -2f, 3f));
        Assert.True(lab != new LABColor(1.5f, -2f, 3.0001f));
        Assert.False(lab.Equals(null));
        Assert.False(lab.Equals("L:1.5 A:-2 B:3"));
        Assert.Equal("L:1.5 A:-2 B:3", lab.ToString());
        // The hashes are combined with XOR, so the same three numbers in another order give the
        // same hash though the values are unequal.
        Assert.Equal(1.5f.GetHashCode() ^ (-2f).GetHashCode() ^ 3f.GetHashCode(), lab.GetHashCode());
        lab.l = 7f;
        Assert.Equal(7f, lab.L);
    }
}
