using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;
using Maelstra.Sim;
using Xunit.Abstractions;

namespace Maelstra.Tests.Shaders;

/// <summary>
/// The kernels' sixteen-wide AVX-512 paths compute bit for bit what their eight-wide AVX2 paths compute,
/// so a machine without AVX-512 (or a runtime told not to use it) shows the same fluid.
/// </summary>
public sealed class WideVectorPathTests(ITestOutputHelper output)
{
    // Rows of 17 to 130 cells: a single block, blocks with an overlapping last one, and rows where an
    // obstacle leaves open stretches on both sides of a masked one long enough for blocks of their own.
    public static TheoryData<int, int, bool> Cases()
    {
        var cases = new TheoryData<int, int, bool>();
        foreach (int width in new[] { 17, 18, 33, 37, 64, 100, 130 })
        foreach (int threads in new[] { 1, 4 })
            cases.Add(width, threads, width is 37 or 130);
        return cases;
    }

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void Sixteen_lanes_give_the_eight_lane_fields_bit_for_bit(int width, int threads, bool partialCover)
    {
        Skip.IfNot(WideMachine, "the machine has no AVX-512, so there is no sixteen-wide path");
        var eight = Run(width, threads, partialCover, wide: false);
        var sixteen = Run(width, threads, partialCover, wide: true);

        for (int f = 0; f < eight.Length; f++)
        {
            Assert.Contains(eight[f], v => v != 0f);
            for (int i = 0; i < eight[f].Length; i++)
            {
                Assert.True(BitConverter.SingleToInt32Bits(eight[f][i]) == BitConverter.SingleToInt32Bits(sixteen[f][i]),
                    $"{width} columns: float {i} of field {f} is {sixteen[f][i]} sixteen lanes wide but {eight[f][i]} eight wide");
            }
        }
    }

    [SkippableFact]
    public void Without_AVX512_the_eight_lane_paths_give_the_same_fields()
    {
        Skip.IfNot(WideMachine, "the machine has no AVX-512, so both would take the same path");
        var run = DesktopProgram.RunCommand(DesktopProgram.DotnetHost,
            [typeof(TestProgram).Assembly.Location, TestProgram.FieldDigestsVerb],
            // .NET 10 reads the first; runtimes before it the second.
            new Dictionary<string, string?> { ["DOTNET_EnableAVX512"] = "0", ["DOTNET_EnableAVX512F"] = "0" }, TimeSpan.FromSeconds(120));
        output.WriteLine(run.Output);
        Assert.True(run.ExitCode == 0, $"the child exited with {run.ExitCode}:\n{run.Output}{run.Error}");
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        // The child really ran without AVX-512, with AVX2 and fused multiply-add as here.
        Assert.Contains("Avx512F.IsSupported False", lines);
        Assert.Contains("Avx2.IsSupported True", lines);
        Assert.Contains("Fma.IsSupported True", lines);
        using var device = new CpuComputeDevice();
        Assert.True(device.WideEnabled, "this process should take the sixteen-wide paths");
        foreach (string expected in FieldDigests.Lines(device))
            Assert.Contains(expected, lines);
    }

    private static bool WideMachine => Avx512F.IsSupported && Fma.IsSupported && Vector512.IsHardwareAccelerated;

    /// <summary>
    /// Two frames of the whole pipeline, then pressure iterations over groups short of the last columns and
    /// rows (which leave those cells as they were); every field as it ends.
    /// </summary>
    private static float[][] Run(int width, int threads, bool partialCover, bool wide)
    {
        using var device = new CpuComputeDevice(threads, simd: true, wide: wide) { MinCellsPerBand = 64 };
        using var rig = new KernelRig(width, 23, device: device);
        rig.SeedForComparison();
        // An obstacle as wide as a third of the row: rows through it are masked only near it.
        rig.AddCircle(new Vector2(0.55f, 0.5f), width / 6f, isStatic: true);
        var settings = new FluidSettings { ElapsedTime = 0.05f, Speed = 40f, Vorticity = 3f, Iterations = 7 };
        rig.Step(settings);
        rig.AddCircle(new Vector2(0.2f, 0.3f), 3f, isStatic: false);
        rig.Step(settings);

        int k = rig.Sim.FindKernel("Poisson");
        int gx = partialCover ? rig.GroupsX - 1 : rig.GroupsX;
        int gy = partialCover ? rig.GroupsY - 1 : rig.GroupsY;
        rig.Sim.SetBuffer(k, "_Divergence", rig.Divergence);
        rig.Sim.SetBuffer(k, "_Obstacles", rig.Obstacles);
        rig.Sim.DispatchSwapped(k, "_PressureIn", "_PressureOut", rig.Pressure, ref rig.Core.PressureRead, ref rig.Core.PressureWrite, 5, gx, gy);
        return
        [
            KernelRig.Read(rig.Velocity[0]), KernelRig.Read(rig.Velocity[1]), KernelRig.Read(rig.Pressure[0]),
            KernelRig.Read(rig.Pressure[1]), KernelRig.Read(rig.Divergence), KernelRig.Read(rig.Vorticity),
            KernelRig.Read(rig.DyeBuffers[0]), KernelRig.Read(rig.DyeBuffers[1]),
        ];
    }
}
