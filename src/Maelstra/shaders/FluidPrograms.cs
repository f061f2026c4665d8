using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>Makes the fluid's two programs known by name: their contracts to every device, their C# kernels to the CPU device.</summary>
internal static class FluidPrograms
{
    // Runs when the library is first touched, so every device, however it was made, knows the programs
    // without the device layer referring to them.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "registers this library's own programs with its own devices")]
    internal static void Register()
    {
        ComputePrograms.Register(FluidContracts.Simulation);
        ComputePrograms.Register(FluidContracts.Particles);
        CpuComputeDevice.RegisterProgram(SimulationProgram.ResourceName, static device => new SimulationProgram(device));
        CpuComputeDevice.RegisterProgram(ParticlesProgram.ResourceName, static device => new ParticlesProgram(device));
    }
}
