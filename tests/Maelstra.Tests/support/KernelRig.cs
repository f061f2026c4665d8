using System.Numerics;
using Maelstra.Platform.Compute;

namespace Maelstra.Tests.Support;

/// <summary>
/// Both fluid programs on a CPU device with their buffers, driven the way the simulation drives them
/// (same bindings, same read/write swaps), so kernel tests can run single kernels or whole steps.
/// </summary>
public sealed class KernelRig : IDisposable
{
    private readonly bool _ownsDevice;
    private int _velocityRead;
    private int _pressureRead;
    private int _dyeRead;
    private readonly int _initBoundaries, _advectVelocity, _calcVorticity, _applyVorticity, _viscosity;
    private readonly int _divergence, _clearBuffer, _poisson, _substractGradient, _advect, _addVelocity;

    /// <param name="extraCells">Cells allocated beyond the grid in every buffer, to catch writes past its end.</param>
    public KernelRig(int width, int height, int dyeWidth = 0, int dyeHeight = 0, CpuComputeDevice? device = null, int extraCells = 0)
    {
        _ownsDevice = device is null;
        Device = device ?? new CpuComputeDevice();
        Width = width;
        Height = height;
        DyeWidth = dyeWidth > 0 ? dyeWidth : width;
        DyeHeight = dyeHeight > 0 ? dyeHeight : height;
        GroupsX = (width + 7) / 8;
        GroupsY = (height + 7) / 8;
        DyeGroupsX = (DyeWidth + 7) / 8;
        DyeGroupsY = (DyeHeight + 7) / 8;

        Sim = Device.LoadProgram("MAELSTRA_SIMULATION");
        Dye = Device.LoadProgram("MAELSTRA_PARTICLES");
        int cells = width * height + extraCells;
        Velocity = [Device.CreateBuffer(cells, 8), Device.CreateBuffer(cells, 8)];
        Pressure = [Device.CreateBuffer(cells, 4), Device.CreateBuffer(cells, 4)];
        Divergence = Device.CreateBuffer(cells, 4);
        Vorticity = Device.CreateBuffer(cells, 4);
        Obstacles = Device.CreateBuffer(cells, 8);
        DyeBuffers = [Device.CreateBuffer(DyeWidth * DyeHeight + extraCells, 4), Device.CreateBuffer(DyeWidth * DyeHeight + extraCells, 4)];

        _initBoundaries = Sim.FindKernel("InitBoundaries");
        _advectVelocity = Sim.FindKernel("AdvectVelocity");
        _calcVorticity = Sim.FindKernel("CalcVorticity");
        _applyVorticity = Sim.FindKernel("ApplyVorticity");
        _viscosity = Sim.FindKernel("Viscosity");
        _divergence = Sim.FindKernel("Divergence");
        _clearBuffer = Sim.FindKernel("ClearBuffer");
        _poisson = Sim.FindKernel("Poisson");
        _substractGradient = Sim.FindKernel("SubstractGradient");
        _advect = Dye.FindKernel("Advect");
        _addVelocity = Sim.FindKernel("AddVelocity");

        Sim.SetInts("_Size", width, height);
        Dye.SetInts("_ParticleSize", DyeWidth, DyeHeight);
        Dye.SetInts("_VelocitySize", width, height);
        Dye.SetInts("_Size", DyeWidth, DyeHeight);
        SetStepParameters(new StepSettings());
    }

    public CpuComputeDevice Device { get; }
    public ComputeProgram Sim { get; }
    public ComputeProgram Dye { get; }
    public int Width { get; }
    public int Height { get; }
    public int DyeWidth { get; }
    public int DyeHeight { get; }
    public int GroupsX { get; }
    public int GroupsY { get; }
    public int DyeGroupsX { get; }
    public int DyeGroupsY { get; }
    public ComputeBuffer[] Velocity { get; }
    public ComputeBuffer[] Pressure { get; }
    public ComputeBuffer Divergence { get; }
    public ComputeBuffer Vorticity { get; }
    public ComputeBuffer Obstacles { get; }
    public ComputeBuffer[] DyeBuffers { get; }

