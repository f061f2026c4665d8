using Maelstra.Platform.Compute;

namespace Maelstra.Sim;

/// <summary>
/// The fluid on a compute device, set up in one place: both programs and their pipeline, both grids,
/// every field buffer with its read/write roles, and the grid sizes bound on the programs. The
/// simulation component, the kernel tests and the benchmark all build their fluid from it.
/// </summary>
public sealed class FluidCore : IFluidFields, IDisposable
{
    public const string SimulationProgramName = "MAELSTRA_SIMULATION";
    public const string ParticlesProgramName = "MAELSTRA_PARTICLES";

    private FluidStep? _step;
    private ComputeBuffer[]? _velocity;
    private ComputeBuffer[]? _pressure;
    private ComputeBuffer? _divergence;
    private ComputeBuffer? _vorticity;
    private ComputeBuffer? _obstacles;
    private ComputeBuffer[]? _particles;
    private int _velocityRead;
    private int _velocityWrite = 1;
    private int _pressureRead;
    private int _pressureWrite = 1;
    private int _particlesRead;
    private int _particlesWrite = 1;

    /// <summary>Loads both programs, private to this core; kernels, grids and buffers come later.</summary>
    public FluidCore(IComputeDevice device)
    {
        Device = device;
        Simulation = device.LoadProgram(SimulationProgramName);
        Particles = device.LoadProgram(ParticlesProgramName);
    }

    /// <summary>
    /// A fluid ready to step: kernels found, both grids sized and bound, every buffer made (the dye pair
    /// too). <paramref name="extraCells"/> cells beyond each grid in every buffer catch writes past its end.
    /// </summary>
    public static FluidCore Create(IComputeDevice device, int width, int height, int dyeWidth, int dyeHeight, int extraCells = 0)
    {
        var core = new FluidCore(device) { ExtraCells = extraCells };
        core.FindKernels();
        core.SizeParticles(dyeWidth, dyeHeight);
        core.SizeVelocity(width, height);
        core.CreateBuffersIfNeeded();
        core.CreateParticlesIfNeeded();
        return core;
    }

    public IComputeDevice Device { get; }

    /// <summary>The velocity program "MAELSTRA_SIMULATION".</summary>
    public ComputeProgram Simulation { get; }

    /// <summary>The dye program "MAELSTRA_PARTICLES".</summary>
    public ComputeProgram Particles { get; }

    /// <summary>The frame pipeline over both programs; there once <see cref="FindKernels"/> has run.</summary>
    public FluidStep? Step => _step;

    /// <summary>Cells allocated beyond each grid in every buffer made from now on.</summary>
    public int ExtraCells { get; init; }

    /// <summary>The velocity grid; all zero until <see cref="SizeVelocity"/>.</summary>
    public FluidGrid VelocityGrid { get; private set; }

    /// <summary>The dye grid; all zero until <see cref="SizeParticles"/>.</summary>
    public FluidGrid ParticlesGrid { get; private set; }

    public ComputeBuffer[]? VelocityBuffers => _velocity;
    public ComputeBuffer[]? PressureBuffers => _pressure;
    public ComputeBuffer? DivergenceBuffer => _divergence;
    public ComputeBuffer? VorticityBuffer => _vorticity;
    public ComputeBuffer? ObstaclesBuffer => _obstacles;
    public ComputeBuffer[]? ParticlesBuffers => _particles;

    public ref int VelocityRead => ref _velocityRead;
    public ref int VelocityWrite => ref _velocityWrite;
    public ref int PressureRead => ref _pressureRead;
    public ref int PressureWrite => ref _pressureWrite;
    public ref int ParticlesRead => ref _particlesRead;
    public ref int ParticlesWrite => ref _particlesWrite;

    /// <summary>Finds every kernel of both programs by name.</summary>
    public void FindKernels() => _step ??= new FluidStep(Simulation, Particles);

    /// <summary>Sizes the velocity grid (group counts from the program's kernel 0) and binds its size on both programs.</summary>
    public void SizeVelocity(int width, int height)
    {
        VelocityGrid = FluidGrid.Of(Simulation, width, height);
        Simulation.SetInts("_Size", width, height);
        Particles.SetInts("_VelocitySize", width, height);
    }

    /// <summary>Sizes the dye grid (group counts from the program's kernel 0) and binds it as "_ParticleSize".</summary>
    public void SizeParticles(int width, int height)
    {
        ParticlesGrid = FluidGrid.Of(Particles, width, height);
        Particles.SetInts("_ParticleSize", width, height);
    }

