/*
 * Exercises the CPU compute device directly, without the game objects that normally drive it.
 * Tests either create a bare CpuComputeDevice or use a KernelRig, which adds the two programs and
 * a set of grid buffers with read and write sides. A program is loaded by name, given parameters
 * and per-kernel buffers, then dispatched in groups of 8 by 8 cells; whatever breaks that contract
 * must raise a ComputeException whose message names the culprit. The larger tables pair a case
 * name with a delegate, so one test body can run many kernels or refusals. The bad-dispatch table
 * is also read by the contract tests, which look its rows up by name.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Compute;

/// <summary>The CPU device's contract: programs, parameters, bindings, validation, buffers, groups and trace.</summary>
public sealed class ComputeDeviceTests
{
    [Fact]
    public void An_unknown_program_is_refused_by_name()
    {
        using var device = new CpuComputeDevice();
        var e = Assert.Throws<ComputeException>(() => device.LoadProgram("MAELSTRA_NOTHING"));
        Assert.Contains("MAELSTRA_NOTHING", e.Message);
    }

    /// <summary>
    /// The listed order is not checked against the indices, and a kernel absent from this table
    /// goes unnoticed: the test looks up only the names given here.
    /// </summary>
    public static TheoryData<string, string[]> KernelTables => new()
    {
        {
            "MAELSTRA_SIMULATION",
            ["AddVelocity", "InitBoundaries", "AdvectVelocity", "Divergence", "ClearBuffer", "Poisson", "SubstractGradient",
             "CalcVorticity", "ApplyVorticity", "Viscosity", "AddCircleObstacle", "AddTriangleObstacle"]
        },
        { "MAELSTRA_PARTICLES", ["Advect", "AddParticles"] },
    };

    [Theory]
    [MemberData(nameof(KernelTables))]
    public void Kernels_are_found_by_name_at_stable_indices_with_8_by_8_groups(string program, string[] kernels)
    {
        using var device = new CpuComputeDevice();
        var p = device.LoadProgram(program);
        // A second instance of the same program shows that indices belong to the program and not
        // to one loaded copy, so an index found once stays usable for another instance.
        var q = device.LoadProgram(program);
        Assert.Equal(program, p.Name);
        foreach (var name in kernels)
        {
            int k = p.FindKernel(name);
            Assert.True(p.HasKernel(name));
            Assert.Equal(name, p.KernelName(k));
            Assert.Equal(k, q.FindKernel(name));
            p.GetKernelThreadGroupSizes(k, out uint x, out uint y, out uint z);
            Assert.Equal((8u, 8u, 1u), (x, y, z));
        }
        // As many distinct indices as names means that no two kernels share one.
        Assert.Equal(kernels.Length, kernels.Select(p.FindKernel).Distinct().Count());
        Assert.False(p.HasKernel("Missing"));
        var e = Assert.Throws<ComputeException>(() => p.FindKernel("Missing"));
        Assert.Contains("Missing", e.Message);
        Assert.Contains(program, e.Message);
    }

    /// <summary>
    /// One row per setter, since each could check names on its own path; the test runs each row
    /// against both programs.
    /// </summary>
    public static TheoryData<string, Action<ComputeProgram>> UnknownParameterSetters => new()
    {
        { "SetInt", p => p.SetInt("_Nope", 1) },
        { "SetInts", p => p.SetInts("_Nope", 1, 2) },
        { "SetFloat", p => p.SetFloat("_Nope", 1f) },
        { "SetFloats", p => p.SetFloats("_Nope", 1f, 2f) },
        { "SetVector", p => p.SetVector("_Nope", Vector4.One) },
    };

    [Theory]
    [MemberData(nameof(UnknownParameterSetters))]
    public void An_unknown_parameter_is_refused_naming_it_and_the_program(string setter, Action<ComputeProgram> set)
    {
        using var device = new CpuComputeDevice();
        foreach (var name in new[] { "MAELSTRA_SIMULATION", "MAELSTRA_PARTICLES" })
        {
            var e = Assert.Throws<ComputeException>(() => set(device.LoadProgram(name)));
            Assert.True(e.Message.Contains("_Nope") && e.Message.Contains(name), $"{setter}: {e.Message}");
        }
    }

    /// <summary>
    /// Each name is a parameter of one program only. SetInt is enough here even where the shape
    /// would not match, because the message must name the program and parameter either way.
    /// </summary>
    [Theory]
    [InlineData("MAELSTRA_SIMULATION", "_ParticleSize")]
    [InlineData("MAELSTRA_SIMULATION", "_VelocitySize")]
    [InlineData("MAELSTRA_PARTICLES", "_VorticityScale")]
    [InlineData("MAELSTRA_PARTICLES", "_Static")]
    public void A_parameter_of_the_other_program_is_unknown_to_this_one(string program, string parameter)
    {
        using var device = new CpuComputeDevice();
        var e = Assert.Throws<ComputeException>(() => device.LoadProgram(program).SetInt(parameter, 1));
        Assert.Contains(parameter, e.Message);
        Assert.Contains(program, e.Message);
    }

    [Fact]
    public void Set_vector_sets_a_float_parameter_from_its_leading_components()
    {
        using var byPairs = new KernelRig(16, 12);
        using var byVectors = new KernelRig(16, 12);
        byPairs.AddVelocity(new Vector2(0.4f, 0.6f), new Vector2(2f, -1f), 5f);

        // The surplus components are 9 so that reading one by mistake would move the position,
        // push or radius and change the result.
        byVectors.Sim.SetVector("_Position", new Vector4(0.4f, 0.6f, 9f, 9f));
        byVectors.Sim.SetVector("_Value", new Vector4(2f, -1f, 9f, 9f));
        byVectors.Sim.SetVector("_Radius", new Vector4(5f, 9f, 9f, 9f));
        byVectors.Dispatch(byVectors.Sim, "AddVelocity", ("_VelocityIn", byVectors.VelocityRead), ("_VelocityOut", byVectors.VelocityWrite));

        // The rig's AddVelocity leaves its result on the read side, while the plain dispatch above
        // leaves it on the write side, hence the different buffers compared.
        var expected = KernelRig.Read(byPairs.VelocityRead);
        // Without this, two fields left at zero would compare equal and the test would pass
        // without any push.
        Assert.Contains(expected, v => v != 0f);
        Assert.Equal(expected, KernelRig.Read(byVectors.VelocityWrite));
    }

    /// <summary>
    /// Each row uses a real parameter with a setter of another type or component count, so the name
    /// is accepted and only the shape can be refused.
    /// </summary>
    public static TheoryData<string, Action<ComputeProgram>> MisTypedSetters => new()
    {
        { "_Size", p => p.SetFloats("_Size", 1f, 2f) },
        { "_Radius", p => p.SetInt("_Radius", 3) },
        { "_Static", p => p.SetFloat("_Static", 1f) },
        { "_Position", p => p.SetFloat("_Position", 0.5f) },
        { "_Value", p => p.SetInts("_Value", 1, 2) },
    };

    [Theory]
    [MemberData(nameof(MisTypedSetters))]
    public void A_setter_of_the_wrong_shape_is_refused(string parameter, Action<ComputeProgram> set)
    {
        using var device = new CpuComputeDevice();
        var e = Assert.Throws<ComputeException>(() => set(device.LoadProgram("MAELSTRA_SIMULATION")));
        Assert.Contains(parameter, e.Message);
    }

    [Fact]
    public void Set_buffer_refuses_an_unknown_kernel_index_or_binding_naming_both()
    {
        using var device = new CpuComputeDevice();
        var p = device.LoadProgram("MAELSTRA_SIMULATION");
        var buffer = device.CreateBuffer(16, 4);

        // The program has far fewer than 99 kernels, so there is no kernel name to report and the
        // message must carry the index itself.
        var e = Assert.Throws<ComputeException>(() => p.SetBuffer(99, "_VelocityIn", buffer));
        Assert.Contains("99", e.Message);
        Assert.Contains("_VelocityIn", e.Message);

        // Other kernels of this program do bind _VelocityIn, so this shows that bindings are
        // checked per kernel and not per program.
        e = Assert.Throws<ComputeException>(() => p.SetBuffer(p.FindKernel("Poisson"), "_VelocityIn", buffer));
        Assert.Contains("Poisson", e.Message);
        Assert.Contains("_VelocityIn", e.Message);

        e = Assert.Throws<ComputeException>(() => p.Dispatch(-1, 1, 1, 1));
        Assert.Contains("-1", e.Message);
    }

    /// <summary>
    /// Each row holds a unique case name, the dispatch to refuse and the words its message must
    /// contain. ProgramContractTests picks rows by name with Single, so a duplicate name would make
    /// it throw. Each delegate must fail on a fresh 16 x 12 rig, on both devices.
    /// </summary>
    public static TheoryData<string, Action<KernelRig>, string[]> BadDispatches => new()
    {
        {
            "missing binding",
            rig =>
            {
                // Binds three of the four buffers Poisson needs and dispatches directly, so that
                // only _PressureOut is left to complain about.
                int k = rig.Sim.FindKernel("Poisson");
                rig.Sim.SetBuffer(k, "_Divergence", rig.Divergence);
                rig.Sim.SetBuffer(k, "_Obstacles", rig.Obstacles);
                rig.Sim.SetBuffer(k, "_PressureIn", rig.PressureRead);
                rig.Sim.Dispatch(k, rig.GroupsX, rig.GroupsY, 1);
            },
            ["Poisson", "_PressureOut"]
        },
        {
            "released buffer",
            rig =>
            {
                // The handle is still passed as a binding after its release, so validation has to
                // look at the buffer's state and not just at whether something is bound.
                rig.Divergence.Release();
                rig.Dispatch(rig.Sim, "Divergence", ("_VelocityIn", rig.VelocityRead), ("_Obstacles", rig.Obstacles), ("_Divergence", rig.Divergence));
            },
            ["Divergence", "_Divergence", "released"]
        },
        {
            "wrong stride",
            rig => rig.Dispatch(rig.Sim, "AdvectVelocity", ("_Obstacles", rig.Obstacles), ("_VelocityIn", rig.PressureRead), ("_VelocityOut", rig.VelocityWrite)),
            ["AdvectVelocity", "_VelocityIn", "stride"]
        },
        {
            "buffer too small",
            rig =>
            {
                // 16 x 12 needs 192 cells and this buffer has 191, the smallest shortfall there
                // can be.
                var small = rig.Device.CreateBuffer(rig.Width * rig.Height - 1, 4);
                rig.Dispatch(rig.Sim, "ClearBuffer", ("_Buffer", small));
            },
            ["ClearBuffer", "_Buffer", "elements"]
        },
        {
            "dye buffer too small for the velocity grid",
            rig =>
            {
                // 96 cells of the right stride, where the velocity grid needs 192. The message
                // must name _VelocitySize, since this binding is measured by the velocity grid and
                // not by the dye grid's _Size.
                var small = rig.Device.CreateBuffer(rig.Width * rig.Height / 2, 8);
                rig.Dispatch(rig.Dye, "Advect", ("_Obstacles", rig.Obstacles), ("_Velocity", small), ("_ParticlesIn", rig.DyeRead), ("_ParticlesOut", rig.DyeWrite));
            },
            ["Advect", "_Velocity", "_VelocitySize"]
        },
        {
            "grid size of zero",
            rig =>
            {
                // Overrides the size the rig has already set; the product 0 x 12 would otherwise
                // ask for no cells at all and let any buffer pass.
                rig.Sim.SetInts("_Size", 0, 12);
                rig.Dispatch(rig.Sim, "ClearBuffer", ("_Buffer", rig.PressureRead));
            },
            ["ClearBuffer", "_Size"]
        },
        {
            "negative grid size",
            rig =>
            {
                // Only the height is negative, so each component has to be checked on its own.
                rig.Dye.SetInts("_Size", 16, -4);
                KernelRig.Dispatch(rig.Dye, "AddParticles", rig.DyeGroupsX, rig.DyeGroupsY, ("_ParticlesIn", rig.DyeRead), ("_ParticlesOut", rig.DyeWrite));
            },
            ["AddParticles", "_Size"]
        },
        {
            "same buffer read and written",
            rig => rig.Dispatch(rig.Sim, "AdvectVelocity", ("_Obstacles", rig.Obstacles), ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityRead)),
            ["AdvectVelocity", "_VelocityOut", "_VelocityIn"]
        },
    };

    [Theory]
    [MemberData(nameof(BadDispatches))]
    public void A_bad_dispatch_is_refused_naming_what_is_wrong(string name, Action<KernelRig> dispatch, string[] named)
    {
        // A new rig for each case, because the cases release buffers and overwrite grid sizes.
        using var rig = new KernelRig(16, 12);
        var e = Assert.Throws<ComputeException>(() => dispatch(rig));
        foreach (var word in named)
            Assert.True(e.Message.Contains(word, StringComparison.Ordinal), $"{name}: \"{e.Message}\" does not name {word}");
    }

    [Fact]
    public void A_missing_grid_size_is_refused_by_name()
    {
        using var device = new CpuComputeDevice();
        var dye = device.LoadProgram("MAELSTRA_PARTICLES");
        // Sets one of the sizes and leaves _VelocitySize unset. The buffers hold 64 cells, enough
        // for an 8 x 8 grid, and are bound with fitting strides.
        dye.SetInts("_ParticleSize", 8, 8);
        var obstacles = device.CreateBuffer(64, 8);
        var velocity = device.CreateBuffer(64, 8);
        var a = device.CreateBuffer(64, 4);
        var b = device.CreateBuffer(64, 4);
        var e = Assert.Throws<ComputeException>(() => KernelRig.Dispatch(dye, "Advect", 1, 1,
            ("_Obstacles", obstacles), ("_Velocity", velocity), ("_ParticlesIn", a), ("_ParticlesOut", b)));
        Assert.Contains("_VelocitySize", e.Message);

        var sim = device.LoadProgram("MAELSTRA_SIMULATION");
        // This instance was just loaded and no size was ever set on it, which must be refused just
        // like a size of zero.
        e = Assert.Throws<ComputeException>(() => KernelRig.Dispatch(sim, "ClearBuffer", 1, 1, ("_Buffer", a)));
        Assert.Contains("_Size", e.Message);
    }

    [Fact]
    public void Buffers_start_zeroed_round_trip_their_data_and_refuse_oversized_copies()
    {
        using var device = new CpuComputeDevice();
        // 10 elements of 8 bytes are 80 bytes, or 20 floats; the copies below are counted in those
        // floats.
        var buffer = device.CreateBuffer(10, 8);
        var zero = new float[20];
        buffer.GetData(zero);
        Assert.All(zero, v => Assert.Equal(0f, v));

        var data = Enumerable.Range(0, 20).Select(i => i * 1.5f).ToArray();
        buffer.SetData(data);
        var back = new float[20];
        buffer.GetData(back);
        Assert.Equal(data, back);

        // The same bytes read as pairs: element 1 covers floats 2 and 3, which are 2 x 1.5 = 3 and
        // 3 x 1.5 = 4.5.
        var vectors = new Vector2[10];
        buffer.GetData(vectors);
        Assert.Equal(new Vector2(3f, 4.5f), vectors[1]);

        // 21 floats are 84 bytes, one float more than the buffer's 80, in either direction.
        Assert.Throws<ComputeException>(() => buffer.SetData(new float[21]));
        Assert.Throws<ComputeException>(() => buffer.GetData(new float[21]));
    }

    [Fact]
    public unsafe void Buffer_memory_is_64_byte_aligned()
    {
        using var device = new CpuComputeDevice();
        // Runs i through 1, 8, 15, 22, 29 and 36, with both count and stride growing, so sizes go
        // from 4 to 5184 bytes and many are not multiples of 64. Alignment must therefore come
        // from the allocation and not from a lucky size.
        for (int i = 1; i < 40; i += 7)
        {
            var buffer = (CpuComputeBuffer)device.CreateBuffer(i, 4 * i);
            Assert.Equal(0, (long)buffer.Floats % 64);
        }
    }

    [Fact]
    public void Released_buffers_are_invalid_and_refuse_access()
    {
        using var device = new CpuComputeDevice();
        var buffer = device.CreateBuffer(4, 4);
        Assert.True(buffer.IsValid);
        buffer.Release();
        // Releasing twice is allowed and must count once, or the live count checked below would
        // fall under zero.
        buffer.Release();
        Assert.False(buffer.IsValid);
        Assert.Throws<ComputeException>(() => buffer.SetData(new float[4]));
        Assert.Throws<ComputeException>(() => buffer.GetData(new float[4]));
        Assert.Equal(0, device.LiveBufferCount);
    }

    [Fact]
    public void Disposing_the_device_releases_every_live_buffer()
    {
        var device = new CpuComputeDevice();
        var buffers = Enumerable.Range(1, 5).Select(i => device.CreateBuffer(i * 10, 8)).ToList();
        // One buffer is released beforehand, so disposal meets both released and live buffers and
        // must bring the count from 4 to exactly 0.
        buffers[0].Release();
        Assert.Equal(4, device.LiveBufferCount);
        device.Dispose();
        Assert.Equal(0, device.LiveBufferCount);
        Assert.All(buffers, b => Assert.False(b.IsValid));
        // A disposed device stays disposed: it hands out no new buffers that nothing would
        // release.
        Assert.Throws<ComputeException>(() => device.CreateBuffer(4, 4));
    }

    [Fact]
    public void A_forgotten_buffer_is_freed_by_its_finalizer()
    {
        using var device = new CpuComputeDevice();
        // The buffers are created in a separate method so that no local or temporary in this frame
        // keeps one reachable.
        CreateAndForget(device, 8);
        Assert.Equal(8, device.LiveBufferCount);
        // Finalizers run on their own thread and one collection need not reach every object, so up
        // to ten rounds are tried, stopping as soon as the count is zero.
        for (int i = 0; i < 10 && device.LiveBufferCount > 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.Equal(0, device.LiveBufferCount);
    }

    /// <summary>
    /// Inlining would move the references into the caller's frame, where they could outlive the
    /// loop and keep a buffer from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CreateAndForget(CpuComputeDevice device, int count)
    {
        for (int i = 0; i < count; i++)
            device.CreateBuffer(1000, 4);
    }

    [Fact]
    public void Two_instances_of_a_program_keep_their_parameters_apart()
    {
        using var device = new CpuComputeDevice();
        var first = device.LoadProgram("MAELSTRA_PARTICLES");
        var second = device.LoadProgram("MAELSTRA_PARTICLES");
        Assert.NotSame(first, second);
        var input = device.CreateBuffer(256, 4);
        var a = device.CreateBuffer(256, 4);
        var b = device.CreateBuffer(256, 4);
        foreach (var p in new[] { first, second })
        {
            p.SetInts("_Size", 16, 16);
            // The centre of cell 8 on a 16-wide grid is 8.5/16, so the dye lands exactly on that
            // cell and its full value can be checked there.
            p.SetFloats("_Position", 8.5f / 16, 8.5f / 16);
            p.SetFloat("_Radius", 6f);
        }
        // Both values are set before either dispatch; parameters shared between the instances
        // would make both results use -4.
        first.SetFloat("_Value", 1f);
        second.SetFloat("_Value", -4f);
        KernelRig.Dispatch(first, "AddParticles", 2, 2, ("_ParticlesIn", input), ("_ParticlesOut", a));
        KernelRig.Dispatch(second, "AddParticles", 2, 2, ("_ParticlesIn", input), ("_ParticlesOut", b));

        // Index of cell (8, 8) in row order: 8 + 8 x 16 = 136.
        int centre = 8 + 8 * 16;
        Assert.True(KernelRig.Read(a)[centre] > 0.5f);
        Assert.True(KernelRig.Read(b)[centre] < -2f);

        // Bindings are private too: after the second instance binds a as its input, the first still
        // reads input and writes a.
        KernelRig.Dispatch(second, "AddParticles", 2, 2, ("_ParticlesIn", a), ("_ParticlesOut", input));
        // Dispatched without binding anything again, so it depends on the buffers this instance
        // was given earlier.
        first.Dispatch(first.FindKernel("AddParticles"), 2, 2, 1);
        // The centre of a held 1, so the second instance wrote 1 - 4 = -3 into input; the first
        // then read that and wrote -3 + 1 = -2 into a.
        Assert.Equal(-3f, KernelRig.Read(input)[centre], 3);
        Assert.Equal(-2f, KernelRig.Read(a)[centre], 3);
    }

    /// <summary>
    /// Marks cells as untouched. It lies far outside the small values the kernels are fed here, so
    /// a cell still holding it was not written.
    /// </summary>
    private const float Sentinel = 12345f;

    /// <summary>A kernel, how to dispatch it with given groups, its output buffer and the float of a cell it writes.</summary>
    public sealed record GroupCase(string Kernel, Action<KernelRig, int, int, int> Dispatch, Func<KernelRig, ComputeBuffer> Output, int FloatsPerCell, int Component)
    {
        /// <summary>
        /// Labels the case in test output. Kernel is a label too: "ClearBuffer obstacles" tells the
        /// second ClearBuffer row apart and is not the name passed to the dispatch.
        /// </summary>
        public override string ToString() => Kernel;
    }

    /// <summary>
    /// Each delegate sets whatever parameters its kernel needs and then dispatches with the given
    /// counts unchanged, negative ones included. The last two values give the output's floats per
    /// cell and the one to inspect, which matters where a kernel need not write both.
    /// </summary>
    public static TheoryData<GroupCase> GroupCases => new()
    {
        new("AddVelocity", (r, x, y, z) =>
        {
            r.Sim.SetFloats("_Position", 0.5f, 0.5f);
            r.Sim.SetFloats("_Value", 1f, 1f);
            r.Sim.SetFloat("_Radius", 100f);
            KernelRig.Dispatch(r.Sim, "AddVelocity", x, y, z, ("_VelocityIn", r.VelocityRead), ("_VelocityOut", r.VelocityWrite));
        }, r => r.VelocityWrite, 2, 0),
        new("AdvectVelocity", (r, x, y, z) => KernelRig.Dispatch(r.Sim, "AdvectVelocity", x, y, z,
            ("_Obstacles", r.Obstacles), ("_VelocityIn", r.VelocityRead), ("_VelocityOut", r.VelocityWrite)), r => r.VelocityWrite, 2, 1),
        new("Divergence", (r, x, y, z) => KernelRig.Dispatch(r.Sim, "Divergence", x, y, z,
            ("_VelocityIn", r.VelocityRead), ("_Obstacles", r.Obstacles), ("_Divergence", r.Divergence)), r => r.Divergence, 1, 0),
        new("ClearBuffer", (r, x, y, z) => KernelRig.Dispatch(r.Sim, "ClearBuffer", x, y, z, ("_Buffer", r.PressureRead)), r => r.PressureRead, 1, 0),
        new("ClearBuffer obstacles", (r, x, y, z) => KernelRig.Dispatch(r.Sim, "ClearBuffer", x, y, z, ("_Buffer", r.Obstacles)), r => r.Obstacles, 2, 1),
        new("Poisson", (r, x, y, z) => KernelRig.Dispatch(r.Sim, "Poisson", x, y, z,
            ("_Divergence", r.Divergence), ("_Obstacles", r.Obstacles), ("_PressureIn", r.PressureRead), ("_PressureOut", r.PressureWrite)), r => r.PressureWrite, 1, 0),
        new("SubstractGradient", (r, x, y, z) => KernelRig.Dispatch(r.Sim, "SubstractGradient", x, y, z,
            ("_PressureIn", r.PressureRead), ("_VelocityIn", r.VelocityRead), ("_VelocityOut", r.VelocityWrite), ("_Obstacles", r.Obstacles)), r => r.VelocityWrite, 2, 0),
        new("CalcVorticity", (r, x, y, z) => KernelRig.Dispatch(r.Sim, "CalcVorticity", x, y, z,
            ("_VelocityIn", r.VelocityRead), ("_Vorticity", r.Vorticity)), r => r.Vorticity, 1, 0),
        new("ApplyVorticity", (r, x, y, z) =>
        {
            r.Sim.SetFloat("_VorticityScale", 1f);
            KernelRig.Dispatch(r.Sim, "ApplyVorticity", x, y, z, ("_VelocityIn", r.VelocityRead), ("_Vorticity", r.Vorticity), ("_VelocityOut", r.VelocityWrite));
        }, r => r.VelocityWrite, 2, 1),
        new("Viscosity", (r, x, y, z) =>
        {
            r.Sim.SetFloat("_Alpha", 2f);
            r.Sim.SetFloat("_rBeta", 1f / 6f);
            KernelRig.Dispatch(r.Sim, "Viscosity", x, y, z, ("_VelocityIn", r.VelocityRead), ("_VelocityOut", r.VelocityWrite));
        }, r => r.VelocityWrite, 2, 0),
        new("AddCircleObstacle", (r, x, y, z) =>
        {
            r.Sim.SetFloats("_Position", 0.5f, 0.5f);
            // An infinite radius puts every cell inside the circle, so a covered cell left
            // unwritten can only be due to the groups. _Static is 0 here and component 1 is
            // inspected; the triangle case uses 1 and inspects component 0.
            r.Sim.SetFloat("_Radius", float.PositiveInfinity);
            r.Sim.SetInt("_Static", 0);
            KernelRig.Dispatch(r.Sim, "AddCircleObstacle", x, y, z, ("_Obstacles", r.Obstacles));
        }, r => r.Obstacles, 2, 1),
        new("AddTriangleObstacle", (r, x, y, z) =>
        {
            // The triangle's long side is the line x + y = 3, while the far corner of the unit
            // square reaches only 1 + 1 = 2, so the whole grid lies inside.
            r.Sim.SetFloats("_P1", -1f, -1f);
            r.Sim.SetFloats("_P2", 4f, -1f);
            r.Sim.SetFloats("_P3", -1f, 4f);
            r.Sim.SetInt("_Static", 1);
            KernelRig.Dispatch(r.Sim, "AddTriangleObstacle", x, y, z, ("_Obstacles", r.Obstacles));
        }, r => r.Obstacles, 2, 0),
        new("Advect", (r, x, y, z) => KernelRig.Dispatch(r.Dye, "Advect", x, y, z,
            ("_Obstacles", r.Obstacles), ("_Velocity", r.VelocityRead), ("_ParticlesIn", r.DyeRead), ("_ParticlesOut", r.DyeWrite)), r => r.DyeWrite, 1, 0),
        new("AddParticles", (r, x, y, z) =>
        {
            r.Dye.SetFloats("_Position", 0.5f, 0.5f);
            r.Dye.SetFloat("_Value", 1f);
            r.Dye.SetFloat("_Radius", 3f);
            KernelRig.Dispatch(r.Dye, "AddParticles", x, y, z, ("_ParticlesIn", r.DyeRead), ("_ParticlesOut", r.DyeWrite));
        }, r => r.DyeWrite, 1, 0),
    };

    /// <summary>
    /// Crosses every kernel case with every count, 14 x 10 = 140 runs.
    /// </summary>
    public static IEnumerable<object[]> GroupCounts()
    {
        // The first row covers one group, partial coverage, the full grid and counts whose product
        // with 8 overflows an int. The second holds zero and negative counts on each axis, which
        // must write nothing.
        var counts = new (int X, int Y, int Z)[]
        {
            (1, 1, 1), (2, 1, 1), (1, 2, 1), (3, 2, 1), (int.MaxValue, int.MaxValue, int.MaxValue),
            (0, 2, 1), (-5, 3, 1), (3, -1, 1), (3, 2, 0), (int.MinValue, int.MinValue, -1),
        };
        foreach (var row in GroupCases)
        {
            foreach (var (x, y, z) in counts)
                yield return [row, x, y, z];
        }
    }

    [Theory]
    [MemberData(nameof(GroupCounts))]
    public void A_dispatch_writes_exactly_the_cells_its_groups_cover(GroupCase c, int groupsX, int groupsY, int groupsZ)
    {
        // Every buffer has 40 spare cells past the 20 x 12 grid: nothing may reach them.
        using var rig = new KernelRig(20, 12, extraCells: 40);
        // Fixed seeds keep the input the same on each run, and non-zero fields give the kernels
        // real values to work on.
        rig.FillRandomVelocity(1);
        var random = new Random(2);
        foreach (var b in new[] { rig.PressureRead, rig.PressureWrite, rig.Divergence, rig.Vorticity, rig.DyeRead })
            b.SetData(Enumerable.Range(0, b.Count).Select(_ => (float)random.NextDouble()).ToArray());
        var output = c.Output(rig);
        // Must come after the random fill, because in some cases the output is one of the buffers
        // just filled, such as PressureRead for ClearBuffer.
        output.SetData(Enumerable.Repeat(Sentinel, output.Count * c.FloatsPerCell).ToArray());

        c.Dispatch(rig, groupsX, groupsY, groupsZ);

        var result = KernelRig.Read(output);
        // Cells covered per axis, clamped to the grid: 2 groups reach 16 columns, 3 reach 24 and
        // are cut to 20. The 8L makes the product 64-bit, so int.MaxValue groups do not wrap. A
        // count of zero or less on z empties both axes.
        int coverX = groupsZ <= 0 || groupsX <= 0 ? 0 : (int)Math.Min(8L * groupsX, 20);
        int coverY = groupsZ <= 0 || groupsY <= 0 ? 0 : (int)Math.Min(8L * groupsY, 12);
        for (int cell = 0; cell < output.Count; cell++)
        {
            float v = result[cell * c.FloatsPerCell + c.Component];
            // The grid has 20 x 12 = 240 cells and the rest are spare. Cell 45 is column 5, row 2,
            // and is covered by a single group; cell 8 is column 8 and needs a second group on x.
            bool covered = cell < 240 && cell % 20 < coverX && cell / 20 < coverY;
            if (covered)
                Assert.True(v != Sentinel, $"{c.Kernel}: covered cell {cell} was not written");
            else
                Assert.True(v == Sentinel, $"{c.Kernel}: cell {cell} outside the groups was written ({v})");
        }
    }

    [Fact]
    public void The_trace_records_every_dispatch_in_order_with_its_bindings()
    {
        // A 24 x 16 velocity grid takes 3 x 2 groups and a 48 x 32 dye grid 6 x 4, so the two
        // programs can be told apart by their group counts.
        using var rig = new KernelRig(24, 16, 48, 32);
        var trace = new DispatchTrace();
        rig.Device.Trace = trace;
        // Taken before the step, since the pressure pair changes sides during it and the rig's
        // properties would no longer tell which buffer came first.
        int firstPressure = rig.PressureRead.Id;
        int secondPressure = rig.PressureWrite.Id;
        rig.Step(new FluidSettings());

        // One step with default settings: 6 dispatches, 50 Poisson iterations and 3 more make 59
        // records. Index 4 is Divergence, 5 clears the pressure, 6 to 55 are Poisson, and the last
        // two clear the obstacles and move the dye.
        string[] expected =
        [
            "InitBoundaries", "AdvectVelocity", "CalcVorticity", "ApplyVorticity", "Divergence", "ClearBuffer",
            .. Enumerable.Repeat("Poisson", 50), "SubstractGradient", "ClearBuffer", "Advect",
        ];
        Assert.Equal(expected, trace.KernelNames);
        var records = trace.Records;
        Assert.All(records.Take(records.Count - 1), r => Assert.Equal(("MAELSTRA_SIMULATION", 3, 2, 1), (r.Program, r.GroupsX, r.GroupsY, r.GroupsZ)));
        Assert.Equal(("MAELSTRA_PARTICLES", 6, 4, 1), (records[^1].Program, records[^1].GroupsX, records[^1].GroupsY, records[^1].GroupsZ));

        Assert.Equal(rig.Divergence.Id, records[4].BufferIds["_Divergence"]);
        Assert.Equal(firstPressure, records[5].BufferIds["_Buffer"]);
        Assert.Equal(rig.Obstacles.Id, records[^2].BufferIds["_Buffer"]);
        // Even iterations read the first buffer and write the second, odd ones the reverse.
        // Iteration 0 therefore starts from the buffer cleared at index 5, and iteration 49 leaves
        // the final pressure in that same buffer.
        for (int i = 0; i < 50; i++)
        {
            var poisson = records[6 + i];
            Assert.Equal(4, poisson.BufferIds.Count);
            Assert.Equal(i % 2 == 0 ? firstPressure : secondPressure, poisson.BufferIds["_PressureIn"]);
            Assert.Equal(i % 2 == 0 ? secondPressure : firstPressure, poisson.BufferIds["_PressureOut"]);
        }
        // Dye must be carried by the step's finished velocity, which is on the read side once the
        // step is over.
        Assert.Equal(rig.VelocityRead.Id, records[^1].BufferIds["_Velocity"]);

        // With no trace attached the second step still runs, but the old trace must keep its 59
        // records.
        rig.Device.Trace = null;
        rig.Step(new FluidSettings());
        Assert.Equal(expected.Length, trace.Records.Count);
    }

    [Fact]
    public void A_refused_dispatch_is_not_traced()
    {
        using var rig = new KernelRig(8, 8);
        rig.Device.Trace = new DispatchTrace();
        // No buffer has been bound to Poisson, so validation refuses it; a record here would claim
        // work that never ran.
        Assert.Throws<ComputeException>(() => rig.Sim.Dispatch(rig.Sim.FindKernel("Poisson"), 1, 1, 1));
        Assert.Empty(rig.Device.Trace.Records);
    }
}
