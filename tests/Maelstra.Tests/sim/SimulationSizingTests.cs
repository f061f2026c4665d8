/*
 * Checks how the dye and velocity grids get their sizes, and when a change of resolution may alter
 * them. Both grids are sized at start from the plane's scale and the two resolutions; after that,
 * setting the dye resolution rebuilds the dye pair and keeps its contents, while the velocity grid
 * stays as it is. The tests therefore differ mainly in whether they set a value before the first
 * frame or after it. The rest cover rejected sizes, releasing and recreating the buffers, and a
 * device without compute support.
 */
using Maelstra.Sim;

namespace Maelstra.Tests.Sim;

public class SimulationSizingTests
{
    /// <summary>
    /// The long side takes the resolution and the short side is truncated: 3 by 2 at 128 gives 128
    /// * 2 / 3 = 85.3, so 85. The velocity's short side scales that truncated value, 512 * 85 / 128
    /// = 340, where the plane's own ratio would give 341. Group counts are the cells over 8,
    /// rounded up: 85 cells need 11 groups.
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 128, 512, 128, 85, 16, 11, 512, 340, 64, 43)]
    [InlineData(1f, 2f, 128, 512, 64, 128, 8, 16, 256, 512, 32, 64)]
    [InlineData(1f, 2f, 256, 128, 128, 256, 16, 32, 64, 128, 8, 16)] // dye finer than velocity
    [InlineData(3f, 5f, 128, 512, 76, 128, 10, 16, 304, 512, 38, 64)] // velocity short side from the truncated dye side
    [InlineData(2f, 2f, 100, 40, 100, 100, 13, 13, 40, 40, 5, 5)] // equal scales: square grids
    [InlineData(73f, 128f, 128, 128, 73, 128, 10, 16, 73, 128, 10, 16)] // 73 columns round up to 10 groups
    [InlineData(5000f, 1f, 512, 128, 512, 1, 64, 1, 128, 1, 16, 1)] // a plane far thinner than a cell keeps one row
    [InlineData(1f, 5000f, 512, 128, 1, 512, 1, 64, 1, 128, 1, 16)]
    public void Grids_are_sized_from_the_plane_scale(float sx, float sz, int dyeRes, int velRes,
        int dyeW, int dyeH, int dyeGx, int dyeGy, int velW, int velH, int velGx, int velGy)
    {
        using var f = new SimulationFixture(sx, sz, dyeRes, velRes);
        f.Frame();
        var s = f.Sim;
        // A logged error means the start was refused, so it is ruled out before the sizes are
        // compared.
        Assert.Empty(f.Test.LogSink.Errors);
        Assert.Equal((dyeW, dyeH, dyeGx, dyeGy), (s.GetParticlesWidth(), s.GetParticlesHeight(), s.m_nParticlesNumGroupsX, s.m_nParticlesNumGroupsY));
        Assert.Equal((velW, velH, velGx, velGy), (s.GetWidth(), s.GetHeight(), s.m_nNumGroupsX, s.m_nNumGroupsY));
        Assert.Equal(velW * velH, s.m_nNumCells);
        Assert.Equal((dyeW, dyeH), f.Dye.IntPairs["_ParticleSize"]);
        Assert.Equal((velW, velH), f.Dye.IntPairs["_VelocitySize"]);
        Assert.Equal((velW, velH), f.Velocity.IntPairs["_Size"]);
        Assert.Equal(new System.Numerics.Vector4(dyeW, dyeH, 0, 0), s.DisplayMaterial!.GetVector("_Size"));
        Assert.Equal(velW * velH, s.VelocityBuffer!.Count);
        Assert.Equal(dyeW * dyeH, s.ParticlesBuffer!.Count);
    }

    /// <summary>
    /// Gives each cell its own index as its value, so a cell copied from the wrong place shows up.
    /// The 8192 values used here are whole numbers that a float holds exactly.
    /// </summary>
    private static float[] Pattern(int n) => Enumerable.Range(0, n).Select(i => (float)i).ToArray();

    [Fact]
    public void Growing_the_dye_grid_copies_each_cell_into_a_block_and_shrinking_keeps_even_cells()
    {
        using var f = new SimulationFixture(1f, 2f, 128, 64);
        f.Frame();
        var s = f.Sim;
        Assert.Equal((64, 128), (s.GetParticlesWidth(), s.GetParticlesHeight()));
        var old = Pattern(64 * 128);
        s.ParticlesBuffer!.SetData<float>(old);
        var (read, write) = (s.READ, s.WRITE);

        s.ParticlesResolution = 256;
        Assert.Equal((128, 256), (s.GetParticlesWidth(), s.GetParticlesHeight()));
        // The resized dye has to end up at the same read index as before.
        Assert.Equal((read, write), (s.READ, s.WRITE));
        Assert.Equal((32, 64), (s.GetWidth(), s.GetHeight())); // the velocity grid stays as it was
        Assert.Equal((128, 256), f.Dye.IntPairs["_ParticleSize"]);
        Assert.Equal(128 * 256, s.m_currentParticles.Length);
        var grown = SimulationFixture.Read(s.ParticlesBuffer!);
        // Halving both coordinates finds the source: new cell (5, 7) comes from old cell (2, 3),
        // at index 2 + 3 * 64 = 194.
        for (var y = 0; y < 256; y++)
            for (var x = 0; x < 128; x++)
                Assert.Equal(old[x / 2 + y / 2 * 64], grown[x + y * 128]);

        s.ParticlesResolution = 128;
        var shrunk = SimulationFixture.Read(s.ParticlesBuffer!);
        // Cell (x, y) takes the larger grid's (2x, 2y), the first cell of its block, so growing
        // and then shrinking brings back the original pattern.
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 64; x++)
                Assert.Equal(grown[2 * x + 2 * y * 128], shrunk[x + y * 64]);
    }

    [Fact]
    public void Resolution_changes_that_must_not_resize()
    {
        using var f = new SimulationFixture(1f, 2f, 64, 32);
        var s = f.Sim;
        f.Frame();
        var buffer = s.ParticlesBuffer;

        s.ParticlesResolution = 64; // the same value does nothing
        // The same buffer object shows that nothing was reallocated, which comparing sizes alone
        // would not.
        Assert.Same(buffer, s.ParticlesBuffer);

        s.Resolution = 128; // read only at start
        f.Frame();
        Assert.Equal((16, 32), (s.GetWidth(), s.GetHeight()));
    }

    [Fact]
    public void Dye_resolution_set_before_the_first_frame_only_stores_the_value()
    {
        using var f = new SimulationFixture(1f, 2f, 64, 32);
        // Starts after the fluid's own start, before the first frame's step has made the dye pair.
        f.Sim.SceneObject.AddComponent<SetsDyeResolutionAtStart>();
        // This one frame runs both starts and then the step. The fluid's start has already sized
        // the grid from 64, so the property reads 128 while the grid stays 32 by 64.
        f.Frame();
        Assert.Equal(128, f.Sim.ParticlesResolution);
        Assert.Equal((32, 64), (f.Sim.GetParticlesWidth(), f.Sim.GetParticlesHeight()));
    }

    private sealed class SetsDyeResolutionAtStart : Maelstra.Platform.Component
    {
        protected internal override void Start() => GetComponent<Main_Fluid_Simulation>()!.ParticlesResolution = 128;
    }

    /// <summary>
    /// The velocity resolution keeps its ratio to the dye: 100 * 20 / 60 = 33.3 rounds to 33. In
    /// the last row 1024 * 256 / 64 = 4096 is held to the cap of 2048.
    /// </summary>
    [Theory]
    [InlineData(64, 32, 256, 256, 128)] // velocity at half the dye, as set
    [InlineData(60, 20, 100, 100, 33)] // a share that is no whole number rounds
    [InlineData(64, 128, 1024, 1024, 2048)] // velocity finer than the dye
    [InlineData(64, 256, 1024, 1024, 2048)] // but never past the velocity grid's cap
    public void Setting_the_dye_cells_before_start_sizes_both_grids_at_the_scene_s_share(int dye, int velocity, int cells, int dyeAfter, int velocityAfter)
    {
        using var f = new SimulationFixture(1f, 1f, dye, velocity);
        f.Sim.SetDyeCellsAcross(cells);
        Assert.Equal((velocityAfter, dyeAfter), (f.Sim.m_nResolution, f.Sim.m_nParticlesResolution));
        f.Frame();
        Assert.Equal((dyeAfter, dyeAfter), (f.Sim.GetParticlesWidth(), f.Sim.GetParticlesHeight()));
        Assert.Equal((velocityAfter, velocityAfter), (f.Sim.GetWidth(), f.Sim.GetHeight()));
    }

    [Fact]
    public void Setting_the_dye_cells_while_running_resizes_only_the_dye_grid()
    {
        using var f = new SimulationFixture(2f, 1f, 64, 32);
        f.Frame();
        f.Sim.SetDyeCellsAcross(128);
        // On a 2 by 1 plane, 128 cells across give 64 rows. The velocity grid and its stored
        // resolution keep their start values, unlike a call made before start.
        Assert.Equal((128, 64), (f.Sim.GetParticlesWidth(), f.Sim.GetParticlesHeight()));
        Assert.Equal(128 * 64, f.Sim.ParticlesBuffer!.Count);
        Assert.Equal((32, 16), (f.Sim.GetWidth(), f.Sim.GetHeight()));
        Assert.Equal(32, f.Sim.m_nResolution);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Sim.SetDyeCellsAcross(0));
    }

    [Fact]
    public void A_zero_resolution_is_a_clear_error_not_a_crash()
    {
        using (var f = new SimulationFixture(1f, 2f, 0, 32))
        {
            // The second frame shows that a fluid whose start was refused can go on being stepped
            // without throwing.
            f.Frame();
            f.Frame();
            Assert.Contains(f.Test.LogSink.Errors, e => e.Contains("m_nParticlesResolution 0"));
            Assert.Null(f.Sim.ParticlesBuffer);
        }

        using (var f = new SimulationFixture(1f, 2f, 64, 0))
        {
            f.Frame();
            Assert.Contains(f.Test.LogSink.Errors, e => e.Contains("m_nResolution 0"));
        }

        using (var f = new SimulationFixture(1f, 2f, 64, 32))
        {
            f.Frame();
            var before = SimulationFixture.Read(f.Sim.ParticlesBuffer!);
            // On a running fluid the setter throws instead of logging, and it must do so before
            // touching the old pair: the buffer stays valid with the same contents.
            var e = Assert.Throws<InvalidOperationException>(() => f.Sim.ParticlesResolution = 0);
            Assert.Contains("m_nParticlesResolution", e.Message);
            Assert.True(f.Sim.ParticlesBuffer!.IsValid);
            Assert.Equal(before, SimulationFixture.Read(f.Sim.ParticlesBuffer!));
        }
    }

    [Fact]
    public void Disabling_releases_every_buffer_and_enabling_starts_a_fresh_fluid()
    {
        using var f = new SimulationFixture();
        f.Frame();
        var s = f.Sim;
        // The references are collected while the fluid is enabled, so that the very buffers it
        // held can be checked after it is disabled.
        var buffers = new[] { s.m_velocityBuffer![0], s.m_velocityBuffer[1], s.m_divergenceBuffer!, s.m_pressure![0], s.m_pressure[1],
            s.m_obstaclesBuffer!, s.m_vorticityBuffer!, s.m_colourRamp!, s.m_particlesBuffer![0], s.m_particlesBuffer[1] };
        s.Enabled = false;
        Assert.All(buffers, b => Assert.False(b.IsValid));
        // A frame with the fluid disabled must neither fail nor log an error; the log is checked
        // at the end.
        f.Frame();

        s.Enabled = true;
        f.Frame();
        Assert.Empty(f.Test.LogSink.Errors);
        Assert.True(s.VelocityBuffer!.IsValid);
        Assert.True(s.ParticlesBuffer!.IsValid);
        Assert.True(s.m_colourRamp!.IsValid);
    }

    [Fact]
    public void Unsupported_compute_logs_once_and_leaves_the_fluid_inert()
    {
        using var f = new SimulationFixture(supportsCompute: false);
        // The first frame is inside the trace, so a dispatch during start would be recorded too.
        // The injections between the frames must do nothing, although no buffers exist.
        var trace = f.Traced(() =>
        {
            f.Frame();
            f.Sim.AddParticles(new(0.5f, 0.5f), 4f, 1f);
            f.Sim.AddVelocity(new(0.5f, 0.5f), new(1f, 0f), 4f);
            f.Sim.AddObstacleCircle(new(0.5f, 0.5f), 4f, true);
            f.Frame();
        });
        // Comparing the whole list proves the message is logged once, not again on the second
        // frame or by an injection.
        Assert.Equal([Main_Fluid_Simulation.ComputeUnsupportedMessage], f.Test.LogSink.Errors);
        Assert.False(f.Sim.m_simulate);
        Assert.Empty(trace.Records);
        Assert.Null(f.Sim.VelocityBuffer);
        Assert.Null(f.Sim.ParticlesBuffer);
        Assert.NotNull(f.Sim.m_simulationShader);
        Assert.NotNull(f.Sim.m_particleAreaShader);
        Assert.Same(f.Renderer.Material, f.Sim.DisplayMaterial);
        Assert.NotNull(f.Renderer.Material);
        Assert.Equal(System.Numerics.Vector2.Zero, f.Sim.GetVelocity(1, 1));
        Assert.Equal(0f, f.Sim.GetParticles(1, 1));
    }
}