    public ComputeBuffer VelocityRead => Velocity[_velocityRead];
    public ComputeBuffer VelocityWrite => Velocity[1 - _velocityRead];
    public ComputeBuffer PressureRead => Pressure[_pressureRead];
    public ComputeBuffer PressureWrite => Pressure[1 - _pressureRead];
    public ComputeBuffer DyeRead => DyeBuffers[_dyeRead];
    public ComputeBuffer DyeWrite => DyeBuffers[1 - _dyeRead];

    public int Cell(int x, int y) => x + y * Width;

    public int DyeCell(int x, int y) => x + y * DyeWidth;

    public void SetStepParameters(StepSettings s)
    {
        Sim.SetFloat("_Dissipation", s.VelocityDissipation);
        Sim.SetFloat("_ElapsedTime", s.ElapsedTime);
        Sim.SetFloat("_Speed", s.Speed);
        Sim.SetFloat("_VorticityScale", s.Vorticity);
        Sim.SetFloat("_Alpha", 1f / s.Viscosity);
        Sim.SetFloat("_rBeta", 1f / (1f / s.Viscosity + 4f));
        Dye.SetFloat("_Dissipation", s.DyeDissipation);
        Dye.SetFloat("_ElapsedTime", s.ElapsedTime);
        Dye.SetFloat("_Speed", s.Speed);
    }

    /// <summary>One simulated frame: the velocity pipeline, obstacle reset and dye advection (allocates nothing).</summary>
    public void Step(StepSettings s)
    {
        SetStepParameters(s);
        Sim.SetBuffer(_initBoundaries, "_VelocityIn", VelocityRead);
        Sim.Dispatch(_initBoundaries, GroupsX, GroupsY, 1);

        Sim.SetBuffer(_advectVelocity, "_Obstacles", Obstacles);
        Sim.SetBuffer(_advectVelocity, "_VelocityIn", VelocityRead);
        Sim.SetBuffer(_advectVelocity, "_VelocityOut", VelocityWrite);
        Sim.Dispatch(_advectVelocity, GroupsX, GroupsY, 1);
        FlipVelocity();

        Sim.SetBuffer(_calcVorticity, "_VelocityIn", VelocityRead);
        Sim.SetBuffer(_calcVorticity, "_Vorticity", Vorticity);
        Sim.Dispatch(_calcVorticity, GroupsX, GroupsY, 1);

        Sim.SetBuffer(_applyVorticity, "_VelocityIn", VelocityRead);
        Sim.SetBuffer(_applyVorticity, "_Vorticity", Vorticity);
        Sim.SetBuffer(_applyVorticity, "_VelocityOut", VelocityWrite);
        Sim.Dispatch(_applyVorticity, GroupsX, GroupsY, 1);
        FlipVelocity();

        if (s.Viscosity > 0)
        {
            for (int i = 0; i < s.Iterations; i++)
            {
                Sim.SetBuffer(_viscosity, "_VelocityIn", VelocityRead);
                Sim.SetBuffer(_viscosity, "_VelocityOut", VelocityWrite);
                Sim.Dispatch(_viscosity, GroupsX, GroupsY, 1);
                FlipVelocity();
            }
        }
        Project(s.Iterations);
        Sim.SetBuffer(_clearBuffer, "_Buffer", Obstacles);
        Sim.Dispatch(_clearBuffer, GroupsX, GroupsY, 1);
        AdvectDye();
    }

    /// <summary>Divergence, pressure reset, the Jacobi iterations and the gradient subtraction.</summary>
    public void Project(int iterations)
    {
        Sim.SetBuffer(_divergence, "_VelocityIn", VelocityRead);
        Sim.SetBuffer(_divergence, "_Obstacles", Obstacles);
        Sim.SetBuffer(_divergence, "_Divergence", Divergence);
        Sim.Dispatch(_divergence, GroupsX, GroupsY, 1);

        Sim.SetBuffer(_clearBuffer, "_Buffer", PressureRead);
        Sim.Dispatch(_clearBuffer, GroupsX, GroupsY, 1);

        Sim.SetBuffer(_poisson, "_Divergence", Divergence);
        Sim.SetBuffer(_poisson, "_Obstacles", Obstacles);
        for (int i = 0; i < iterations; i++)
        {
            Sim.SetBuffer(_poisson, "_PressureIn", PressureRead);
            Sim.SetBuffer(_poisson, "_PressureOut", PressureWrite);
            Sim.Dispatch(_poisson, GroupsX, GroupsY, 1);
            _pressureRead = 1 - _pressureRead;
        }

        Sim.SetBuffer(_substractGradient, "_PressureIn", PressureRead);
        Sim.SetBuffer(_substractGradient, "_VelocityIn", VelocityRead);
        Sim.SetBuffer(_substractGradient, "_VelocityOut", VelocityWrite);
        Sim.SetBuffer(_substractGradient, "_Obstacles", Obstacles);
        Sim.Dispatch(_substractGradient, GroupsX, GroupsY, 1);
        FlipVelocity();
    }

