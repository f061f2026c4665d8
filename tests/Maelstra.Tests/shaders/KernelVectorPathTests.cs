/*
 * Runs one compute kernel at a time on two CPU devices that differ only in their `simd` flag, and
 * compares the results element by element. The theory takes a kernel name and calls `Run` once per
 * device; `Run` builds and seeds a fresh rig, binds the kernel's buffers, dispatches once and
 * returns the output as a float array. The two runs share no rig, so the comparison depends on the
 * seeding giving both the same starting fields.
 */
using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Shaders;

/// <summary>
/// Each kernel's eight-wide path gives what its one-cell path gives, on a field with walls, static and
/// moving obstacles, and rows whose length is no multiple of eight.
/// </summary>
public sealed class KernelVectorPathTests
{
    // 37 columns: a scalar head, four vector blocks and a ragged tail; 29 rows: rows clear of obstacles
    // (the pressure kernel's fast path) and rows through them.
    private const int Width = 37;
    private const int Height = 29;
    /// <summary>
    /// 53 is six blocks of eight and five cells over, so dye rows also end in a partial block.
    /// </summary>
    private const int DyeWidth = 53;
    private const int DyeHeight = 42;

    /// <summary>
    /// Each string is both the case label in `Run` and the kernel name passed to the dispatch, so
    /// its spelling must match in all three places.
    /// </summary>
    public static TheoryData<string> Kernels =>
    [
        "AdvectVelocity", "CalcVorticity", "ApplyVorticity", "Viscosity", "Divergence", "Poisson",
        "SubstractGradient", "ClearBuffer", "Advect",
    ];

    [SkippableTheory]
    [MemberData(nameof(Kernels))]
    public void The_vector_path_matches_the_scalar_path(string kernel)
    {
        Skip.IfNot(Avx2.IsSupported, "the machine has no AVX2, so there is no vector path");
        using var scalar = new CpuComputeDevice(1, simd: false);
        using var vector = new CpuComputeDevice(1, simd: true);
        float[] expected = Run(scalar, kernel);
        float[] actual = Run(vector, kernel);

        // Two all-zero outputs would agree without testing anything, so the scalar result must
        // hold at least one non-zero value.
        Assert.Contains(expected, v => v != 0f);
        for (int i = 0; i < expected.Length; i++)
        {
            float e = expected[i];
            float a = actual[i];
            // The tolerance is absolute up to magnitude 1 and relative above it: 0.01 may differ
            // by 1e-6, 250 by 2.5e-4. A NaN on either side fails, since the comparison is then
            // false.
            Assert.True(Math.Abs(e - a) <= 1e-6f * Math.Max(1f, Math.Abs(e)), $"{kernel}: element {i} is {a} on the vector path but {e} on the scalar one");
        }
    }

    private static float[] Run(CpuComputeDevice device, string kernel)
    {
        using var rig = new KernelRig(Width, Height, DyeWidth, DyeHeight, device);
        rig.SeedForComparison();

        (string Name, ComputeBuffer Buffer)[] bindings;
        ComputeBuffer output;
        switch (kernel)
        {
            case "AdvectVelocity":
                output = rig.VelocityWrite;
                bindings = [("_Obstacles", rig.Obstacles), ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", output)];
                break;
            case "CalcVorticity":
                output = rig.Vorticity;
                bindings = [("_VelocityIn", rig.VelocityRead), ("_Vorticity", output)];
                break;
            case "ApplyVorticity":
                output = rig.VelocityWrite;
                bindings = [("_VelocityIn", rig.VelocityRead), ("_Vorticity", rig.Vorticity), ("_VelocityOut", output)];
                break;
            case "Viscosity":
                output = rig.VelocityWrite;
                bindings = [("_VelocityIn", rig.VelocityRead), ("_VelocityOut", output)];
                break;
            case "Divergence":
                output = rig.Divergence;
                bindings = [("_VelocityIn", rig.VelocityRead), ("_Obstacles", rig.Obstacles), ("_Divergence", output)];
                break;
            case "Poisson":
                output = rig.PressureWrite;
                bindings = [("_Divergence", rig.Divergence), ("_Obstacles", rig.Obstacles), ("_PressureIn", rig.PressureRead), ("_PressureOut", output)];
                break;
            case "SubstractGradient":
                output = rig.VelocityWrite;
                bindings = [("_PressureIn", rig.PressureRead), ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", output), ("_Obstacles", rig.Obstacles)];
                break;
            case "ClearBuffer":
                // Only one buffer is bound, so the result is read back from the seeded obstacle
                // buffer itself.
                output = rig.Obstacles;
                bindings = [("_Buffer", output)];
                break;
            case "Advect":
                output = rig.DyeWrite;
                // This kernel belongs to `rig.Dye` and needs the dye grid's group counts, so it
                // dispatches here and returns before the shared `rig.Sim` dispatch below.
                KernelRig.Dispatch(rig.Dye, kernel, rig.DyeGroupsX, rig.DyeGroupsY,
                    ("_Obstacles", rig.Obstacles), ("_Velocity", rig.VelocityRead), ("_ParticlesIn", rig.DyeRead), ("_ParticlesOut", output));
                return KernelRig.Read(output);
            default:
                throw new ArgumentException($"no case for kernel {kernel}", nameof(kernel));
        }
        rig.Dispatch(rig.Sim, kernel, bindings);
        // No flip follows the dispatch, so the result is still in the write buffer that `output`
        // refers to.
        return KernelRig.Read(output);
    }
}
