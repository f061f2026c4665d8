using Maelstra.Platform.Compute;

namespace Maelstra.Sim;

/// <summary>
/// The frame pipeline of the two fluid programs, in one place: their kernels, what is bound to each,
/// the read/write swaps and the order of the dispatches. <see cref="FluidCore"/> runs every fluid
/// through it. Nothing here allocates after construction.
/// </summary>
public sealed class FluidStep
{
    public FluidStep(ComputeProgram simulation, ComputeProgram particles)
    {
        Simulation = simulation;
        Particles = particles;
        AddVelocityKernel = simulation.FindKernel("AddVelocity");
        InitBoundariesKernel = simulation.FindKernel("InitBoundaries");
        AdvectVelocityKernel = simulation.FindKernel("AdvectVelocity");
        DivergenceKernel = simulation.FindKernel("Divergence");
        ClearBufferKernel = simulation.FindKernel("ClearBuffer");
        PoissonKernel = simulation.FindKernel("Poisson");
        SubstractGradientKernel = simulation.FindKernel("SubstractGradient");
        CalcVorticityKernel = simulation.FindKernel("CalcVorticity");
        ApplyVorticityKernel = simulation.FindKernel("ApplyVorticity");
        ViscosityKernel = simulation.FindKernel("Viscosity");
        AddCircleObstacleKernel = simulation.FindKernel("AddCircleObstacle");
        AddTriangleObstacleKernel = simulation.FindKernel("AddTriangleObstacle");
        AdvectKernel = particles.FindKernel("Advect");
        AddParticlesKernel = particles.FindKernel("AddParticles");
    }

    /// <summary>The velocity program "MAELSTRA_SIMULATION".</summary>
    public ComputeProgram Simulation { get; }

    /// <summary>The dye program "MAELSTRA_PARTICLES".</summary>
    public ComputeProgram Particles { get; }

    public int AddVelocityKernel { get; }
    public int InitBoundariesKernel { get; }
    public int AdvectVelocityKernel { get; }
    public int DivergenceKernel { get; }
    public int ClearBufferKernel { get; }
    public int PoissonKernel { get; }
    public int SubstractGradientKernel { get; }
    public int CalcVorticityKernel { get; }
    public int ApplyVorticityKernel { get; }
    public int ViscosityKernel { get; }
    public int AddCircleObstacleKernel { get; }
    public int AddTriangleObstacleKernel { get; }
    public int AdvectKernel { get; }
    public int AddParticlesKernel { get; }

    /// <summary>The velocity program's scalar parameters for a frame, in a fixed order.</summary>
    public void UpdateParameters(in FluidSettings s)
    {
        Simulation.SetFloat("_Dissipation", s.VelocityDissipation);
        Simulation.SetFloat("_ElapsedTime", s.ElapsedTime);
        Simulation.SetFloat("_Speed", s.Speed);
        Simulation.SetFloat("_VorticityScale", s.Vorticity);
        // A viscosity of 0 gives an infinite "_Alpha" and a zero "_rBeta"; the loop is not run then.
        Simulation.SetFloat("_Alpha", 1f / s.Viscosity);
        Simulation.SetFloat("_rBeta", 1f / (1f / s.Viscosity + 4f));
    }

    /// <summary>The dye program's scalar parameters for a frame.</summary>
    public void UpdateParticleParameters(in FluidSettings s)
    {
        Particles.SetFloat("_Dissipation", s.DyeDissipation);
        Particles.SetFloat("_ElapsedTime", s.ElapsedTime);
        Particles.SetFloat("_Speed", s.Speed);
    }

    /// <summary>A whole simulated frame: parameters, the velocity pipeline and the dye advection.</summary>
    public void Frame(IFluidFields f, FluidGrid velocity, FluidGrid particles, in FluidSettings s)
    {
        UpdateParameters(s);
        StepVelocity(f, velocity, s);
        UpdateParticleParameters(s);
        AdvectParticles(f, particles);
    }