    /// <summary>Creates the velocity-side buffers that do not exist yet, sized to the velocity grid.</summary>
    public void CreateBuffersIfNeeded()
    {
        _velocity ??= [VelocityField(ElementKind.Float2), VelocityField(ElementKind.Float2)];
        _divergence ??= VelocityField(ElementKind.Float);
        _pressure ??= [VelocityField(ElementKind.Float), VelocityField(ElementKind.Float)];
        _obstacles ??= VelocityField(ElementKind.Float2);
        _vorticity ??= VelocityField(ElementKind.Float);
    }

    /// <summary>Creates the dye pair, sized to the dye grid, when it does not exist.</summary>
    public void CreateParticlesIfNeeded()
    {
        var grid = ParticlesGrid;
        _particles ??= [Device.CreateGrid(grid.Width, grid.Height, ElementKind.Float, ExtraCells),
            Device.CreateGrid(grid.Width, grid.Height, ElementKind.Float, ExtraCells)];
    }

    private ComputeBuffer VelocityField(ElementKind element) =>
        Device.CreateGrid(VelocityGrid.Width, VelocityGrid.Height, element, ExtraCells);

    /// <summary>Releases the dye pair, so the next <see cref="CreateParticlesIfNeeded"/> makes it anew.</summary>
    public void ReleaseParticles() => ReleasePair(ref _particles);

    /// <summary>Releases every buffer; the programs and grids stay.</summary>
    public void Release()
    {
        ReleasePair(ref _velocity);
        ReleaseOne(ref _divergence);
        ReleasePair(ref _pressure);
        ReleaseOne(ref _obstacles);
        ReleaseOne(ref _vorticity);
        ReleasePair(ref _particles);
    }

    public void Dispose() => Release();

    /// <summary>The velocity program's scalar parameters for a frame.</summary>
    public void UpdateParameters(in FluidSettings s) => Kernels.UpdateParameters(s);

    /// <summary>The dye program's scalar parameters for a frame.</summary>
    public void UpdateParticleParameters(in FluidSettings s) => Kernels.UpdateParticleParameters(s);

    /// <summary>A whole simulated frame: parameters, the velocity pipeline and the dye advection.</summary>
    public void Frame(in FluidSettings s) => Kernels.Frame(this, VelocityGrid, ParticlesGrid, s);

    /// <summary>The velocity pipeline of a frame, its parameters already set.</summary>
    public void StepVelocity(in FluidSettings s) => Kernels.StepVelocity(this, VelocityGrid, s);

    /// <summary>Divergence, pressure reset, <paramref name="iterations"/> Jacobi steps and the gradient subtraction.</summary>
    public void Project(int iterations) => Kernels.Project(this, VelocityGrid, iterations);

    /// <summary>The dye carried along the current velocity, with the dye parameters already set.</summary>
    public void AdvectParticles() => Kernels.AdvectParticles(this, ParticlesGrid);

    public void AddVelocity(Vector2 position, Vector2 value, float radius) =>
        Kernels.AddVelocity(this, VelocityGrid, position, value, radius);

    public void AddParticles(Vector2 position, float radius, float strength) =>
        Kernels.AddParticles(this, ParticlesGrid, position, radius, strength);

    public void AddObstacleCircle(Vector2 position, float radius, bool isStatic) =>
        Kernels.AddObstacleCircle(this, VelocityGrid, position, radius, isStatic);

    public void AddObstacleTriangle(Vector2 p1, Vector2 p2, Vector2 p3, bool isStatic) =>
        Kernels.AddObstacleTriangle(this, VelocityGrid, p1, p2, p3, isStatic);

    private FluidStep Kernels => _step ?? throw new InvalidOperationException("the fluid's kernels are not found yet");

    ComputeBuffer[] IFluidFields.Velocity => _velocity ?? throw Missing("velocity");
    ComputeBuffer[] IFluidFields.Pressure => _pressure ?? throw Missing("pressure");
    ComputeBuffer IFluidFields.Divergence => _divergence ?? throw Missing("divergence");
    ComputeBuffer IFluidFields.Vorticity => _vorticity ?? throw Missing("vorticity");
    ComputeBuffer IFluidFields.Obstacles => _obstacles ?? throw Missing("obstacle");
    ComputeBuffer[] IFluidFields.Particles => _particles ?? throw Missing("dye");

    private static InvalidOperationException Missing(string field) => new($"the fluid's {field} buffers are not created yet");

    private static void ReleasePair(ref ComputeBuffer[]? pair)
    {
        if (pair is { Length: 2 })
        {
            pair[0]?.Release();
            pair[1]?.Release();
        }
        pair = null;
    }

    private static void ReleaseOne(ref ComputeBuffer? buffer)
    {
        buffer?.Release();
        buffer = null;
    }
}
