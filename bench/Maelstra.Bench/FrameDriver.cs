/*
 * Runs fluid frames straight on FluidStep and FluidFields, without the scene or a window. The
 * constructor loads both programs, works out a grid for the velocity and one for the dye,
 * allocates the buffers and binds the sizes; after that Frame and the Add methods only pass this
 * shared state on to the step. Call Seed, or some Add methods, before Frame for a fluid that has
 * something in it.
 */
using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Bench;

/// <summary>
/// Drives the two programs through the device API exactly as the simulation component does in a frame:
/// same kernels, bindings, group counts and read/write swaps, with nothing allocated per frame.
/// </summary>
public sealed class FrameDriver : IDisposable
{
    private readonly FluidStep _step;
    private readonly FluidFields _fields;
    private readonly FluidGrid _grid;
    private readonly FluidGrid _dyeGrid;

    public FrameDriver(IComputeDevice device, int width, int height, int dyeWidth, int dyeHeight)
    {
        Width = width;
        Height = height;
        DyeWidth = dyeWidth;
        DyeHeight = dyeHeight;
        _step = new FluidStep(device.LoadProgram("MAELSTRA_SIMULATION"), device.LoadProgram("MAELSTRA_PARTICLES"));
        _grid = FluidGrid.Of(_step.Simulation, width, height);
        _dyeGrid = FluidGrid.Of(_step.Particles, dyeWidth, dyeHeight);
        // The buffers hold one entry count per grid, so 512x288 velocity cells give 147,456.
        _fields = new FluidFields(device, width * height, dyeWidth * dyeHeight);
        _step.BindVelocitySize(_grid);
        _step.BindParticleSize(_dyeGrid);
        _step.BindVelocitySizeForParticles(_grid);
    }

    public int Width { get; }
    public int Height { get; }
    public int DyeWidth { get; }
    public int DyeHeight { get; }
    /// <summary>
    /// The read index is looked up on every access because a frame swaps the sides; a buffer kept
    /// across a Frame call may be the write side by then.
    /// </summary>
    public ComputeBuffer VelocityRead => _fields.Velocity[_fields.VelocityRead];
    public ComputeBuffer PressureRead => _fields.Pressure[_fields.PressureRead];
    public ComputeBuffer Divergence => _fields.Divergence;
    public ComputeBuffer Obstacles => _fields.Obstacles;
    public ComputeBuffer Vorticity => _fields.Vorticity;
    public ComputeBuffer DyeRead => _fields.Particles[_fields.ParticlesRead];

    /// <summary>One simulated frame with the simulation's own pipeline.</summary>
    public void Frame(in FluidSettings s) => _step.Frame(_fields, _grid, _dyeGrid, s);

    public void AddVelocity(Vector2 position, Vector2 value, float radius) =>
        _step.AddVelocity(_fields, _grid, position, value, radius);

    public void AddDye(Vector2 position, float radius, float strength) =>
        _step.AddParticles(_fields, _dyeGrid, position, radius, strength);

    public void AddStaticCircle(Vector2 position, float radius) =>
        _step.AddObstacleCircle(_fields, _grid, position, radius, isStatic: true);

    /// <summary>A lively start: swirling splats of velocity, blobs of dye and one static obstacle.</summary>
    public void Seed()
    {
        // The fixed seed repeats the same draws on each run. An extra draw in the loop would shift
        // every later splat.
        var random = new Random(12345);
        // At a width of 512 this is 32 cells, so the velocity radii below run from 16 to just
        // under 48.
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

    /// <summary>
    /// The device came from the caller and stays the caller's to dispose.
    /// </summary>
    public void Dispose() => _fields.Dispose();
}
