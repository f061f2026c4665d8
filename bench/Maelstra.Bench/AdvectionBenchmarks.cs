using BenchmarkDotNet.Attributes;
using Maelstra.Platform.Compute;
using Maelstra.Reference;
using Maelstra.Sim;

namespace Maelstra.Bench;

/// <summary>
/// The two advection kernels alone on one thread at the default grid sizes, on the fluid the bench's
/// frames leave behind, sixteen wide where the machine has AVX-512 and eight wide without it.
/// </summary>
[MemoryDiagnoser]
public class AdvectionBenchmarks
{
    private CpuComputeDevice _device = null!;
    private FluidCore _core = null!;
    private FluidStep _step = null!;

    [Params(false, true)]
    public bool Wide { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _device = new CpuComputeDevice(1, simd: true, wide: Wide);
        _core = FluidCore.Create(_device, 512, 288, 1024, 576);
        ReferenceAgreement.Seed(_core);
        var settings = new FluidSettings { Vorticity = 2f };
        for (int i = 0; i < 60; i++)
            _core.Frame(settings);
        _step = _core.Step!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _core.Dispose();
        _device.Dispose();
    }

    [Benchmark]
    public void AdvectDye() =>
        _core.Particles.Dispatch(_step.AdvectKernel, _core.ParticlesGrid.GroupsX, _core.ParticlesGrid.GroupsY, 1);

    [Benchmark]
    public void AdvectVelocity() =>
        _core.Simulation.Dispatch(_step.AdvectVelocityKernel, _core.VelocityGrid.GroupsX, _core.VelocityGrid.GroupsY, 1);
}
