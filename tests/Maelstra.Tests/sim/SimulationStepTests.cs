/*
 * Checks one simulation frame from two sides: which kernels run, in what order and on which
 * buffers, and what the fields hold afterwards. Traced records the dispatches made inside its
 * callback, and Expected and AssertChained judge that record, while other tests read bound
 * parameters or whole fields back. A first untraced frame usually comes before the measured one,
 * since it also does the start-up work. Velocity, pressure and dye each live in a pair of buffers
 * whose read index flips on a swap, so the parity of the swaps tells where the newest data is.
 */
using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Sim;

public class SimulationStepTests
{
    /// <summary>
    /// The first ClearBuffer zeroes the pressure before the solver starts, the second wipes the
    /// obstacles after the projection. The dye advection comes last so that it moves with the
    /// projected velocity.
    /// </summary>
    private static string[] Expected(int poisson, int viscosity = 0) =>
    [
        "InitBoundaries", "AdvectVelocity", "CalcVorticity", "ApplyVorticity",
        .. Enumerable.Repeat("Viscosity", viscosity),
        "Divergence", "ClearBuffer",
        .. Enumerable.Repeat("Poisson", poisson),
        "SubstractGradient", "ClearBuffer", "Advect",
    ];

    [Fact]
    public void A_default_frame_runs_the_pipeline_in_order_with_the_right_groups_and_swaps()
    {
        using var f = new SimulationFixture();
        f.Frame(); // first frame: start and buffer creation
        var s = f.Sim;
        // Taken before the traced frame, because the assertions below compare each index with its
        // value here: an odd number of swaps flips it, an even number restores it.
        var (vr, pr, dr) = (s.VELOCITY_READ, s.PRESSURE_READ, s.READ);
        var trace = f.Traced(() => f.Frame());

        Assert.Equal(Expected(50), trace.KernelNames);
        Assert.All(trace.Records.Where(r => r.Program == "MAELSTRA_SIMULATION"),
            r => Assert.Equal((s.m_nNumGroupsX, s.m_nNumGroupsY, 1), (r.GroupsX, r.GroupsY, r.GroupsZ)));
        var advect = trace.Records[^1];
        Assert.Equal(("MAELSTRA_PARTICLES", s.m_nParticlesNumGroupsX, s.m_nParticlesNumGroupsY), (advect.Program, advect.GroupsX, advect.GroupsY));

        // 3 velocity swaps (odd), 50 pressure swaps (even), 1 dye swap.
        Assert.Equal((1 - vr, pr, 1 - dr), (s.VELOCITY_READ, s.PRESSURE_READ, s.READ));
        AssertChained(trace, s.m_pressure!, s.m_velocityBuffer!);
        // The next to last dispatch is the second ClearBuffer; its buffer id tells it from the
        // pressure clear, which has the same kernel name.
        Assert.Equal(s.m_obstaclesBuffer!.Id, trace.Records[^2].BufferIds["_Buffer"]);
    }

    /// <summary>Each stage reads what the previous one wrote; the display gets the newest dye.</summary>
    private static void AssertChained(DispatchTrace trace, ComputeBuffer[] pressure, ComputeBuffer[] velocity)
    {
        var r = trace.Records;
        // Null until a stage in the trace has written velocity, so the first reader is not checked
        // against anything. Pressure is stricter: a read before the clear would be compared with
        // null and fail.
        int? lastVelocity = null;
        int? lastPressure = null;
        foreach (var d in r)
        {
            // The input is checked before the output is recorded, since one dispatch can bind both
            // and must be compared with the stage before it, not with itself.
            if (d.BufferIds.TryGetValue("_VelocityIn", out var vin) && lastVelocity is { } lv)
                Assert.Equal(lv, vin);
            if (d.BufferIds.TryGetValue("_VelocityOut", out var vout))
            {
                Assert.NotEqual(vin, vout);
                lastVelocity = vout;
            }
            // Clears of a buffer outside the pressure pair, such as the obstacles, say nothing
            // about pressure and must not become the expected input.
            if (d.Kernel == "ClearBuffer" && d.BufferIds["_Buffer"] != pressure[0].Id && d.BufferIds["_Buffer"] != pressure[1].Id)
                continue;
            // A pressure clear counts as a write: the first Poisson pass, or the projection when
            // there are no passes, has to read this very buffer.
            if (d.Kernel == "ClearBuffer")
                lastPressure = d.BufferIds["_Buffer"];
            if (d.BufferIds.TryGetValue("_PressureIn", out var pin))
                Assert.Equal(lastPressure, pin);
            if (d.BufferIds.TryGetValue("_PressureOut", out var pout))
                lastPressure = pout;
            if (d.Kernel == "Advect")
                Assert.Equal(lastVelocity, d.BufferIds["_Velocity"]);
        }
        // Needs a trace in which the velocity pipeline ran; with no velocity write the value is
        // null and this throws.
        Assert.Contains(lastVelocity!.Value, velocity.Select(b => b.Id));
    }

