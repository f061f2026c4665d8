using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// The dye program: one density per cell of the dye grid, carried through the velocity program's field.
/// The two grids share an aspect but not a resolution.
/// </summary>
internal sealed class ParticlesProgram : CpuComputeProgram
{
    public const string ResourceName = "MAELSTRA_PARTICLES";

    public const int ParticleSize = 0;
    public const int VelocitySize = 1;
    public const int Dissipation = 2;
    public const int ElapsedTime = 3;
    public const int Speed = 4;
    public const int Position = 5;
    public const int Value = 6;
    public const int Radius = 7;
    public const int Size = 8;

    private static readonly ParamDef[] s_params =
    [
        new("_ParticleSize", ParamType.Int2),
        new("_VelocitySize", ParamType.Int2),
        new("_Dissipation", ParamType.Float),
        new("_ElapsedTime", ParamType.Float),
        new("_Speed", ParamType.Float),
        new("_Position", ParamType.Float2),
        new("_Value", ParamType.Float),
        new("_Radius", ParamType.Float),
        new("_Size", ParamType.Int2),
    ];

    public ParticlesProgram(CpuComputeDevice device)
        : base(device, ResourceName, s_params)
    {
        SetKernels(
        [
            new AdvectKernel(this),
            new AddParticlesKernel(this),
        ]);
    }
}
