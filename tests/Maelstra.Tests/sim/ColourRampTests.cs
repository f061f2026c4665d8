/*
 * Checks the 256-entry colour buffer that the fluid fills from its gradient and the display
 * material reads. Each test sets a gradient, runs a frame so the buffer exists, then reads it back
 * through Ramp; later gradient changes need the update flag as well.
 */
using System.Numerics;
using Maelstra.Platform;

namespace Maelstra.Tests.Sim;

public class ColourRampTests
{
    private static readonly Color Red = new(1, 0, 0);
    private static readonly Color Green = new(0, 1, 0);
    private static readonly Color Blue = new(0, 0, 1);

    private static Vector4[] Ramp(SimulationFixture f)
    {
        var ramp = new Vector4[256];
        f.Sim.m_colourRamp!.GetData<Vector4>(ramp);
        return ramp;
    }

    [Fact]
    public void The_ramp_samples_the_gradient_at_i_over_255()
    {
        var gradient = new Gradient([new GradientColorKey(Red, 0.1f), new GradientColorKey(Blue, 1f)], [new GradientAlphaKey(1f, 0.5f)]);
        using var f = new SimulationFixture(configure: s => s.m_colourGradient = gradient);
        f.Frame();
        var ramp = Ramp(f);
        var at128 = gradient.Evaluate(128f / 255f);
        Assert.Equal(new Vector4(at128.R, at128.G, at128.B, at128.A), ramp[128]);
        // Sampling at i / 256 would put entry 128 at exactly 0.5, so this tells the two divisors
        // apart.
        Assert.NotEqual(gradient.Evaluate(0.5f).R, ramp[128].X);
        // The red key sits at 0.1: 25 / 255 = 0.098 lies before it and stays pure red, while 26 /
        // 255 = 0.102 is already past it and has some blue.
        for (var i = 0; i <= 25; i++)
            Assert.Equal(new Vector4(1, 0, 0, 1), ramp[i]);
        Assert.True(ramp[26].Z > 0f);
        Assert.Equal(new Vector4(0, 0, 1, 1), ramp[255]);
        Assert.All(ramp, c => Assert.Equal(1f, c.W));
        Assert.Same(f.Sim.m_colourRamp, f.Sim.DisplayMaterial!.GetBuffer("_ColourRamp"));
    }

    [Fact]
    public void A_new_gradient_shows_only_through_a_frame_with_the_update_flag()
    {
        using var f = new SimulationFixture(configure: s => s.m_colourGradient = new Gradient([new GradientColorKey(Red, 0f)], [new GradientAlphaKey(1f, 0f)]));
        f.Frame();
        f.Sim.m_colourGradient = new Gradient([new GradientColorKey(Green, 0f)], [new GradientAlphaKey(1f, 0f)]);
        f.Frame();
        Assert.Equal(new Vector4(1, 0, 0, 1), Ramp(f)[200]);
        f.Sim.m_updateGradient = true;
        f.Frame();
        Assert.Equal(new Vector4(0, 1, 0, 1), Ramp(f)[200]);
    }
}
