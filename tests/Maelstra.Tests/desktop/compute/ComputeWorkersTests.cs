using Maelstra.Desktop.Compute;
using Maelstra.Platform.Compute;
using Maelstra.Sim;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.Compute;

/// <summary>The CPU device tells its host of every worker thread it starts, so the host can count their CPU.</summary>
public class ComputeWorkersTests
{
    [Fact]
    public void Each_worker_of_a_four_thread_device_is_noted_with_its_CPU()
    {
        var workers = new ComputeWorkers();
        using (var device = new CpuComputeDevice(4, workers.Started))
        {
            Assert.Equal(0, workers.Count);
            using var rig = new KernelRig(256, 144, 512, 288, device);
            rig.FillRandomVelocity(3);
            rig.Step(new FluidSettings { Iterations = 40 });
            // The caller is worker 0: three threads of the device's own.
            Assert.Equal(3, workers.Count);
            // /proc counts in hundredths of a second: steps go on until the workers' count shows.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (workers.Cpu == TimeSpan.Zero && DateTime.UtcNow < until)
                rig.Step(new FluidSettings { Iterations = 40 });
            Assert.True(workers.Cpu > TimeSpan.Zero, "the workers' threads used no CPU");
        }
    }
}