    public void AdvectDye()
    {
        Dye.SetBuffer(_advect, "_Obstacles", Obstacles);
        Dye.SetBuffer(_advect, "_Velocity", VelocityRead);
        Dye.SetBuffer(_advect, "_ParticlesIn", DyeRead);
        Dye.SetBuffer(_advect, "_ParticlesOut", DyeWrite);
        Dye.Dispatch(_advect, DyeGroupsX, DyeGroupsY, 1);
        _dyeRead = 1 - _dyeRead;
    }

    public void AddVelocity(Vector2 position, Vector2 value, float radius)
    {
        Sim.SetFloats("_Position", position.X, position.Y);
        Sim.SetFloats("_Value", value.X, value.Y);
        Sim.SetFloat("_Radius", radius);
        Sim.SetBuffer(_addVelocity, "_VelocityIn", VelocityRead);
        Sim.SetBuffer(_addVelocity, "_VelocityOut", VelocityWrite);
        Sim.Dispatch(_addVelocity, GroupsX, GroupsY, 1);
        FlipVelocity();
    }

    public void AddDye(Vector2 position, float radius, float strength)
    {
        Dye.SetFloats("_Position", position.X, position.Y);
        Dye.SetFloat("_Value", strength);
        Dye.SetFloat("_Radius", radius);
        Dispatch(Dye, "AddParticles", DyeGroupsX, DyeGroupsY, ("_ParticlesIn", DyeRead), ("_ParticlesOut", DyeWrite));
        _dyeRead = 1 - _dyeRead;
    }

    public void AddCircle(Vector2 position, float radius, bool isStatic)
    {
        Sim.SetFloats("_Position", position.X, position.Y);
        Sim.SetFloat("_Radius", radius);
        Sim.SetInt("_Static", isStatic ? 1 : 0);
        Dispatch(Sim, "AddCircleObstacle", ("_Obstacles", Obstacles));
    }

    public void AddTriangle(Vector2 p1, Vector2 p2, Vector2 p3, bool isStatic)
    {
        Sim.SetFloats("_P1", p1.X, p1.Y);
        Sim.SetFloats("_P2", p2.X, p2.Y);
        Sim.SetFloats("_P3", p3.X, p3.Y);
        Sim.SetInt("_Static", isStatic ? 1 : 0);
        Dispatch(Sim, "AddTriangleObstacle", ("_Obstacles", Obstacles));
    }

    /// <summary>Runs "Divergence" on the current velocity and returns the L2 norm of the result.</summary>
    public double DivergenceNorm()
    {
        Dispatch(Sim, "Divergence", ("_VelocityIn", VelocityRead), ("_Obstacles", Obstacles), ("_Divergence", Divergence));
        return Math.Sqrt(Read(Divergence).Sum(d => (double)d * d));
    }

    public void FlipVelocity() => _velocityRead = 1 - _velocityRead;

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
        {
            foreach (var b in (ComputeBuffer[])[.. Velocity, .. Pressure, Divergence, Vorticity, Obstacles, .. DyeBuffers])
                b.Release();
        }
    }
}

public sealed record StepSettings
{
    public float ElapsedTime { get; init; } = 1f / 60f;
    public float Speed { get; init; } = 500f;
    public float VelocityDissipation { get; init; } = 1f;
    public float DyeDissipation { get; init; } = 1f;
    public float Vorticity { get; init; }
    public float Viscosity { get; init; }
    public int Iterations { get; init; } = 50;
}
