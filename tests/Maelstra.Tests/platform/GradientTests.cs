/*
 * Pins how a colour gradient blends between its keys and how a colour channel becomes a byte. Each
 * gradient test builds a gradient from separate colour and alpha key lists and reads the blend at
 * chosen times. The last test needs no gradient and converts a single colour.
 */
using Maelstra.Platform;

namespace Maelstra.Tests.Platform;

public class GradientTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Blue = new(0, 0, 1);

    [Theory]
    [InlineData(0.0f, 1f, 0f)] // before the first key: first key's colour
    [InlineData(0.2f, 1f, 0f)]
    [InlineData(0.35f, 0.5f, 0.5f)] // halfway between 0.2 and 0.5
    [InlineData(0.5f, 0f, 1f)]
    [InlineData(1.0f, 0f, 1f)] // after the last key: last key's colour
    [InlineData(-3f, 1f, 0f)]
    [InlineData(7f, 0f, 1f)]
    public void Evaluation_is_clamped_to_end_keys_and_linear_between(float t, float red, float blue)
    {
        // The keys are passed out of time order, so the rows hold only if the gradient orders them
        // itself. At 0.35 the blend is (0.35 - 0.2) / (0.5 - 0.2) = 0.5.
        var g = new Gradient([new GradientColorKey(Blue, 0.5f), new GradientColorKey(Red, 0.2f)], [new GradientAlphaKey(0.25f, 0.3f)]);
        var c = g.Evaluate(t);
        Assert.Equal(red, c.R, 5);
        Assert.Equal(blue, c.B, 5);
        Assert.Equal(0.25f, c.A); // one alpha key holds everywhere
    }

    [Fact]
    public void Alpha_blends_between_its_own_keys()
    {
        var g = new Gradient([new GradientColorKey(Red, 0f)], [new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.5f)]);
        Assert.Equal(0.5f, g.Evaluate(0.25f).A, 5);
        Assert.Equal(1f, g.Evaluate(0.9f).A);
    }

    [Fact]
    public void Key_counts_are_limited_to_eight()
    {
        // Times run from 0 to 1, so it is the count of nine that gets refused.
        var nine = Enumerable.Range(0, 9).Select(i => new GradientColorKey(Red, i / 8f));
        Assert.Throws<ArgumentException>(() => new Gradient(nine, [new GradientAlphaKey(1f, 0f)]));
        Assert.Throws<ArgumentException>(() => new Gradient([], [new GradientAlphaKey(1f, 0f)]));
    }

    /// <summary>
    /// 0.999 * 255 is 254.745 and must give 254; rounding would give 255.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 127)]
    [InlineData(1.5f, 255)]
    [InlineData(-0.2f, 0)]
    [InlineData(0.999f, 254)]
    public void Colour_to_bytes_clamps_and_truncates(float channel, byte expected) =>
        Assert.Equal(expected, new Color(channel, 0, 0, 1).ToColor32().R);
}
