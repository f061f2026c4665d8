using Xunit.Abstractions;

namespace Maelstra.Tests.Shaders;

/// <summary>
/// The CPU kernels' one-cell paths with the vector units off: a child process started with
/// <c>DOTNET_EnableAVX2=0</c>, as on a machine without AVX2 (ARM64 among them). The runtime then turns
/// fused multiply-add off as well, so the child's fields cannot match a run of this process bit for bit;
/// they are held to the scalar reference within its tolerance instead.
/// </summary>
public sealed class ScalarPathTests(ITestOutputHelper output)
{
    [Fact]
    public void Without_AVX2_the_scalar_paths_give_the_reference_fields()
    {
        var run = DesktopProgram.RunCommand(DesktopProgram.DotnetHost,
            [typeof(TestProgram).Assembly.Location, TestProgram.ReferenceFluidVerb],
            new Dictionary<string, string?> { ["DOTNET_EnableAVX2"] = "0" }, TimeSpan.FromSeconds(120));
        output.WriteLine(run.Output);
        var lines = run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        // The child really ran without the vector units, fused multiply-add included.
        Assert.Contains("Avx2.IsSupported False", lines);
        Assert.Contains("Fma.IsSupported False", lines);
        Assert.Contains("vector kernels False", lines);
        Assert.True(run.ExitCode == 0, $"the child exited with {run.ExitCode}:\n{run.Output}{run.Error}");
        foreach (var grid in ReferenceRuns.Grids)
            Assert.Contains(lines, l => l.StartsWith($"{ReferenceRuns.Name(grid)}: agrees", StringComparison.Ordinal));
    }
}
