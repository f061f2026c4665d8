using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;
using Xunit.Abstractions;

namespace Maelstra.Tests.Shaders;

/// <summary>
/// The CPU kernels' eight-wide (AVX2) paths, the fallback of the sixteen-wide ones: a child process
/// started with <c>DOTNET_EnableAVX512=0</c>, as on a machine with AVX2 but no AVX-512 (.NET 10 reads
/// that one switch for all of AVX-512; the older <c>DOTNET_EnableAVX512F</c> no longer turns it off).
/// Fused multiply-add stays on there, so the child's fields must match this process's bit for bit.
/// </summary>
public sealed class NarrowPathTests(ITestOutputHelper output)
{
    [SkippableFact]
    public void Without_AVX512_the_eight_wide_paths_give_the_same_fields_bit_for_bit()
    {
        Skip.IfNot(Avx512F.IsSupported && Fma.IsSupported, "the machine has no AVX-512, so this process runs the eight-wide paths itself");
        var run = DesktopProgram.RunCommand(DesktopProgram.DotnetHost,
            [typeof(TestProgram).Assembly.Location, TestProgram.ReferenceFluidVerb],
            new Dictionary<string, string?> { ["DOTNET_EnableAVX512"] = "0" }, TimeSpan.FromSeconds(120));
        output.WriteLine(run.Output);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        // The child really ran eight wide, with fused multiply-add.
        Assert.Contains("Avx512F.IsSupported False", lines);
        Assert.Contains("Fma.IsSupported True", lines);
        Assert.Contains("vector kernels True", lines);
        Assert.Contains("wide kernels False", lines);
        Assert.True(run.ExitCode == 0, $"the child exited with {run.ExitCode}:\n{run.Output}{run.Error}");

        using var device = new CpuComputeDevice(0);
        Assert.True(device.WideEnabled);
        foreach (var grid in ReferenceRuns.Grids)
        {
            string name = ReferenceRuns.Name(grid);
            Assert.Contains(lines, l => l.StartsWith($"{name}: agrees", StringComparison.Ordinal));
            Assert.Contains($"{name}: fingerprint {ReferenceRuns.Fingerprint(device, grid):x16}", lines);
        }
    }
}
