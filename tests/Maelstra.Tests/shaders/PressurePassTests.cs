using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Shaders;

/// <summary>
/// The pressure iterations a projection runs in one call (which the CPU device may run several to a pass)
/// leave every float of both pressure buffers, the read and write roles and the kernel's bindings
/// exactly as the same number of single binds and dispatches do.
/// </summary>
public sealed class PressurePassTests
{
    // 37 columns: a scalar head, vector blocks and a ragged tail; 61 rows, enough for four bands, through
    // walls, static and moving obstacles and clear rows; 3 rows, fewer than the steps a pass takes.
    private const int Width = 37;
    private const int Height = 61;
    private const int ShortHeight = 3;

    public static TheoryData<int, int, bool, bool, int> Cases()
    {
        var cases = new TheoryData<int, int, bool, bool, int>();
        foreach (int threads in new[] { 1, 4 })
        foreach (bool simd in new[] { false, true })
        foreach (int iterations in new[] { 0, 1, 2, 3, 11, 49, 50 })
        {
            cases.Add(iterations, threads, simd, false, Height);
            if (iterations is 3 or 50)
            {
                cases.Add(iterations, threads, simd, true, Height);
                cases.Add(iterations, threads, simd, false, ShortHeight);
            }
        }
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Iterations_in_one_call_match_single_dispatches_bit_for_bit(int iterations, int threads, bool simd, bool partialCover, int height)
    {
        Skip.If(simd && !Avx2.IsSupported, "the machine has no AVX2, so there is no vector path");
        var single = Run(iterations, threads, simd, partialCover, height, (rig, k, gx, gy) =>
        {
            for (int i = 0; i < iterations; i++)
            {
                rig.Sim.SetBuffer(k, "_PressureIn", rig.PressureRead);
                rig.Sim.SetBuffer(k, "_PressureOut", rig.PressureWrite);
                rig.Sim.Dispatch(k, gx, gy, 1);
                (rig.Core.PressureRead, rig.Core.PressureWrite) = (rig.Core.PressureWrite, rig.Core.PressureRead);
            }
        });
        var together = Run(iterations, threads, simd, partialCover, height, (rig, k, gx, gy) =>
            rig.Sim.DispatchSwapped(k, "_PressureIn", "_PressureOut", rig.Pressure, ref rig.Core.PressureRead, ref rig.Core.PressureWrite, iterations, gx, gy));

        Assert.Equal(single.Read, together.Read);
        for (int b = 0; b < single.Fields.Length; b++)
        {
            Assert.Contains(single.Fields[b], v => v != 0f);
            for (int i = 0; i < single.Fields[b].Length; i++)
            {
                int e = BitConverter.SingleToInt32Bits(single.Fields[b][i]);
                int a = BitConverter.SingleToInt32Bits(together.Fields[b][i]);
                Assert.True(e == a, $"{iterations} iterations: float {i} of field {b} is {together.Fields[b][i]} in one call but {single.Fields[b][i]} by single dispatches");
            }
        }
    }

    private static (int Read, float[][] Fields) Run(int iterations, int threads, bool simd, bool partialCover, int height, Action<KernelRig, int, int, int> iterate)
    {
        using var device = new CpuComputeDevice(threads, simd) { MinCellsPerBand = 64 };
        using var rig = new KernelRig(Width, height, device: device);
        rig.SeedForComparison();
        // The write side starts with values of its own too, so cells no iteration writes show.
        var random = new Random(7);
        rig.PressureWrite.SetData(Enumerable.Range(0, rig.PressureWrite.Count).Select(_ => (float)(random.NextDouble() * 2 - 1)).ToArray());
        int k = rig.Sim.FindKernel("Poisson");
        rig.Sim.SetBuffer(k, "_Divergence", rig.Divergence);
        rig.Sim.SetBuffer(k, "_Obstacles", rig.Obstacles);
        // Bindings a previous projection could have left, which no iteration at all keeps.
        rig.Sim.SetBuffer(k, "_PressureIn", rig.PressureWrite);
        rig.Sim.SetBuffer(k, "_PressureOut", rig.PressureRead);
        // Groups that stop short of the grid's last columns and rows leave those cells as they were.
        int gx = partialCover ? rig.GroupsX - 1 : rig.GroupsX;
        int gy = partialCover ? rig.GroupsY - 2 : rig.GroupsY;
        iterate(rig, k, gx, gy);
        int read = rig.Core.PressureRead;
        float[] p0 = KernelRig.Read(rig.Pressure[0]);
        float[] p1 = KernelRig.Read(rig.Pressure[1]);

        // One more dispatch on the bindings left behind shows they are the last iteration's.
        rig.Sim.Dispatch(k, gx, gy, 1);
        return (read, [p0, p1, KernelRig.Read(rig.Pressure[0]), KernelRig.Read(rig.Pressure[1])]);
    }
}