    /// <summary>
    /// The velocity pipeline: boundaries, advection, vorticity and its confinement, the viscosity loop
    /// when viscosity is above 0, the projection, then the removal of the dynamic obstacle marks.
    /// </summary>
    public void StepVelocity(IFluidFields f, FluidGrid grid, in FluidSettings s)
    {
        var sim = Simulation;
        var vel = f.Velocity;
        int gx = grid.GroupsX, gy = grid.GroupsY;

        sim.SetBuffer(InitBoundariesKernel, "_VelocityIn", vel[f.VelocityRead]);
        sim.Dispatch(InitBoundariesKernel, gx, gy, 1);

        sim.SetBuffer(AdvectVelocityKernel, "_Obstacles", f.Obstacles);
        TransformVelocity(f, AdvectVelocityKernel, grid);

        sim.SetBuffer(CalcVorticityKernel, "_VelocityIn", vel[f.VelocityRead]);
        sim.SetBuffer(CalcVorticityKernel, "_Vorticity", f.Vorticity);
        sim.Dispatch(CalcVorticityKernel, gx, gy, 1);

        sim.SetBuffer(ApplyVorticityKernel, "_Vorticity", f.Vorticity);
        TransformVelocity(f, ApplyVorticityKernel, grid);

        // A NaN viscosity counts as not above 0.
        if (s.Viscosity > 0f)
        {
            for (int i = 0; i < s.Iterations; i++)
                TransformVelocity(f, ViscosityKernel, grid);
        }

        Project(f, grid, s.Iterations);

        sim.SetBuffer(ClearBufferKernel, "_Buffer", f.Obstacles);
        sim.Dispatch(ClearBufferKernel, gx, gy, 1);
    }

    /// <summary>Divergence, pressure reset, <paramref name="iterations"/> Jacobi steps and the gradient subtraction.</summary>
    public void Project(IFluidFields f, FluidGrid grid, int iterations)
    {
        var sim = Simulation;
        var vel = f.Velocity;
        var pres = f.Pressure;
        int gx = grid.GroupsX, gy = grid.GroupsY;

        sim.SetBuffer(DivergenceKernel, "_VelocityIn", vel[f.VelocityRead]);
        sim.SetBuffer(DivergenceKernel, "_Obstacles", f.Obstacles);
        sim.SetBuffer(DivergenceKernel, "_Divergence", f.Divergence);
        sim.Dispatch(DivergenceKernel, gx, gy, 1);

        // The solve always starts from zero pressure.
        sim.SetBuffer(ClearBufferKernel, "_Buffer", pres[f.PressureRead]);
        sim.Dispatch(ClearBufferKernel, gx, gy, 1);

        sim.SetBuffer(PoissonKernel, "_Divergence", f.Divergence);
        sim.SetBuffer(PoissonKernel, "_Obstacles", f.Obstacles);
        sim.DispatchSwapped(PoissonKernel, "_PressureIn", "_PressureOut", pres, ref f.PressureRead, ref f.PressureWrite, iterations, gx, gy);

        sim.SetBuffer(SubstractGradientKernel, "_PressureIn", pres[f.PressureRead]);
        sim.SetBuffer(SubstractGradientKernel, "_Obstacles", f.Obstacles);
        TransformVelocity(f, SubstractGradientKernel, grid);
    }

    /// <summary>The dye carried along the current velocity field.</summary>
    public void AdvectParticles(IFluidFields f, FluidGrid particles)
    {
        var dye = Particles;
        dye.SetBuffer(AdvectKernel, "_Obstacles", f.Obstacles);
        dye.SetBuffer(AdvectKernel, "_Velocity", f.Velocity[f.VelocityRead]);
        TransformParticles(f, AdvectKernel, particles);
    }

