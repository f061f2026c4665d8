using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// The dye program: one density per cell of the dye grid, carried through the velocity program's field.
/// The two grids share an aspect but not a resolution.
/// </summary>
internal sealed class ParticlesProgram : CpuComputeProgram
{
    public const string ResourceName = "MAELSTRA_PARTICLES";

    // Parameter indices into the contract, for the kernels.
    public static readonly int ParticleSize = Param("_ParticleSize");
    public static readonly int VelocitySize = Param("_VelocitySize");
    public static readonly int Dissipation = Param("_Dissipation");
    public static readonly int ElapsedTime = Param("_ElapsedTime");
    public static readonly int Speed = Param("_Speed");
    public static readonly int Position = Param("_Position");
    public static readonly int Value = Param("_Value");
    public static readonly int Radius = Param("_Radius");
    public static readonly int Size = Param("_Size");

    public ParticlesProgram(CpuComputeDevice device)
        : base(device, FluidContracts.Particles)
    {
        SetKernels(
        [
            new AdvectKernel(this),
            new AddParticlesKernel(this),
        ]);
    }

    private static int Param(string name) => FluidContracts.Particles.ParameterIndex(name);
}
