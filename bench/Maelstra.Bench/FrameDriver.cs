using System.Numerics;
using Maelstra.Platform.Compute;

namespace Maelstra.Bench;

/// <summary>Settings of one simulated frame, as the simulation binds them.</summary>
public sealed record FrameSettings
{
    public float ElapsedTime { get; init; } = 1f / 60f;
    public float Speed { get; init; } = 500f;
    public float VelocityDissipation { get; init; } = 1f;
    public float DyeDissipation { get; init; } = 1f;
    public float Vorticity { get; init; } = 2f;
    public int Iterations { get; init; } = 50;
}

/// <summary>
/// Drives the two programs through the device API exactly as the simulation component does in a frame:
/// same kernels, bindings, group counts and read/write swaps, with nothing allocated per frame.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly ComputeProgram _sim;
    private readonly ComputeProgram _dye;
    private readonly int _addVelocity, _initBoundaries, _advectVelocity, _divergence, _clearBuffer, _poisson;
    private readonly int _substractGradient, _calcVorticity, _applyVorticity, _addCircle;
    private readonly int _advect, _addParticles;
    private readonly int _groupsX, _groupsY, _dyeGroupsX, _dyeGroupsY;
    private int _velocityRead;
    private int _pressureRead;
    private int _dyeRead;

    public FrameDriver(IComputeDevice device, int width, int height, int dyeWidth, int dyeHeight)
    {
        Width = width;
        Height = height;
        DyeWidth = dyeWidth;
        DyeHeight = dyeHeight;
        _sim = device.LoadProgram("MAELSTRA_SIMULATION");
        _dye = device.LoadProgram("MAELSTRA_PARTICLES");
        _addVelocity = _sim.FindKernel("AddVelocity");
        _initBoundaries = _sim.FindKernel("InitBoundaries");
        _advectVelocity = _sim.FindKernel("AdvectVelocity");
        _divergence = _sim.FindKernel("Divergence");
        _clearBuffer = _sim.FindKernel("ClearBuffer");
        _poisson = _sim.FindKernel("Poisson");
        _substractGradient = _sim.FindKernel("SubstractGradient");
        _calcVorticity = _sim.FindKernel("CalcVorticity");
        _applyVorticity = _sim.FindKernel("ApplyVorticity");
        _addCircle = _sim.FindKernel("AddCircleObstacle");
        _advect = _dye.FindKernel("Advect");
        _addParticles = _dye.FindKernel("AddParticles");

        _sim.GetKernelThreadGroupSizes(0, out uint tx, out _, out _);
        _groupsX = (int)MathF.Ceiling(width / (float)tx);
        _groupsY = (int)MathF.Ceiling(height / (float)tx);
        _dye.GetKernelThreadGroupSizes(0, out tx, out _, out _);
        _dyeGroupsX = (int)MathF.Ceiling(dyeWidth / (float)tx);
        _dyeGroupsY = (int)MathF.Ceiling(dyeHeight / (float)tx);

        int cells = width * height;
        Velocity = [device.CreateBuffer(cells, 8), device.CreateBuffer(cells, 8)];
        Divergence = device.CreateBuffer(cells, 4);
        Pressure = [device.CreateBuffer(cells, 4), device.CreateBuffer(cells, 4)];
        Obstacles = device.CreateBuffer(cells, 8);
        Vorticity = device.CreateBuffer(cells, 4);
        Dye = [device.CreateBuffer(dyeWidth * dyeHeight, 4), device.CreateBuffer(dyeWidth * dyeHeight, 4)];

        _sim.SetInts("_Size", width, height);
        _dye.SetInts("_ParticleSize", dyeWidth, dyeHeight);
        _dye.SetInts("_VelocitySize", width, height);
    }

    public int Width { get; }
    public int Height { get; }
    public int DyeWidth { get; }
    public int DyeHeight { get; }
    public ComputeBuffer[] Velocity { get; }
    public ComputeBuffer[] Pressure { get; }
    public ComputeBuffer Divergence { get; }
    public ComputeBuffer Obstacles { get; }
    public ComputeBuffer Vorticity { get; }
    public ComputeBuffer[] Dye { get; }
    public ComputeBuffer VelocityRead => Velocity[_velocityRead];
    public ComputeBuffer PressureRead => Pressure[_pressureRead];
    public ComputeBuffer DyeRead => Dye[_dyeRead];

    /// <summary>Steps 3 to 12 and 16 of a simulated frame (viscosity off).</summary>
    public void Frame(FrameSettings s)
    {
        _sim.SetFloat("_Dissipation", s.VelocityDissipation);
        _sim.SetFloat("_ElapsedTime", s.ElapsedTime);
        _sim.SetFloat("_Speed", s.Speed);
        _sim.SetFloat("_VorticityScale", s.Vorticity);
        _sim.SetFloat("_Alpha", float.PositiveInfinity);
        _sim.SetFloat("_rBeta", 0f);

        _sim.SetBuffer(_initBoundaries, "_VelocityIn", Velocity[_velocityRead]);
        _sim.Dispatch(_initBoundaries, _groupsX, _groupsY, 1);

        _sim.SetBuffer(_advectVelocity, "_Obstacles", Obstacles);
        _sim.SetBuffer(_advectVelocity, "_VelocityIn", Velocity[_velocityRead]);
        _sim.SetBuffer(_advectVelocity, "_VelocityOut", Velocity[1 - _velocityRead]);
        _sim.Dispatch(_advectVelocity, _groupsX, _groupsY, 1);
        _velocityRead = 1 - _velocityRead;

        _sim.SetBuffer(_calcVorticity, "_VelocityIn", Velocity[_velocityRead]);
        _sim.SetBuffer(_calcVorticity, "_Vorticity", Vorticity);
        _sim.Dispatch(_calcVorticity, _groupsX, _groupsY, 1);

        _sim.SetBuffer(_applyVorticity, "_VelocityIn", Velocity[_velocityRead]);
        _sim.SetBuffer(_applyVorticity, "_Vorticity", Vorticity);
        _sim.SetBuffer(_applyVorticity, "_VelocityOut", Velocity[1 - _velocityRead]);
        _sim.Dispatch(_applyVorticity, _groupsX, _groupsY, 1);
        _velocityRead = 1 - _velocityRead;

        _sim.SetBuffer(_divergence, "_VelocityIn", Velocity[_velocityRead]);
        _sim.SetBuffer(_divergence, "_Obstacles", Obstacles);
        _sim.SetBuffer(_divergence, "_Divergence", Divergence);
        _sim.Dispatch(_divergence, _groupsX, _groupsY, 1);

        _sim.SetBuffer(_clearBuffer, "_Buffer", Pressure[_pressureRead]);
        _sim.Dispatch(_clearBuffer, _groupsX, _groupsY, 1);

        _sim.SetBuffer(_poisson, "_Divergence", Divergence);
        _sim.SetBuffer(_poisson, "_Obstacles", Obstacles);
        for (int i = 0; i < s.Iterations; i++)
        {
            _sim.SetBuffer(_poisson, "_PressureIn", Pressure[_pressureRead]);
            _sim.SetBuffer(_poisson, "_PressureOut", Pressure[1 - _pressureRead]);
            _sim.Dispatch(_poisson, _groupsX, _groupsY, 1);
            _pressureRead = 1 - _pressureRead;
        }

        _sim.SetBuffer(_substractGradient, "_PressureIn", Pressure[_pressureRead]);
        _sim.SetBuffer(_substractGradient, "_VelocityIn", Velocity[_velocityRead]);
        _sim.SetBuffer(_substractGradient, "_VelocityOut", Velocity[1 - _velocityRead]);
        _sim.SetBuffer(_substractGradient, "_Obstacles", Obstacles);
        _sim.Dispatch(_substractGradient, _groupsX, _groupsY, 1);
        _velocityRead = 1 - _velocityRead;

        _sim.SetBuffer(_clearBuffer, "_Buffer", Obstacles);
        _sim.Dispatch(_clearBuffer, _groupsX, _groupsY, 1);

        _dye.SetFloat("_Dissipation", s.DyeDissipation);
        _dye.SetFloat("_ElapsedTime", s.ElapsedTime);
        _dye.SetFloat("_Speed", s.Speed);
        _dye.SetBuffer(_advect, "_Obstacles", Obstacles);
        _dye.SetBuffer(_advect, "_Velocity", Velocity[_velocityRead]);
        _dye.SetBuffer(_advect, "_ParticlesIn", Dye[_dyeRead]);
        _dye.SetBuffer(_advect, "_ParticlesOut", Dye[1 - _dyeRead]);
        _dye.Dispatch(_advect, _dyeGroupsX, _dyeGroupsY, 1);
        _dyeRead = 1 - _dyeRead;
    }

    public void AddVelocity(Vector2 position, Vector2 value, float radius)
    {
        _sim.SetFloats("_Position", position.X, position.Y);
        _sim.SetFloats("_Value", value.X, value.Y);
        _sim.SetFloat("_Radius", radius);
        _sim.SetBuffer(_addVelocity, "_VelocityIn", Velocity[_velocityRead]);
        _sim.SetBuffer(_addVelocity, "_VelocityOut", Velocity[1 - _velocityRead]);
        _sim.Dispatch(_addVelocity, _groupsX, _groupsY, 1);
        _velocityRead = 1 - _velocityRead;
    }

    public void AddDye(Vector2 position, float radius, float strength)
    {
        _dye.SetFloats("_Position", position.X, position.Y);
        _dye.SetFloat("_Value", strength);
        _dye.SetFloat("_Radius", radius);
        _dye.SetInts("_Size", DyeWidth, DyeHeight);
        _dye.SetBuffer(_addParticles, "_ParticlesIn", Dye[_dyeRead]);
        _dye.SetBuffer(_addParticles, "_ParticlesOut", Dye[1 - _dyeRead]);
        _dye.Dispatch(_addParticles, _dyeGroupsX, _dyeGroupsY, 1);
        _dyeRead = 1 - _dyeRead;
    }

    public void AddStaticCircle(Vector2 position, float radius)
    {
        _sim.SetFloats("_Position", position.X, position.Y);
        _sim.SetFloat("_Radius", radius);
        _sim.SetInt("_Static", 1);
        _sim.SetBuffer(_addCircle, "_Obstacles", Obstacles);
        _sim.Dispatch(_addCircle, _groupsX, _groupsY, 1);
    }

    /// <summary>A lively start: swirling splats of velocity, blobs of dye and one static obstacle.</summary>
    public void Seed()
    {
        var random = new Random(12345);
        float cells = Width / 16f;
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector2(0.1f + 0.8f * random.NextSingle(), 0.1f + 0.8f * random.NextSingle());
            var push = new Vector2(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) * 0.02f;
            AddVelocity(at, push, cells * (0.5f + random.NextSingle()));
            AddDye(at, DyeWidth / 16f * (0.5f + random.NextSingle()), 1f);
        }
        AddStaticCircle(new Vector2(0.3f, 0.6f), Width / 20f);
    }

    public void Dispose()
    {
        foreach (var b in (ComputeBuffer[])[.. Velocity, .. Pressure, Divergence, Obstacles, Vorticity, .. Dye])
            b.Release();
    }
}
