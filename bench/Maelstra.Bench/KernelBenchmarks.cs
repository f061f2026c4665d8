/*
 * Times a whole frame on the CPU device at three pressure iteration settings, so that the
 * differences between them show what the iterations cost. Setup seeds one core, and its state
 * carries over from one timed frame to the next.
 */
using BenchmarkDotNet.Attributes;
using Maelstra.Platform.Compute;
using Maelstra.Reference;
using Maelstra.Sim;

namespace Maelstra.Bench;

/// <summary>Single kernels and a whole frame at the default grid sizes, for profiling one change at a time.</summary>
[MemoryDiagnoser]
public class KernelBenchmarks
{
    private CpuComputeDevice _device = null!;
    private FluidCore _core = null!;
    private readonly FluidSettings _settings = new() { Vorticity = 2f };
    private readonly FluidSettings _oneIteration = new() { Vorticity = 2f, Iterations = 1 };
    private readonly FluidSettings _noIteration = new() { Vorticity = 2f, Iterations = 0 };

    [Params(512)]
    public int VelocitySide { get; set; }

    [Params(1024)]
    public int DyeSide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _device = new CpuComputeDevice();
        // Both grids are 16:9: 512 gives 512x288 and 1024 gives 1024x576.
        _core = FluidCore.Create(_device, VelocitySide, VelocitySide * 9 / 16, DyeSide, DyeSide * 9 / 16);
        ReferenceAgreement.Seed(_core);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The core goes first because it was created on the device.
        _core.Dispose();
        _device.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Frame() => _core.Frame(_settings);

    [Benchmark]
    public void FrameWithOneIteration() => _core.Frame(_oneIteration);

    [Benchmark]
    public void FrameWithoutPressureSolve() => _core.Frame(_noIteration);
}
