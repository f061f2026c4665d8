/*
 * Holds the CPU and GL devices to the shared program descriptions in ComputePrograms. The first
 * test walks a contract and compares kernels, group sizes and parameter shapes on each device. The
 * second replays the bad dispatches of ComputeDeviceTests on both and compares the messages. The
 * last covers a rule on which the devices differ, the row layout of a buffer. These tests need a
 * working GL device as well as the CPU one.
 */
using System.Text.RegularExpressions;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Compute;

/// <summary>
/// The programs' contracts are one description both devices run from: the same kernels, parameters and
/// bindings, and the same refusals, word for word, of a dispatch that breaks them.
/// </summary>
public sealed partial class ProgramContractTests
{
    [Theory]
    [InlineData(FluidCore.SimulationProgramName)]
    [InlineData(FluidCore.ParticlesProgramName)]
    public void Both_devices_load_a_program_as_its_contract_describes_it(string name)
    {
        var contract = ComputePrograms.Find(name);
        Assert.Contains(contract, ComputePrograms.All);
        using var cpu = Devices.Cpu();
        using var gl = Devices.Gl();
        foreach (var device in new[] { cpu, gl })
        {
            var program = device.LoadProgram(name);
            Assert.Equal(name, program.Name);
            for (int k = 0; k < contract.Kernels.Count; k++)
            {
                // A kernel's position in the contract is its index on either device, so reordering
                // the contract's list renumbers the kernels.
                Assert.Equal(contract.Kernels[k].Name, program.KernelName(k));
                Assert.Equal(k, program.FindKernel(contract.Kernels[k].Name));
                program.GetKernelThreadGroupSizes(k, out uint x, out uint y, out uint z);
                Assert.Equal(((uint)contract.ThreadGroupSize, (uint)contract.ThreadGroupSize, 1u), (x, y, z));
            }
            foreach (var parameter in contract.Parameters)
            {
                // Each parameter takes its own shape and refuses another.
                Action set = parameter.Type switch
                {
                    ParameterType.Int => () => program.SetInt(parameter.Name, 1),
                    ParameterType.Int2 => () => program.SetInts(parameter.Name, 1, 1),
                    ParameterType.Float => () => program.SetFloat(parameter.Name, 1f),
                    _ => () => program.SetFloats(parameter.Name, 1f, 1f),
                };
                set();
                // SetInt is the wrong shape for every type but Int, which gets SetFloat instead.
                Action wrong = parameter.Type == ParameterType.Int ? () => program.SetFloat(parameter.Name, 1f) : () => program.SetInt(parameter.Name, 1);
                Assert.Throws<ComputeException>(wrong);
            }
        }
    }

    /// <summary>
    /// Carries only the names; the test looks the delegate up again, so rows added to the shared
    /// table are picked up here too.
    /// </summary>
    public static TheoryData<string> BadDispatchNames => [.. ComputeDeviceTests.BadDispatches.Select(row => (string)row[0])];

    [Theory]
    [MemberData(nameof(BadDispatchNames))]
    public void A_bad_dispatch_is_refused_with_the_same_words_on_both_devices(string name)
    {
        var dispatch = (Action<KernelRig>)ComputeDeviceTests.BadDispatches.Single(row => (string)row[0] == name)[1];
        // Takes ownership of the device. The rig is declared second and so is disposed first,
        // while its device is still alive.
        string Refusal(IComputeDevice device)
        {
            using (device)
            using (var rig = new KernelRig(16, 12, device: device))
                return BufferId().Replace(Assert.Throws<ComputeException>(() => dispatch(rig)).Message, "buffer N");
        }
        // Whole messages are compared, so changing the wording on one device alone fails here.
        Assert.Equal(Refusal(Devices.Cpu()), Refusal(Devices.Gl()));
    }

    [Fact]
    public void The_GL_device_needs_a_buffer_laid_out_as_the_grid_and_the_CPU_device_any_with_enough_cells()
    {
        using var cpu = Devices.Cpu();
        using var gl = Devices.Gl();
        foreach (var device in new[] { cpu, gl })
        {
            var program = device.LoadProgram(FluidCore.SimulationProgramName);
            program.SetInts("_Size", 16, 12);
            int clear = program.FindKernel("ClearBuffer");
            // Enough cells for the grid, but created without a width, so the GL device sees one
            // row of 16 x 12 = 192 cells.
            var flat = device.CreateBuffer(16 * 12, 4);
            program.SetBuffer(clear, "_Buffer", flat);
            if (device == cpu)
            {
                program.Dispatch(clear, 2, 2, 1);
                continue;
            }
            var e = Assert.Throws<ComputeException>(() => program.Dispatch(clear, 2, 2, 1));
            // The full text is fixed here because the CPU device has no matching message to
            // compare it with.
            Assert.Equal($"kernel \"ClearBuffer\" of program \"MAELSTRA_SIMULATION\": binding \"_Buffer\" needs rows of 16 cells for a 16 x 12 grid (\"_Size\") but buffer {flat.Id} has rows of 192", e.Message);
            // The same program works once a buffer with rows of 16 is bound, so the refusal leaves
            // it usable.
            program.SetBuffer(clear, "_Buffer", device.CreateGrid(16, 12, ElementKind.Float));
            program.Dispatch(clear, 2, 2, 1);
        }
    }

    /// <summary>
    /// Buffer ids depend on each device's own numbering, so "buffer 7" and "buffer 12" both become
    /// "buffer N" before the messages are compared.
    /// </summary>
    [GeneratedRegex(@"buffer \d+")]
    private static partial Regex BufferId();
}
