using Maelstra.Desktop.Compute;
using Maelstra.Gl;
using Maelstra.Gl.Headless;
using Maelstra.Platform.Compute;
using Maelstra.Tests.Support;
using Silk.NET.OpenGL;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Compute;

/// <summary>
/// The GPU device is run against the CPU device before it is adopted: on llvmpipe it passes; a kernel
/// that compiles but computes wrongly, or a GL error on the device's work, is one line and the CPU device.
/// </summary>
public sealed class GpuDeviceCheckTests(ITestOutputHelper output)
{
    private const string Fallback = "; the fluid runs on the CPU";

    /// <summary>A kernel, a piece of its GLSL, what replaces it, and the field the fault shows in first.</summary>
    public static TheoryData<string, string, string, string, string> FaultyKernels => new()
    {
        { "pressure solved with the wrong sign", "Poisson", "fma(k, d, a)", "fma(k, -d, a)", "velocity" },
        { "pressure that is not a number", "Poisson", "vec4(result, 0.0, 0.0, 0.0)", "vec4(sqrt(result - 1e9), 0.0, 0.0, 0.0)", "velocity" },
        { "dye fading a ten-thousandth too fast", "Advect", "* _Dissipation;", "* _Dissipation * 0.9999;", "dye" },
        { "no vorticity confinement", "ApplyVorticity", "precise float strength = _ElapsedTime * _VorticityScale;", "precise float strength = 0.0;", "velocity" },
        { "no diffusion of u", "Viscosity", "precise float r = neighbours * sum + centre * v.x;", "precise float r = v.x;", "velocity" },
        { "half the dye injected", "AddParticles", "float(double(_Value) * w)", "float(double(_Value) * w * 0.5LF)", "dye" },
        { "a moving obstacle not marked", "AddTriangleObstacle", "marks.y = 1.0;", "marks.y = 0.0;", "velocity" },
    };

    [Fact]
    public void On_llvmpipe_the_GPU_device_passes_and_is_adopted()
    {
        using var context = HeadlessGlContext.Create();
        var gl = GL.GetApi(context.GetProcAddress);
        var error = new StringWriter();
        var chosen = DeviceChoice.Choose(DeviceRequest.Gpu, gl, Devices.Cpu, error);
        using var device = chosen.Device;

        Assert.IsType<GlComputeDevice>(device);
        var check = Assert.NotNull(chosen.Check);
        Assert.True(check.Passed, check.Problem);
        Assert.Matches(@"^gpu check: passed in \d+ ms$", check.Summary);
        Assert.Equal("", error.ToString());
        output.WriteLine(check.Summary);
    }

    [Theory]
    [MemberData(nameof(FaultyKernels))]
    public void A_kernel_that_computes_wrongly_is_one_line_and_the_CPU_device(string fault, string kernel, string from, string to, string field)
    {
        bool edited = false;
        string Edit(string name, string source)
        {
            if (name != kernel)
                return source;
            Assert.Contains(from, source);
            edited = true;
            return source.Replace(from, to, StringComparison.Ordinal);
        }

        var line = FallbackLine((_, name, source) => Edit(name, source));

        Assert.True(edited, $"{fault}: kernel {kernel} was never compiled");
        Assert.StartsWith($"maelstra: the GPU device failed its check (after {GpuDeviceCheck.Frames} frames its {field} at element ", line);
        output.WriteLine($"{fault}: {line}");
    }

    [Fact]
    public void A_GL_error_on_the_device_work_is_one_line_and_the_CPU_device()
    {
        // Raised on the context while the device compiles its kernels, as a driver's failing call would be.
        var line = FallbackLine((gl, _, source) =>
        {
            gl.Enable((EnableCap)0x7FFF);
            return source;
        });

        Assert.Equal($"maelstra: the GPU device failed its check (the GL context reported error 0x500 (InvalidEnum)){Fallback}", line);
    }

    [Fact]
    public void A_GL_error_left_before_the_device_was_made_is_not_held_against_it()
    {
        using var context = HeadlessGlContext.Create();
        var gl = GL.GetApi(context.GetProcAddress);
        // What a window library may leave behind.
        gl.Enable((EnableCap)0x7FFF);
        var error = new StringWriter();
        var chosen = DeviceChoice.Choose(DeviceRequest.Gpu, gl, Devices.Cpu, error);
        using var device = chosen.Device;

        Assert.IsType<GlComputeDevice>(device);
        Assert.Equal("", error.ToString());
    }

    /// <summary>
    /// Asks for the GPU with <paramref name="editSource"/> (the context, a kernel's name, its GLSL) applied
    /// to every kernel compiled; asserts the CPU device and one line on standard error, and returns it.
    /// </summary>
    private static string FallbackLine(Func<GL, string, string, string> editSource)
    {
        using var context = HeadlessGlContext.Create();
        var gl = GL.GetApi(context.GetProcAddress);
        var error = new StringWriter();
        var chosen = DeviceChoice.Choose(DeviceRequest.Gpu, gl, Devices.Cpu, error, (kernel, source) => editSource(gl, kernel, source));
        using var device = chosen.Device;

        Assert.IsType<CpuComputeDevice>(device);
        Assert.Equal("device: cpu", chosen.Description);
        Assert.Null(chosen.Check);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith(Fallback, line);
        return line;
    }
}
