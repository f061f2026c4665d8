/*
 * Checks what calls made between frames (dye, velocity and obstacle injections, and single-cell
 * lookups) leave in the simulation's buffers and parameters. Apart from the test of an early
 * injection, each test steps its fixture once first, because injections only take hold after the
 * first frame. Fields are then read back from the current read buffer, while the read indices show
 * whether buffers were swapped. Cell (x, y) sits at x + y * width in the flat arrays.
 */
using System.Numerics;

namespace Maelstra.Tests.Sim;

public class InjectionTests
{
    [Fact]
    public void Dye_injected_before_the_first_frame_is_lost()
    {
        using var f = new SimulationFixture();
        // An empty trace means the call dispatched no kernel; the zero dye after the frame shows
        // it was not queued for later either.
        var trace = f.Traced(() => f.Sim.AddParticles(new Vector2(0.5f, 0.5f), 5f, 1f));
        Assert.Empty(trace.Records);
        f.Frame();
        Assert.All(SimulationFixture.Read(f.Sim.ParticlesBuffer!), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Two_velocity_injections_in_one_frame_add_up()
    {
        using var f = new SimulationFixture(1f, 1f, 32, 32);
        f.Frame();
        var s = f.Sim;
        var centre = new Vector2(16.5f / 32f, 16.5f / 32f); // the centre of cell (16, 16)
        var read = s.VELOCITY_READ;
        s.AddVelocity(centre, new Vector2(0.25f, -0.5f), 4f);
        s.AddVelocity(centre, new Vector2(0.5f, 0.25f), 4f);
        Assert.Equal(read, s.VELOCITY_READ); // two swaps
        Assert.Equal((centre.X, centre.Y), f.Velocity.FloatPairs["_Position"]);
        var v = SimulationFixture.ReadVectors(s.VelocityBuffer!);
        // u and v sit on the cell's east and north faces, half a cell from the splat's centre.
        float faceWeight = MathF.Pow(1f - 0.5f * 0.5f / (4f * 4f), 2);
        // The weight is (1 - 0.25 / 16)^2, about 0.969, so the summed push (0.75, -0.25) reads
        // back as about (0.727, -0.242). Cell (2, 2) lies well outside the radius of 4 and must
        // stay exactly zero.
        Assert.Equal(0.75f * faceWeight, v[16 + 16 * 32].X, 4);
        Assert.Equal(-0.25f * faceWeight, v[16 + 16 * 32].Y, 4);
        Assert.Equal(Vector2.Zero, v[2 + 2 * 32]);
    }

    [Fact]
    public void A_dye_injection_is_shown_in_the_same_frame()
    {
        using var f = new SimulationFixture();
        f.Frame();
        var s = f.Sim;
        var read = s.READ;
        s.AddParticles(new Vector2(32.5f / 64f, 18.5f / 36f), 3f, 0.75f); // the centre of cell (32, 18)
        // One injection is one swap, so the display has to be rebound to the new read buffer or it
        // would go on showing the dye from before the splat.
        Assert.Equal(1 - read, s.READ);
        Assert.Same(s.ParticlesBuffer, s.DisplayMaterial!.GetBuffer("_Particles"));
        // What a display reads: the typed view follows the binding, with the grid's size and the ramp.
        var view = s.DisplayMaterial.Fluid!;
        Assert.True(view.TryGet(out var shown, out var ramp));
        Assert.Same(s.ParticlesBuffer, shown);
        Assert.Same(s.m_colourRamp, ramp);
        Assert.Equal((s.GetParticlesWidth(), s.GetParticlesHeight()), (view.DyeWidth, view.DyeHeight));
        Assert.Equal((s.GetParticlesWidth(), s.GetParticlesHeight()), f.Dye.IntPairs["_Size"]);
        var dye = SimulationFixture.Read(s.ParticlesBuffer!);
        Assert.Equal(0.75f, dye[32 + 18 * 64], 4);
        Assert.Equal(0f, dye[5 + 5 * 64]);
    }

    [Fact]
    public void Dynamic_obstacles_last_one_step_and_static_ones_stay()
    {
        using var f = new SimulationFixture(1f, 1f, 32, 32);
        f.Frame();
        var s = f.Sim;
        s.AddObstacleCircle(new Vector2(0.25f, 0.25f), 3f, true);
        s.AddObstacleTriangle(new Vector2(0.6f, 0.6f), new Vector2(0.9f, 0.6f), new Vector2(0.75f, 0.9f), false);
        Assert.Equal(0, f.Velocity.Ints["_Static"]); // the last stamp was dynamic
        // Reads the buffer afresh on each call, so the same check works before and after a frame;
        // a cell counts as solid if either channel is set.
        bool Solid(int x, int y)
        {
            var o = SimulationFixture.ReadVectors(s.ObstaclesBuffer!)[x + y * 32];
            return MathF.Max(o.X, o.Y) > 0.5f;
        }
        Assert.True(Solid(8, 8));
        Assert.True(Solid(24, 22));
        f.Frame();
        Assert.True(Solid(8, 8));
        Assert.False(Solid(24, 22));
    }

    [Fact]
    public void Sampling_scales_the_cached_velocity_and_stays_inside_the_grid()
    {
        using var f = new SimulationFixture(1f, 1f, 32, 32);
        f.Frame();
        var s = f.Sim;
        Assert.Equal(Vector2.Zero, s.GetVelocity(3, 4)); // no cache asked for
        // Written straight into the cache: with caching off and no further frame, nothing
        // overwrites it. Lookups multiply by 500 here, so 0.01 reads as 5 and 0.02 as 10.
        s.m_currentVelocity[3 + 4 * 32] = new Vector2(0.01f, 0f);
        s.m_currentVelocity[31 + 31 * 32] = new Vector2(0f, 0.02f);
        Assert.Equal(5f, s.GetVelocity(3, 4).X, 5);
        Assert.Equal(new Vector2(0f, 10f), s.GetVelocity(32, 32)); // the far edge reads the edge cell
        Assert.Equal(0f, s.GetParticles(-1, 99));
    }
}
