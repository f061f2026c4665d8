using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Support;

/// <summary>
/// Both fluid programs on a CPU device with their buffers, driven through the simulation's own pipeline
/// (same bindings, same read/write swaps), so kernel tests can run single kernels or whole steps.
/// </summary>
public sealed class KernelRig : IDisposable
{
    private readonly bool _ownsDevice;
    private readonly FluidFields _fields;
    private readonly FluidGrid _grid;
    private readonly FluidGrid _dyeGrid;

    /// <param name="extraCells">Cells allocated beyond the grid in every buffer, to catch writes past its end.</param>
    public KernelRig(int width, int height, int dyeWidth = 0, int dyeHeight = 0, CpuComputeDevice? device = null, int extraCells = 0)
    {
        _ownsDevice = device is null;
        Device = device ?? new CpuComputeDevice();
        Width = width;
        Height = height;
        DyeWidth = dyeWidth > 0 ? dyeWidth : width;
        DyeHeight = dyeHeight > 0 ? dyeHeight : height;

        Sim = Device.LoadProgram("MAELSTRA_SIMULATION");
        Dye = Device.LoadProgram("MAELSTRA_PARTICLES");
        Pipeline = new FluidStep(Sim, Dye);
        _grid = FluidGrid.Of(Sim, width, height);
        _dyeGrid = FluidGrid.Of(Dye, DyeWidth, DyeHeight);
        _fields = new FluidFields(Device, width * height, DyeWidth * DyeHeight, extraCells);

        Pipeline.BindVelocitySize(_grid);
        Pipeline.BindParticleSize(_dyeGrid);
        Pipeline.BindVelocitySizeForParticles(_grid);
        Dye.SetInts("_Size", DyeWidth, DyeHeight);
        SetStepParameters(new FluidSettings());
    }

    public CpuComputeDevice Device { get; }
    public ComputeProgram Sim { get; }
    public ComputeProgram Dye { get; }
    public int Width { get; }
    public int Height { get; }
    public int DyeWidth { get; }
    public int DyeHeight { get; }
    public FluidStep Pipeline { get; }
    public int GroupsX => _grid.GroupsX;
    public int GroupsY => _grid.GroupsY;
    public int DyeGroupsX => _dyeGrid.GroupsX;
    public int DyeGroupsY => _dyeGrid.GroupsY;
    public ComputeBuffer[] Velocity => _fields.Velocity;
    public ComputeBuffer[] Pressure => _fields.Pressure;
    public ComputeBuffer Divergence => _fields.Divergence;
    public ComputeBuffer Vorticity => _fields.Vorticity;
    public ComputeBuffer Obstacles => _fields.Obstacles;
    public ComputeBuffer[] DyeBuffers => _fields.Particles;

    public ComputeBuffer VelocityRead => Velocity[_fields.VelocityRead];
    public ComputeBuffer VelocityWrite => Velocity[_fields.VelocityWrite];
    public ComputeBuffer PressureRead => Pressure[_fields.PressureRead];
    public ComputeBuffer PressureWrite => Pressure[_fields.PressureWrite];
    public ComputeBuffer DyeRead => DyeBuffers[_fields.ParticlesRead];
    public ComputeBuffer DyeWrite => DyeBuffers[_fields.ParticlesWrite];

    public int Cell(int x, int y) => x + y * Width;

    public int DyeCell(int x, int y) => x + y * DyeWidth;

    public void SetStepParameters(in FluidSettings s)
    {
        Pipeline.UpdateParameters(s);
        Pipeline.UpdateParticleParameters(s);
    }

    /// <summary>One simulated frame: the velocity pipeline, obstacle reset and dye advection (allocates nothing).</summary>
    public void Step(in FluidSettings s) => Pipeline.Frame(_fields, _grid, _dyeGrid, s);

    /// <summary>Divergence, pressure reset, the Jacobi iterations and the gradient subtraction.</summary>
    public void Project(int iterations) => Pipeline.Project(_fields, _grid, iterations);

    public void AdvectDye() => Pipeline.AdvectParticles(_fields, _dyeGrid);

    public void AddVelocity(Vector2 position, Vector2 value, float radius) =>
        Pipeline.AddVelocity(_fields, _grid, position, value, radius);

    public void AddDye(Vector2 position, float radius, float strength) =>
        Pipeline.AddParticles(_fields, _dyeGrid, position, radius, strength);

    public void AddCircle(Vector2 position, float radius, bool isStatic) =>
        Pipeline.AddObstacleCircle(_fields, _grid, position, radius, isStatic);

    public void AddTriangle(Vector2 p1, Vector2 p2, Vector2 p3, bool isStatic) =>
        Pipeline.AddObstacleTriangle(_fields, _grid, p1, p2, p3, isStatic);

    /// <summary>Runs "Divergence" on the current velocity and returns the L2 norm of the result.</summary>
    public double DivergenceNorm()
    {
        Dispatch(Sim, "Divergence", ("_VelocityIn", VelocityRead), ("_Obstacles", Obstacles), ("_Divergence", Divergence));
        return Math.Sqrt(Read(Divergence).Sum(d => (double)d * d));
    }

    public void FlipVelocity() => FluidStep.Swap(ref _fields.VelocityRead, ref _fields.VelocityWrite);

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

    public void Dispose()
    {
        if (_ownsDevice)
            Device.Dispose();
        else
            _fields.Dispose();
    }
}
