using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Support;

/// <summary>
/// A fluid core on a compute device (a CPU device of its own unless given one), with the accessors and
/// single-kernel dispatches that kernel tests want; whole steps run the simulation's own pipeline.
/// </summary>
public sealed class KernelRig : IDisposable
{
    private readonly bool _ownsDevice;

    /// <param name="extraCells">Cells allocated beyond the grid in every buffer, to catch writes past its end.</param>
    public KernelRig(int width, int height, int dyeWidth = 0, int dyeHeight = 0, IComputeDevice? device = null, int extraCells = 0)
    {
        _ownsDevice = device is null;
        Device = device ?? new CpuComputeDevice();
        Core = FluidCore.Create(Device, width, height, dyeWidth > 0 ? dyeWidth : width, dyeHeight > 0 ? dyeHeight : height, extraCells);
        // Single "AddParticles" dispatches in the tests find the dye grid size already bound.
        Dye.SetInts("_Size", DyeWidth, DyeHeight);
        SetStepParameters(new FluidSettings());
    }

    public IComputeDevice Device { get; }
    public FluidCore Core { get; }
    public ComputeProgram Sim => Core.Simulation;
    public ComputeProgram Dye => Core.Particles;
    public int Width => Core.VelocityGrid.Width;
    public int Height => Core.VelocityGrid.Height;
    public int DyeWidth => Core.ParticlesGrid.Width;
    public int DyeHeight => Core.ParticlesGrid.Height;
    public int GroupsX => Core.VelocityGrid.GroupsX;
    public int GroupsY => Core.VelocityGrid.GroupsY;
    public int DyeGroupsX => Core.ParticlesGrid.GroupsX;
    public int DyeGroupsY => Core.ParticlesGrid.GroupsY;
    public ComputeBuffer[] Velocity => Core.VelocityBuffers!;
    public ComputeBuffer[] Pressure => Core.PressureBuffers!;
    public ComputeBuffer Divergence => Core.DivergenceBuffer!;
    public ComputeBuffer Vorticity => Core.VorticityBuffer!;
    public ComputeBuffer Obstacles => Core.ObstaclesBuffer!;
    public ComputeBuffer[] DyeBuffers => Core.ParticlesBuffers!;

    public ComputeBuffer VelocityRead => Velocity[Core.VelocityRead];
    public ComputeBuffer VelocityWrite => Velocity[Core.VelocityWrite];
    public ComputeBuffer PressureRead => Pressure[Core.PressureRead];
    public ComputeBuffer PressureWrite => Pressure[Core.PressureWrite];
    public ComputeBuffer DyeRead => DyeBuffers[Core.ParticlesRead];
    public ComputeBuffer DyeWrite => DyeBuffers[Core.ParticlesWrite];

    public int Cell(int x, int y) => x + y * Width;

    public int DyeCell(int x, int y) => x + y * DyeWidth;

    public void SetStepParameters(in FluidSettings s)
    {
        Core.UpdateParameters(s);
        Core.UpdateParticleParameters(s);
    }

    /// <summary>One simulated frame: the velocity pipeline, obstacle reset and dye advection (allocates nothing).</summary>
    public void Step(in FluidSettings s) => Core.Frame(s);

    /// <summary>Divergence, pressure reset, the Jacobi iterations and the gradient subtraction.</summary>
    public void Project(int iterations) => Core.Project(iterations);

    public void AdvectDye() => Core.AdvectParticles();

    public void AddVelocity(Vector2 position, Vector2 value, float radius) => Core.AddVelocity(position, value, radius);

    public void AddDye(Vector2 position, float radius, float strength) => Core.AddParticles(position, radius, strength);

    public void AddCircle(Vector2 position, float radius, bool isStatic) => Core.AddObstacleCircle(position, radius, isStatic);

    public void AddTriangle(Vector2 p1, Vector2 p2, Vector2 p3, bool isStatic) => Core.AddObstacleTriangle(p1, p2, p3, isStatic);

    /// <summary>Runs "Divergence" on the current velocity and returns the L2 norm of the result.</summary>
    public double DivergenceNorm()
    {
        Dispatch(Sim, "Divergence", ("_VelocityIn", VelocityRead), ("_Obstacles", Obstacles), ("_Divergence", Divergence));
        return Math.Sqrt(Read(Divergence).Sum(d => (double)d * d));
    }

    public void FlipVelocity() => FluidStep.Swap(ref Core.VelocityRead, ref Core.VelocityWrite);

    public void Dispatch(ComputeProgram program, string kernel, params (string Name, ComputeBuffer Buffer)[] bindings) =>
        Dispatch(program, kernel, GroupsX, GroupsY, bindings);

    public static void Dispatch(ComputeProgram program, string kernel, int groupsX, int groupsY, params (string Name, ComputeBuffer Buffer)[] bindings) =>
        Dispatch(program, kernel, groupsX, groupsY, 1, bindings);

    public static void Dispatch(ComputeProgram program, string kernel, int groupsX, int groupsY, int groupsZ, params (string Name, ComputeBuffer Buffer)[] bindings)
    {
        int k = program.FindKernel(kernel);
        foreach (var (name, buffer) in bindings)
            program.SetBuffer(k, name, buffer);
        program.Dispatch(k, groupsX, groupsY, groupsZ);
    }

    public static float[] Read(ComputeBuffer buffer)
    {
        var data = new float[buffer.Count * buffer.Stride / 4];
        buffer.GetData(data);
        return data;
    }

    /// <summary>Every field of the rig, for comparing two runs.</summary>
    public float[][] Snapshot() =>
        [Read(Velocity[0]), Read(Velocity[1]), Read(Pressure[0]), Read(Pressure[1]), Read(Divergence), Read(Vorticity),
         Read(Obstacles), Read(DyeBuffers[0]), Read(DyeBuffers[1])];

    /// <summary>A reproducible velocity field with components in [-1, 1].</summary>
    public void FillRandomVelocity(int seed)
    {
        var random = new Random(seed);
        var data = new float[VelocityRead.Count * 2];
        for (int i = 0; i < data.Length; i++)
            data[i] = (float)(random.NextDouble() * 2 - 1);
        VelocityRead.SetData(data);
    }

    /// <summary>
    /// Every field seeded with values in [-1, 1], the step parameters of a stirred frame, and walls of
    /// static and moving obstacles: the state two runs of a kernel are compared from.
    /// </summary>
    public void SeedForComparison()
    {
        Fill(VelocityRead, 1);
        Fill(PressureRead, 2);
        Fill(Divergence, 3);
        Fill(Vorticity, 4);
        Fill(DyeRead, 5);
        SetStepParameters(new FluidSettings { ElapsedTime = 0.05f, Speed = 40f, Vorticity = 3f, Viscosity = 0.2f, VelocityDissipation = 0.99f, DyeDissipation = 0.98f });
        AddCircle(new Vector2(0.3f, 0.45f), 4f, isStatic: true);
        AddTriangle(new Vector2(0.6f, 0.35f), new Vector2(0.95f, 0.5f), new Vector2(0.7f, 0.62f), isStatic: false);
        AddCircle(new Vector2(1f, 0.55f), 2.5f, isStatic: false);
    }

    private static void Fill(ComputeBuffer buffer, int seed)
    {
        var random = new Random(seed);
        var data = new float[buffer.Count * buffer.Stride / 4];
        for (int i = 0; i < data.Length; i++)
            data[i] = (float)(random.NextDouble() * 2 - 1);
        buffer.SetData(data);
    }

    public void Dispose()
    {
        if (_ownsDevice)
            Device.Dispose();
        else
            Core.Dispose();
    }
}
