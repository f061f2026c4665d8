using Maelstra.Gl;
using Maelstra.Platform.Compute;
using Maelstra.Sim;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Compute;

/// <summary>
/// Picks the fluid's compute device on the surface's GL context. <see cref="DeviceRequest.Auto"/> decides
/// from GL_VERSION and GL_RENDERER alone, before anything is compiled: real hardware with GL 4.3 gets the
/// GPU; a software rasteriser gets the CPU device, which there is far faster than compute emulated on the
/// same cores. Before the GPU device is adopted, <see cref="GpuDeviceCheck"/> runs a few frames on it and
/// on the CPU device. A GPU that cannot be had (no compute, a kernel that does not compile) or that fails
/// the check is one line on standard error and the CPU device: never a crash, never a black screen.
/// </summary>
public static class DeviceChoice
{
    /// <summary>What was chosen, and how <c>--verbose</c> and <c>--stats</c> name it.</summary>
    /// <param name="Check">The GPU device's check, when it ran and passed.</param>
    public sealed record Chosen(IComputeDevice Device, string Description, GpuCheckResult? Check = null);

    /// <summary>Whether <paramref name="request"/> wants the GPU on a context of this kind (before any fallback).</summary>
    public static bool WantsGpu(DeviceRequest request, GlRenderer renderer) => request switch
    {
        DeviceRequest.Gpu => true,
        DeviceRequest.Cpu => false,
        _ => renderer.HasCompute && !renderer.IsSoftware,
    };

    /// <param name="newCpu">Makes the CPU device, chosen or fallen back to.</param>
    /// <param name="editSource">Changes the kernels' sources before compiling (tests of a failing or faulty kernel).</param>
    public static Chosen Choose(DeviceRequest request, GL gl, Func<IComputeDevice> newCpu, TextWriter error,
        Func<string, string, string>? editSource = null)
    {
        var renderer = GlComputeDevice.Describe(gl);
        if (!WantsGpu(request, renderer))
            return Cpu(newCpu);
        if (renderer.WhyNoCompute is { } why)
        {
            error.WriteLine($"maelstra: no GPU compute ({why}); the fluid runs on the CPU");
            return Cpu(newCpu);
        }
        // What the window library left on the context is not the device's doing.
        GpuDeviceCheck.ClearGlErrors(gl);
        GlComputeDevice? device = null;
        try
        {
            device = new GlComputeDevice(gl, editSource);
            device.Prepare(FluidCore.SimulationProgramName, FluidCore.ParticlesProgramName);
        }
        catch (ComputeException e)
        {
            device?.Dispose();
            error.WriteLine($"maelstra: no GPU compute ({e.Message}); the fluid runs on the CPU");
            return Cpu(newCpu);
        }
        var check = GpuDeviceCheck.Run(device);
        if (check.Problem is { } problem)
        {
            device.Dispose();
            error.WriteLine($"maelstra: the GPU device failed its check ({problem}); the fluid runs on the CPU");
            return Cpu(newCpu);
        }
        return new Chosen(device, $"device: gpu (renderer: {renderer.Renderer.Trim()})", check);
    }

    private static Chosen Cpu(Func<IComputeDevice> newCpu) => new(newCpu(), "device: cpu");
}
