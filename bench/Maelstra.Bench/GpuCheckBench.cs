using System.Diagnostics;
using System.Globalization;
using Maelstra.Desktop.Compute;
using Maelstra.Gl;
using Maelstra.Gl.Headless;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Bench;

/// <summary>
/// The "gpucheck" verb: what the GPU device's check adds to a start on a headless context (llvmpipe
/// here). The first run is what a start pays, in a fresh process as the program's own; later runs show
/// the check once the driver and the JIT are warm. The kernels are compiled beforehand and not counted:
/// a start compiles them whether or not it checks.
/// </summary>
public static class GpuCheckBench
{
    public static int Run(bool quick)
    {
        if (!HeadlessGpu.TryOpen("gpucheck", out var context, out var device))
            return 1;
        using (context)
        using (device)
        {
            Console.WriteLine($"device: gpu (renderer: {device.Renderer.Renderer}, GL {device.Renderer.Version})");
            long compileStart = Stopwatch.GetTimestamp();
            device.Prepare(FluidCore.SimulationProgramName, FluidCore.ParticlesProgramName);
            double compile = Stopwatch.GetElapsedTime(compileStart).TotalMilliseconds;
            var first = GpuDeviceCheck.Run(device);
            if (first.Problem is { } problem)
            {
                Console.Error.WriteLine($"gpucheck: the check failed: {problem}");
                return 1;
            }
            int runs = quick ? 5 : 20;
            var times = new double[runs];
            for (int i = 0; i < runs; i++)
                times[i] = GpuDeviceCheck.Run(device).Took.TotalMilliseconds;
            Array.Sort(times);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"gpucheck vel {GpuDeviceCheck.Width}x{GpuDeviceCheck.Height} dye {GpuDeviceCheck.DyeWidth}x{GpuDeviceCheck.DyeHeight}, {GpuDeviceCheck.Frames} frames: first {first.Took.TotalMilliseconds:F1} ms, then median {times[runs / 2]:F1} ms (kernels compiled beforehand in {compile:F0} ms)"));
        }
        return 0;
    }
}
