using Maelstra.Gl;
using Maelstra.Platform.Compute;
using Maelstra.Sim;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop.Compute;

/// <summary>
/// Picks the fluid's compute device on the surface's GL context. <see cref="DeviceRequest.Auto"/> decides
/// from GL_VERSION and GL_RENDERER alone, before anything is compiled: real hardware with GL 4.3 gets the
/// GPU; a software rasteriser gets the CPU device, which there is far faster than compute emulated on the
/// same cores. A GPU that cannot be had (no compute, a kernel that does not compile) is one line on
/// standard error and the CPU device: never a crash, never a black screen.
/// </summary>
public static class DeviceChoice
{
    /// <summary>What was chosen, and how <c>--verbose</c> and <c>--stats</c> name it.</summary>
    public sealed record Chosen(IComputeDevice Device, string Description);

    /// <summary>Whether <paramref name="request"/> wants the GPU on a context of this kind (before any fallback).</summary>
    public static bool WantsGpu(DeviceRequest request, GlRenderer renderer) => request switch
    {
        DeviceRequest.Gpu => true,
        DeviceRequest.Cpu => false,
        _ => renderer.HasCompute && !renderer.IsSoftware,
    };

    /// <param name="newCpu">Makes the CPU device, chosen or fallen back to.</param>
    /// <param name="editSource">Changes the kernels' sources before compiling (tests of a failing kernel).</param>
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
        GlComputeDevice? device = null;
        try
        {
            device = new GlComputeDevice(gl, editSource);
            device.Prepare(FluidCore.SimulationProgramName, FluidCore.ParticlesProgramName);
            return new Chosen(device, $"device: gpu (renderer: {renderer.Renderer.Trim()})");
        }
        catch (ComputeException e)
        {
            device?.Dispose();
            error.WriteLine($"maelstra: no GPU compute ({e.Message}); the fluid runs on the CPU");
            return Cpu(newCpu);
        }
    }

    private static Chosen Cpu(Func<IComputeDevice> newCpu) => new(newCpu(), "device: cpu");
}
