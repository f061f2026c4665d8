using Maelstra.Platform.Compute;

namespace Maelstra.Sim;

/// <summary>
/// The buffers a frame works on and the read/write roles of the double-buffered ones. The roles are
/// returned by reference so the pipeline swaps the owner's own indices.
/// </summary>
public interface IFluidFields
{
    ComputeBuffer[] Velocity { get; }
    ref int VelocityRead { get; }
    ref int VelocityWrite { get; }
    ComputeBuffer[] Pressure { get; }
    ref int PressureRead { get; }
    ref int PressureWrite { get; }
    ComputeBuffer Divergence { get; }
    ComputeBuffer Vorticity { get; }
    ComputeBuffer Obstacles { get; }
    ComputeBuffer[] Particles { get; }
    ref int ParticlesRead { get; }
    ref int ParticlesWrite { get; }
}
