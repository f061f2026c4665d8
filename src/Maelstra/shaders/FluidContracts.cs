using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// The fluid's two programs as every device sees them: parameters, kernels in index order, and each
/// kernel's bindings in the order its code addresses them, with the grid each one spans. The CPU
/// kernels beside this file and the GLSL kernels (KERNEL.comp, embedded beside them) both follow it.
/// </summary>
public static class FluidContracts
{
    /// <summary>Threads per group along x and y, on every device.</summary>
    public const int ThreadGroupSize = 8;

    private const string SourcePrefix = "Maelstra/compute/";

    private static BindingInfo Velocity(string name, BindingAccess access = BindingAccess.Read) => new(name, ElementKind.Float2, access, "_Size");

    private static BindingInfo Scalar(string name, BindingAccess access = BindingAccess.Read) => new(name, ElementKind.Float, access, "_Size");

    private static BindingInfo Obstacles(BindingAccess access = BindingAccess.Read) => new("_Obstacles", ElementKind.Float2, access, "_Size");

    /// <summary>The velocity program "MAELSTRA_SIMULATION": every field of the velocity grid "_Size".</summary>
    public static ProgramContract Simulation { get; } = new(
        "MAELSTRA_SIMULATION",
        ThreadGroupSize,
        [
            new("_Size", ParameterType.Int2),
            new("_Dissipation", ParameterType.Float),
            new("_ElapsedTime", ParameterType.Float),
            new("_Speed", ParameterType.Float),
            new("_VorticityScale", ParameterType.Float),
            new("_Alpha", ParameterType.Float),
            new("_rBeta", ParameterType.Float),
            new("_Position", ParameterType.Float2),
            new("_Value", ParameterType.Float2),
            new("_Radius", ParameterType.Float),
            new("_Static", ParameterType.Int),
            new("_P1", ParameterType.Float2),
            new("_P2", ParameterType.Float2),
            new("_P3", ParameterType.Float2),
        ],
        [
            // The order is the kernel index; it follows the order the simulation looks the kernels up in.
            new("AddVelocity", "_Size", [Velocity("_VelocityIn"), Velocity("_VelocityOut", BindingAccess.Write)]),
            new("InitBoundaries", "_Size", [Velocity("_VelocityIn", BindingAccess.ReadWrite)]),
            new("AdvectVelocity", "_Size", [Obstacles(), Velocity("_VelocityIn"), Velocity("_VelocityOut", BindingAccess.Write)]),
            new("Divergence", "_Size", [Velocity("_VelocityIn"), Obstacles(), Scalar("_Divergence", BindingAccess.Write)]),
            new("ClearBuffer", "_Size", [new("_Buffer", ElementKind.FloatOrFloat2, BindingAccess.ReadWrite, "_Size")]),
            new("Poisson", "_Size", [Scalar("_Divergence"), Obstacles(), Scalar("_PressureIn"), Scalar("_PressureOut", BindingAccess.Write)]),
            new("SubstractGradient", "_Size",
                [Scalar("_PressureIn"), Velocity("_VelocityIn"), Velocity("_VelocityOut", BindingAccess.Write), Obstacles()]),
            new("CalcVorticity", "_Size", [Velocity("_VelocityIn"), Scalar("_Vorticity", BindingAccess.Write)]),
            new("ApplyVorticity", "_Size", [Velocity("_VelocityIn"), Scalar("_Vorticity"), Velocity("_VelocityOut", BindingAccess.Write)]),
            new("Viscosity", "_Size", [Velocity("_VelocityIn"), Velocity("_VelocityOut", BindingAccess.Write)]),
            new("AddCircleObstacle", "_Size", [Obstacles(BindingAccess.ReadWrite)]),
            new("AddTriangleObstacle", "_Size", [Obstacles(BindingAccess.ReadWrite)]),
        ],
        typeof(FluidContracts).Assembly, SourcePrefix, "FluidMath.glsl");

    /// <summary>The dye program "MAELSTRA_PARTICLES": the dye grid "_ParticleSize", carried through the velocity grid "_VelocitySize".</summary>
    public static ProgramContract Particles { get; } = new(
        "MAELSTRA_PARTICLES",
        ThreadGroupSize,
        [
            new("_ParticleSize", ParameterType.Int2),
            new("_VelocitySize", ParameterType.Int2),
            new("_Dissipation", ParameterType.Float),
            new("_ElapsedTime", ParameterType.Float),
            new("_Speed", ParameterType.Float),
            new("_Position", ParameterType.Float2),
            new("_Value", ParameterType.Float),
            new("_Radius", ParameterType.Float),
            new("_Size", ParameterType.Int2),
        ],
        [
            new("Advect", "_ParticleSize",
            [
                new("_Obstacles", ElementKind.Float2, BindingAccess.Read, "_VelocitySize"),
                new("_Velocity", ElementKind.Float2, BindingAccess.Read, "_VelocitySize"),
                new("_ParticlesIn", ElementKind.Float, BindingAccess.Read, "_ParticleSize"),
                new("_ParticlesOut", ElementKind.Float, BindingAccess.Write, "_ParticleSize"),
            ]),
            new("AddParticles", "_Size",
            [
                new("_ParticlesIn", ElementKind.Float, BindingAccess.Read, "_Size"),
                new("_ParticlesOut", ElementKind.Float, BindingAccess.Write, "_Size"),
            ]),
        ],
        typeof(FluidContracts).Assembly, SourcePrefix, "FluidMath.glsl");
}
