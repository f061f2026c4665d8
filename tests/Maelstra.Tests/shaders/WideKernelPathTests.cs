using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Shaders;

/// <summary>
/// The kernels with sixteen-wide (AVX-512) paths give on them what their eight-wide paths give, bit for
/// bit: on flows whose back-traced samples stay near their cells (taps permuted out of loaded rows), stray
/// far (gathers), move as one over many cells (the loaded window follows the block) or run off the grid
/// (clamped taps), with walls and obstacles in the way.
/// </summary>
public sealed class WideKernelPathTests
{
    // 61 velocity columns and 141 dye columns: sixteen-wide blocks, an eight-wide block and a ragged tail
    // on both grids; the dye grid is finer by a ratio that is no whole number.
    private const int Width = 61;
    private const int Height = 35;
    private const int DyeWidth = 141;
    private const int DyeHeight = 77;

    public enum Flow
    {
        /// <summary>Smooth swirls moving samples less than a cell.</summary>
        Calm,

        /// <summary>Every cell its own random velocity, several cells long.</summary>
        Stray,

        /// <summary>One uniform stream carrying samples about ten cells, with ripples on it.</summary>
        Drift,

        /// <summary>Strong flow out of the middle, so back-traced samples leave the grid on every side.</summary>
        Outward,
    }

    public static TheoryData<string, Flow> Cases()
    {
        var cases = new TheoryData<string, Flow>();
        foreach (string kernel in new[] { "Advect", "AdvectVelocity" })
        {
            foreach (var flow in Enum.GetValues<Flow>())
                cases.Add(kernel, flow);
        }
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void The_sixteen_wide_path_matches_the_eight_wide_path_bit_for_bit(string kernel, Flow flow)
    {
        Skip.IfNot(Avx512F.IsSupported && Fma.IsSupported, "the machine has no AVX-512, so there is no sixteen-wide path");
        using var narrow = new CpuComputeDevice(1, simd: true, wide: false);
        using var wide = new CpuComputeDevice(1, simd: true);
        Assert.False(narrow.WideEnabled);
        Assert.True(wide.WideEnabled);
        float[] expected = Run(narrow, kernel, flow);
        float[] actual = Run(wide, kernel, flow);

        Assert.Contains(expected, v => v != 0f);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(BitConverter.SingleToInt32Bits(expected[i]) == BitConverter.SingleToInt32Bits(actual[i]),
                $"{kernel}, {flow}: element {i} is {actual[i]:R} sixteen wide but {expected[i]:R} eight wide");
        }
    }

    private static float[] Run(CpuComputeDevice device, string kernel, Flow flow)
    {
        using var rig = new KernelRig(Width, Height, DyeWidth, DyeHeight, device);
        rig.SeedForComparison();
        rig.SetStepParameters(new FluidSettings { ElapsedTime = 0.05f, Speed = 20f, VelocityDissipation = 0.99f, DyeDissipation = 0.98f });
        rig.VelocityRead.SetData(Velocity(flow));
        rig.AddCircle(new Vector2(0.45f, 0.2f), 3f, isStatic: true);

        if (kernel == "Advect")
        {
            var output = rig.DyeWrite;
            KernelRig.Dispatch(rig.Dye, kernel, rig.DyeGroupsX, rig.DyeGroupsY,
                ("_Obstacles", rig.Obstacles), ("_Velocity", rig.VelocityRead), ("_ParticlesIn", rig.DyeRead), ("_ParticlesOut", output));
            return KernelRig.Read(output);
        }
        var velocityOut = rig.VelocityWrite;
        rig.Dispatch(rig.Sim, kernel, ("_Obstacles", rig.Obstacles), ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", velocityOut));
        return KernelRig.Read(velocityOut);
    }

    /// <summary>Interleaved (u, v) per velocity cell; one unit moves a sample one velocity cell per frame here.</summary>
    private static float[] Velocity(Flow flow)
    {
        var random = new Random(7);
        var data = new float[Width * Height * 2];
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float sx = x / (float)Width;
                float sy = y / (float)Height;
                (float u, float v) = flow switch
                {
                    Flow.Calm => (0.4f * MathF.Sin(6.3f * sy + 1f), 0.35f * MathF.Cos(5.1f * sx)),
                    Flow.Stray => (6f * (random.NextSingle() - 0.5f), 6f * (random.NextSingle() - 0.5f)),
                    Flow.Drift => (4.5f + 0.3f * MathF.Sin(9f * sy), -3.8f + 0.3f * MathF.Cos(7f * sx)),
                    _ => (40f * (sx - 0.5f), 40f * (sy - 0.5f)),
                };
                data[2 * (y * Width + x)] = u;
                data[2 * (y * Width + x) + 1] = v;
            }
        }
        return data;
    }
}
