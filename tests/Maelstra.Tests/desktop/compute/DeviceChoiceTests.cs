/*
 * Tests the choice between the GPU and the CPU device at two levels. WantsGpu is a plain decision
 * from the request and the renderer's texts, so a table of sample texts covers hardware that is
 * not at hand. Choose is run against a real headless GL context, where the tests look at the type
 * of the device it returns, the description that names it and what it writes to the error writer.
 * Its optional last argument rewrites a kernel's source before compiling, which lets a test break
 * a kernel on purpose.
 */
using Maelstra.Desktop.Compute;
using Maelstra.Gl;
using Maelstra.Gl.Headless;
using Maelstra.Platform.Compute;
using Maelstra.Tests.Support;
using Silk.NET.OpenGL;

namespace Maelstra.Tests.Desktop.Compute;

/// <summary>How the fluid's compute device is chosen, and what happens when the GPU cannot be had.</summary>
public sealed class DeviceChoiceTests
{
    /// <summary>
    /// The columns are a label, the GL version text, the renderer text, the request and whether the
    /// GPU is wanted. Compute shaders came with GL 4.3, so 4.1 and 4.2 hardware gets the CPU. The
    /// AMD row has "LLVM" in its renderer text though it is real hardware: that word alone must not
    /// be taken for llvmpipe. The last two rows show an explicit request winning over what Auto
    /// would choose.
    /// </summary>
    public static TheoryData<string, string, string, DeviceRequest, bool> Renderers => new()
    {
        { "NVIDIA hardware", "4.6.0 NVIDIA 535.54.03", "NVIDIA GeForce RTX 3060/PCIe/SSE2", DeviceRequest.Auto, true },
        { "AMD hardware under Mesa", "4.6 (Core Profile) Mesa 23.1.0", "AMD Radeon RX 6600 (navi23, LLVM 15.0.7, DRM 3.49, 6.1.0)", DeviceRequest.Auto, true },
        { "Intel hardware under Mesa", "4.6 (Core Profile) Mesa 22.3.6", "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", DeviceRequest.Auto, true },
        { "llvmpipe", "4.5 (Core Profile) Mesa 22.3.6", "llvmpipe (LLVM 15.0.6, 256 bits)", DeviceRequest.Auto, false },
        { "softpipe", "3.3 (Core Profile) Mesa 22.3.6", "softpipe", DeviceRequest.Auto, false },
        { "swrast", "4.5 (Core Profile) Mesa 22.3.6", "Software Rasterizer (swrast)", DeviceRequest.Auto, false },
        { "hardware without compute", "4.1 ATI-4.8.101", "AMD Radeon Pro 560 OpenGL Engine", DeviceRequest.Auto, false },
        { "GL 4.2 hardware", "4.2.0 NVIDIA 340.108", "GeForce GT 520/PCIe/SSE2", DeviceRequest.Auto, false },
        { "a version text that is no version", "OpenGL ES 3.2 Mesa 22.3.6", "Mali-G52", DeviceRequest.Auto, false },
        { "cpu asked for on hardware", "4.6.0 NVIDIA 535.54.03", "NVIDIA GeForce RTX 3060/PCIe/SSE2", DeviceRequest.Cpu, false },
        { "gpu asked for on llvmpipe", "4.5 (Core Profile) Mesa 22.3.6", "llvmpipe (LLVM 15.0.6, 256 bits)", DeviceRequest.Gpu, true },
    };

    [Theory]
    [MemberData(nameof(Renderers))]
    public void Auto_takes_the_GPU_on_real_hardware_with_compute_and_the_CPU_under_software_GL(
        string name, string version, string renderer, DeviceRequest request, bool gpu)
    {
        // The label is the assertion's message, so a failure says which renderer was misjudged.
        Assert.True(DeviceChoice.WantsGpu(request, new GlRenderer(version, renderer)) == gpu, name);
    }

    [Fact]
    public void The_GPU_device_is_chosen_when_asked_for_and_named_with_its_renderer()
    {
        using var context = HeadlessGlContext.Create();
        var gl = GL.GetApi(context.GetProcAddress);
        var error = new StringWriter();
        var chosen = DeviceChoice.Choose(DeviceRequest.Gpu, gl, Devices.Cpu, error);
        // Declared after the context and so disposed before it: a GL device has to release its
        // objects while their context still exists.
        using var device = chosen.Device;

        Assert.IsType<GlComputeDevice>(device);
        // The renderer's text can hold brackets of its own. In "llvmpipe (LLVM 15.0.6, 256 bits)"
        // the pattern runs up to the first closing bracket, and the optional second one ends the
        // description.
        Assert.Matches(@"^device: gpu \(renderer: llvmpipe[^)]*\)\)?$", chosen.Description);
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void On_llvmpipe_auto_takes_the_CPU_device_without_compiling()
    {
        using var context = HeadlessGlContext.Create();
        var gl = GL.GetApi(context.GetProcAddress);
        var error = new StringWriter();
        // A kernel that cannot compile shows that nothing was compiled.
        var chosen = DeviceChoice.Choose(DeviceRequest.Auto, gl, Devices.Cpu, error, (kernel, source) => "not GLSL");
        using var device = chosen.Device;

        Assert.IsType<CpuComputeDevice>(device);
        Assert.Equal("device: cpu", chosen.Description);
        Assert.Equal("", error.ToString());
    }

    [Fact]
    public void A_kernel_that_does_not_compile_is_one_line_and_the_CPU_device()
    {
        using var context = HeadlessGlContext.Create();
        var gl = GL.GetApi(context.GetProcAddress);
        var error = new StringWriter();
        // Only the Poisson kernel is spoiled, with a name GLSL does not know. The replaced text
        // must match the kernel's source exactly: if that source is reworded, Replace changes
        // nothing, the kernel compiles and the test fails on the device type.
        var chosen = DeviceChoice.Choose(DeviceRequest.Gpu, gl, Devices.Cpu, error,
            (kernel, source) => kernel == "Poisson" ? source.Replace("fma(k, d, a)", "fma(k, d, undeclared)") : source);
        using var device = chosen.Device;

        Assert.IsType<CpuComputeDevice>(device);
        Assert.Equal("device: cpu", chosen.Description);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("maelstra: no GPU compute (GL kernel \"Poisson\" of program \"MAELSTRA_SIMULATION\" does not compile: ", line);
        Assert.EndsWith("; the fluid runs on the CPU", line);
    }
}
