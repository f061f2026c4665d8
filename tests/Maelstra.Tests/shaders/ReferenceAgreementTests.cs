/*
 * Runs the scalar reference comparison once for each named grid. The abstract class holds the
 * theory, and its two sealed subclasses supply only the device factory, so xUnit repeats the same
 * rows on the CPU and on GL.
 */
using Maelstra.Platform.Compute;
using Xunit.Abstractions;

namespace Maelstra.Tests.Shaders;

/// <summary>A whole seeded frame pipeline on a device gives the plain scalar reference's fields.</summary>
public abstract class ReferenceAgreementTests(ITestOutputHelper output, Func<IComputeDevice> newDevice) : DeviceTest(newDevice)
{
    public static TheoryData<string> Grids => [.. ReferenceRuns.Grids.Select(ReferenceRuns.Name)];

    [Theory]
    [MemberData(nameof(Grids))]
    public void Two_frames_give_the_reference_fields(string grid)
    {
        // The rows carry names, so Single maps a name back to its grid and throws if two grids
        // shared one.
        var agreement = ReferenceRuns.Run(Device, ReferenceRuns.Grids.Single(g => ReferenceRuns.Name(g) == grid));
        output.WriteLine($"{grid}: worst error {agreement.WorstError:G3}");
        Assert.True(agreement.Problem is null, agreement.Problem);
    }
}

public sealed class CpuReferenceAgreementTests(ITestOutputHelper output) : ReferenceAgreementTests(output, Devices.Cpu);

public sealed class GlReferenceAgreementTests(ITestOutputHelper output) : ReferenceAgreementTests(output, Devices.Gl);
