using Maelstra.Platform.Compute;

namespace Maelstra.Sim;

/// <summary>
/// A standalone set of fluid buffers for a velocity and a dye grid, with their read/write roles, for
/// running the pipeline outside the component (tests, benchmarks).
/// </summary>
public sealed class FluidFields : IFluidFields, IDisposable
{
    private int _velocityRead;
    private int _velocityWrite = 1;
    private int _pressureRead;
    private int _pressureWrite = 1;
    private int _particlesRead;
    private int _particlesWrite = 1;

    /// <param name="extraCells">Cells allocated beyond each grid in every buffer (to catch writes past its end).</param>
    public FluidFields(IComputeDevice device, int cells, int particleCells, int extraCells = 0)
    {
        cells += extraCells;
        particleCells += extraCells;
        Velocity = [device.CreateBuffer(cells, 8), device.CreateBuffer(cells, 8)];
        Divergence = device.CreateBuffer(cells, 4);
        Pressure = [device.CreateBuffer(cells, 4), device.CreateBuffer(cells, 4)];
        Obstacles = device.CreateBuffer(cells, 8);
        Vorticity = device.CreateBuffer(cells, 4);
        Particles = [device.CreateBuffer(particleCells, 4), device.CreateBuffer(particleCells, 4)];
    }

    public ComputeBuffer[] Velocity { get; }
    public ref int VelocityRead => ref _velocityRead;
    public ref int VelocityWrite => ref _velocityWrite;
    public ComputeBuffer[] Pressure { get; }
    public ref int PressureRead => ref _pressureRead;
    public ref int PressureWrite => ref _pressureWrite;
    public ComputeBuffer Divergence { get; }
    public ComputeBuffer Vorticity { get; }
    public ComputeBuffer Obstacles { get; }
    public ComputeBuffer[] Particles { get; }
    public ref int ParticlesRead => ref _particlesRead;
    public ref int ParticlesWrite => ref _particlesWrite;

    /// <summary>Every buffer, in creation order.</summary>
    public ComputeBuffer[] All => [.. Velocity, Divergence, .. Pressure, Obstacles, Vorticity, .. Particles];

    public void Dispose()
    {
        foreach (var buffer in All)
            buffer.Release();
    }
}