    [Fact]
    public void Viscosity_adds_its_loop_and_parameters()
    {
        using var f = new SimulationFixture(configure: s =>
        {
            s.m_viscosity = 0.5f;
            s.m_iterations = 10;
        });
        f.Frame();
        var s = f.Sim;
        var (vr, pr) = (s.VELOCITY_READ, s.PRESSURE_READ);
        var trace = f.Traced(() => f.Frame());
        Assert.Equal(Expected(10, 10), trace.KernelNames);
        // Alpha is 1 / 0.5 = 2 and rBeta is 1 / (4 + 2) = 1/6.
        Assert.Equal(2f, f.Velocity.Floats["_Alpha"]);
        Assert.Equal(1f / 6f, f.Velocity.Floats["_rBeta"], 6);
        Assert.Equal((1 - vr, pr), (s.VELOCITY_READ, s.PRESSURE_READ)); // 13 and 10 swaps
        AssertChained(trace, s.m_pressure!, s.m_velocityBuffer!);
    }

    /// <summary>
    /// Zero viscosity gives 1 / 0 = infinity and then 1 / (4 + infinity) = 0; NaN carries through
    /// both. Neither value runs the viscosity loop, yet the parameters are still bound.
    /// </summary>
    [Theory]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(float.NaN, float.NaN, float.NaN)]
    public void Parameters_follow_the_settings_without_validation(float viscosity, float alpha, float rBeta)
    {
        using var f = new SimulationFixture(configure: s =>
        {
            s.m_viscosity = viscosity;
            s.m_velocityDissipation = 0.99f;
            s.m_speed = 300f;
            s.m_vorticityScale = 2f;
        });
        var trace = f.Traced(() => f.Frame(0.025f));
        Assert.DoesNotContain("Viscosity", trace.KernelNames);
        var p = f.Velocity.Floats;
        Assert.Equal(alpha, p["_Alpha"]);
        Assert.Equal(rBeta, p["_rBeta"]);
        // A 25 ms frame is a frame and a half of sixtieths: the fade is 0.99 to that power.
        Assert.Equal(((float)Math.Pow(0.99f, 1.5), 0.025f, 300f, 2f), (p["_Dissipation"], p["_ElapsedTime"], p["_Speed"], p["_VorticityScale"]));
        Assert.Equal((1f, 0.025f, 300f), (f.Dye.Floats["_Dissipation"], f.Dye.Floats["_ElapsedTime"], f.Dye.Floats["_Speed"]));
    }

    /// <summary>
    /// The factor is the setting raised to the number of sixtieths elapsed: 0.996 over two is 0.996
    /// * 0.996 = 0.992016. A negative base with a fractional exponent would give NaN, hence the
    /// pass-through case.
    /// </summary>
    [Theory]
    [InlineData(0.996f, 1f / 60f, 0.996f)] // 60 fps: the setting itself, bit for bit
    [InlineData(0.996f, 1f / 30f, 0.992016f)] // two sixtieths: faded twice
    [InlineData(0.99f, 0f, 1f)] // no time passed: no fade
    [InlineData(1f, 0.05f, 1f)]
    [InlineData(0f, 0.05f, 0f)]
    [InlineData(-0.5f, 0.05f, -0.5f)] // no fade factor: passed through, not made NaN
    [InlineData(float.NaN, 0.05f, float.NaN)]
    public void Dissipation_fades_by_the_setting_every_sixtieth_of_a_second(float setting, float elapsed, float expected)
    {
        Assert.Equal(expected, FluidSettings.FadeOver(setting, elapsed), 6);
    }

    [Fact]
    public void Both_dissipations_are_bound_faded_over_the_frame()
    {
        using var f = new SimulationFixture(configure: s =>
        {
            s.m_velocityDissipation = 0.99f;
            s.m_densityDissipation = 0.98f;
        });
        f.Frame(0.05f);
        // A frame of 0.05 s is three sixtieths, so 0.99 becomes about 0.9703 and 0.98 about
        // 0.9412.
        Assert.Equal((float)Math.Pow(0.99f, 3), f.Velocity.Floats["_Dissipation"]);
        Assert.Equal((float)Math.Pow(0.98f, 3), f.Dye.Floats["_Dissipation"]);
        // The second, shorter frame shows that the factor is worked out from the setting each
        // time: it returns to the plain values instead of compounding on the last ones.
        f.Frame(1f / 60f);
        Assert.Equal((0.99f, 0.98f), (f.Velocity.Floats["_Dissipation"], f.Dye.Floats["_Dissipation"]));
    }

    [Fact]
    public void No_iterations_projects_with_the_cleared_pressure()
    {
        using var f = new SimulationFixture(configure: s => s.m_iterations = 0);
        f.Frame();
        var trace = f.Traced(() => f.Frame());
        Assert.Equal(Expected(0), trace.KernelNames);
        // First picks the pressure clear, as the obstacle clear only follows the projection.
        var clear = trace.Records.First(r => r.Kernel == "ClearBuffer");
        var project = trace.Records.Single(r => r.Kernel == "SubstractGradient");
        Assert.Equal(clear.BufferIds["_Buffer"], project.BufferIds["_PressureIn"]);
    }

    [Fact]
    public void Without_the_velocity_pipeline_the_dye_still_moves_and_is_rebound()
    {
        using var f = new SimulationFixture(configure: s => s.m_simulate = false);
        f.Frame();
        var s = f.Sim;
        // A radius of 100 cells reaches past the whole grid, so the patch of dye sits in a nearly
        // even stream to the right.
        s.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0f), 100f); // still injected
        s.AddParticles(new Vector2(0.5f, 0.5f), 6f, 1f);
        var before = CentreX(SimulationFixture.Read(s.ParticlesBuffer!), s.GetParticlesWidth());

        var trace = f.Traced(() => f.Frame());
        // Nothing but the dye advection runs: boundaries, projection and even the obstacle clear
        // belong to the skipped part.
        Assert.Equal(["Advect"], trace.KernelNames);
        Assert.Same(s.ParticlesBuffer, s.DisplayMaterial!.GetBuffer("_Particles"));
        Assert.True(CentreX(SimulationFixture.Read(s.ParticlesBuffer!), s.GetParticlesWidth()) > before + 0.5f);
    }

    /// <summary>
    /// The dye-weighted mean column: equal dye in columns 2 and 4 gives (2 + 4) / 2 = 3. A field
    /// without dye gives 0 / 0 = NaN, which fails the callers' greater-than checks.
    /// </summary>
    private static float CentreX(float[] dye, int width)
    {
        double mass = 0, moment = 0;
        for (var i = 0; i < dye.Length; i++)
        {
            mass += dye[i];
            moment += dye[i] * (i % width);
        }
        return (float)(moment / mass);
    }

    [Fact]
    public void Cached_velocity_is_the_field_the_dye_advection_used()
    {
        using var f = new SimulationFixture(configure: s => s.m_cacheVelocity = true);
        f.Frame();
        var s = f.Sim;
        s.AddVelocity(new Vector2(0.4f, 0.6f), new Vector2(0.01f, -0.02f), 6f);
        f.Frame();
        var field = SimulationFixture.ReadVectors(s.VelocityBuffer!);
        Assert.Equal(field, s.m_currentVelocity);
        Assert.Contains(field, v => v != Vector2.Zero);

        // With the velocity pipeline off the injection still changes the buffer, but the cache is
        // not refreshed and keeps the field of the last simulated frame.
        s.m_simulate = false;
        s.AddVelocity(new Vector2(0.4f, 0.6f), new Vector2(0.01f, -0.02f), 6f);
        f.Frame();
        Assert.Equal(field, s.m_currentVelocity);
    }

    [Fact]
    public void Cached_dye_is_copied_only_when_asked()
    {
        using var f = new SimulationFixture();
        f.Frame();
        f.Sim.AddParticles(new Vector2(0.5f, 0.5f), 5f, 1f);
        f.Frame();
        // The dye is in the buffer by now, so an all-zero cache proves that no copy was made.
        Assert.All(f.Sim.m_currentParticles, v => Assert.Equal(0f, v));
        f.Sim.m_CacheParticles = true;
        f.Frame();
        Assert.Equal(SimulationFixture.Read(f.Sim.ParticlesBuffer!), f.Sim.m_currentParticles);
        Assert.Contains(f.Sim.m_currentParticles, v => v > 0f);
        var w = f.Sim.GetParticlesWidth();
        // Dye lookups return the cached value unscaled, unlike velocity lookups.
        Assert.Equal(f.Sim.m_currentParticles[3 + 2 * w], f.Sim.GetParticles(3, 2));
    }

    [Fact]
    public void A_drag_to_the_right_carries_the_dye_to_the_right_through_the_whole_pipeline()
    {
        using var f = new SimulationFixture(1.6f, 0.9f, 128, 64, configure: s => s.m_vorticityScale = 1f);
        f.Frame();
        var s = f.Sim;
        s.AddParticles(new Vector2(0.4f, 0.5f), 8f, 1f);
        var start = CentreX(SimulationFixture.Read(s.ParticlesBuffer!), s.GetParticlesWidth());
        for (var i = 0; i < 20; i++)
        {
            // The push is repeated before each frame at the dye's starting point, so the drift has
            // to survive vorticity, projection and advection together, not just one stage.
            s.AddVelocity(new Vector2(0.4f, 0.5f), new Vector2(0.05f, 0f), 8f);
            f.Frame();
        }
        Assert.True(CentreX(SimulationFixture.Read(s.ParticlesBuffer!), s.GetParticlesWidth()) > start + 2f);
    }

    [Fact]
    public void Extreme_injections_leave_every_field_finite()
    {
        using var f = new SimulationFixture(configure: s => s.m_vorticityScale = 50f);
        f.Frame();
        var s = f.Sim;
        for (var i = 0; i < 5; i++)
        {
            // Squaring 1e30 overflows a float to infinity, and infinity divided by or subtracted
            // from itself is NaN. Later stages read neighbouring cells, so a single bad cell would
            // spread; five rounds give it time to show.
            s.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(1e30f, -1e30f), 1e30f);
            s.AddVelocity(new Vector2(0.2f, 0.7f), new Vector2(float.MaxValue, 3e38f), float.PositiveInfinity);
            s.AddParticles(new Vector2(0.5f, 0.5f), 1e30f, 1e30f);
            s.AddParticles(new Vector2(-5f, 9f), 3f, float.MaxValue);
            s.AddObstacleCircle(new Vector2(0.5f, 0.5f), 1e30f, false);
            s.AddObstacleTriangle(new Vector2(-1e30f, 0), new Vector2(1e30f, 0), new Vector2(0, 1e30f), false);
            f.Frame();
        }
        foreach (var buffer in new[] { s.VelocityBuffer!, s.PressureBuffer!, s.DivergenceBuffer!, s.m_vorticityBuffer!, s.ParticlesBuffer! })
            Assert.All(SimulationFixture.Read(buffer), v => Assert.True(float.IsFinite(v)));
    }
}