    /// <summary>A velocity splat of <paramref name="value"/> within <paramref name="radius"/> velocity cells.</summary>
    public void AddVelocity(IFluidFields f, FluidGrid grid, Vector2 position, Vector2 value, float radius)
    {
        SetSplat(Simulation, grid, position, radius);
        Simulation.SetFloats("_Value", value.X, value.Y);
        TransformVelocity(f, AddVelocityKernel, grid);
    }

    /// <summary>A dye splat of <paramref name="strength"/> within <paramref name="radius"/> dye cells.</summary>
    public void AddParticles(IFluidFields f, FluidGrid particles, Vector2 position, float radius, float strength)
    {
        SetSplat(Particles, particles, position, radius);
        Particles.SetFloat("_Value", strength);
        TransformParticles(f, AddParticlesKernel, particles);
    }

    /// <summary>Where a splat lands and how far it reaches, on the grid of <paramref name="program"/>.</summary>
    private static void SetSplat(ComputeProgram program, FluidGrid grid, Vector2 position, float radius)
    {
        program.SetFloats("_Position", position.X, position.Y);
        program.SetFloat("_Radius", radius);
        program.SetInts("_Size", grid.Width, grid.Height);
    }

    /// <summary>Marks a disc as obstacle; static marks survive the per-frame reset.</summary>
    public void AddObstacleCircle(IFluidFields f, FluidGrid grid, Vector2 position, float radius, bool isStatic)
    {
        var sim = Simulation;
        sim.SetFloats("_Position", position.X, position.Y);
        sim.SetFloat("_Radius", radius);
        sim.SetInt("_Static", isStatic ? 1 : 0);
        sim.SetBuffer(AddCircleObstacleKernel, "_Obstacles", f.Obstacles);
        sim.Dispatch(AddCircleObstacleKernel, grid.GroupsX, grid.GroupsY, 1);
    }

    /// <summary>Marks a triangle as obstacle; static marks survive the per-frame reset.</summary>
    public void AddObstacleTriangle(IFluidFields f, FluidGrid grid, Vector2 p1, Vector2 p2, Vector2 p3, bool isStatic)
    {
        var sim = Simulation;
        sim.SetFloats("_P1", p1.X, p1.Y);
        sim.SetFloats("_P2", p2.X, p2.Y);
        sim.SetFloats("_P3", p3.X, p3.Y);
        sim.SetInt("_Static", isStatic ? 1 : 0);
        sim.SetBuffer(AddTriangleObstacleKernel, "_Obstacles", f.Obstacles);
        sim.Dispatch(AddTriangleObstacleKernel, grid.GroupsX, grid.GroupsY, 1);
    }

    /// <summary>A velocity kernel from the current field into the other buffer, which then becomes current.</summary>
    private void TransformVelocity(IFluidFields f, int kernel, FluidGrid grid) =>
        Transform(Simulation, kernel, "_VelocityIn", "_VelocityOut", f.Velocity, ref f.VelocityRead, ref f.VelocityWrite, grid);

    /// <summary>A dye kernel from the current dye into the other buffer, which then becomes current.</summary>
    private void TransformParticles(IFluidFields f, int kernel, FluidGrid grid) =>
        Transform(Particles, kernel, "_ParticlesIn", "_ParticlesOut", f.Particles, ref f.ParticlesRead, ref f.ParticlesWrite, grid);

    /// <summary>Binds the READ and WRITE buffers of a pair, dispatches over the grid and swaps the roles.</summary>
    private static void Transform(ComputeProgram program, int kernel, string input, string output, ComputeBuffer[] pair, ref int read, ref int write, FluidGrid grid)
    {
        program.SetBuffer(kernel, input, pair[read]);
        program.SetBuffer(kernel, output, pair[write]);
        program.Dispatch(kernel, grid.GroupsX, grid.GroupsY, 1);
        Swap(ref read, ref write);
    }

    /// <summary>Exchanges the read and write roles of a pair.</summary>
    public static void Swap(ref int read, ref int write) => (read, write) = (write, read);
}
