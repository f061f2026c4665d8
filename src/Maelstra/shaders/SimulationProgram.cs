using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// The velocity program: velocity, pressure, divergence, vorticity and obstacle map on one grid of
/// "_Size" cells. Velocity is stored one (x, y) pair per cell and read MAC-style: x is the velocity on the
/// cell's east face, y the velocity on its north face. The grid's edges are solid walls.
/// </summary>
internal sealed class SimulationProgram : CpuComputeProgram
{
    public const string ResourceName = "MAELSTRA_SIMULATION";

    // Parameter indices into the table below.
    public const int Size = 0;
    public const int Dissipation = 1;
    public const int ElapsedTime = 2;
    public const int Speed = 3;
    public const int VorticityScale = 4;
    public const int Alpha = 5;
    public const int RBeta = 6;
    public const int Position = 7;
    public const int Value = 8;
    public const int Radius = 9;
    public const int Static = 10;
    public const int P1 = 11;
    public const int P2 = 12;
    public const int P3 = 13;

    private static readonly ParamDef[] s_params =
    [
        new("_Size", ParamType.Int2),
        new("_Dissipation", ParamType.Float),
        new("_ElapsedTime", ParamType.Float),
        new("_Speed", ParamType.Float),
        new("_VorticityScale", ParamType.Float),
        new("_Alpha", ParamType.Float),
        new("_rBeta", ParamType.Float),
        new("_Position", ParamType.Float2),
        new("_Value", ParamType.Float2),
        new("_Radius", ParamType.Float),
        new("_Static", ParamType.Int),
        new("_P1", ParamType.Float2),
        new("_P2", ParamType.Float2),
        new("_P3", ParamType.Float2),
    ];

    public SimulationProgram(CpuComputeDevice device)
        : base(device, ResourceName, s_params)
    {
        // The order is the kernel index; it follows the order the simulation looks the kernels up in.
        SetKernels(
        [
            new AddVelocityKernel(this),
            new InitBoundariesKernel(this),
            new AdvectVelocityKernel(this),
            new DivergenceKernel(this),
            new ClearBufferKernel(this),
            new PoissonKernel(this),
            new SubstractGradientKernel(this),
            new CalcVorticityKernel(this),
            new ApplyVorticityKernel(this),
            new ViscosityKernel(this),
            new AddCircleObstacleKernel(this),
            new AddTriangleObstacleKernel(this),
        ]);
    }

    internal static KernelBinding Velocity(string name, BindingAccess access = BindingAccess.Read) =>
        new(name, ElementKind.Float2, Size, access);

    internal static KernelBinding Scalar(string name, BindingAccess access = BindingAccess.Read) =>
        new(name, ElementKind.Float, Size, access);

    internal static KernelBinding Obstacles(BindingAccess access = BindingAccess.Read) =>
        new("_Obstacles", ElementKind.Float2, Size, access);
}
