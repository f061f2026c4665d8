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

    // Parameter indices into the contract, for the kernels.
    public static readonly int Size = Param("_Size");
    public static readonly int Dissipation = Param("_Dissipation");
    public static readonly int ElapsedTime = Param("_ElapsedTime");
    public static readonly int Speed = Param("_Speed");
    public static readonly int VorticityScale = Param("_VorticityScale");
    public static readonly int Alpha = Param("_Alpha");
    public static readonly int RBeta = Param("_rBeta");
    public static readonly int Position = Param("_Position");
    public static readonly int Value = Param("_Value");
    public static readonly int Radius = Param("_Radius");
    public static readonly int Static = Param("_Static");
    public static readonly int P1 = Param("_P1");
    public static readonly int P2 = Param("_P2");
    public static readonly int P3 = Param("_P3");

    public SimulationProgram(CpuComputeDevice device)
        : base(device, FluidContracts.Simulation)
    {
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

    private static int Param(string name) => FluidContracts.Simulation.ParameterIndex(name);
}
