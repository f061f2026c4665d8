using Maelstra.Gl;
using Maelstra.Gl.Headless;
using Maelstra.Platform.Compute;

namespace Maelstra.Tests.Support;

/// <summary>
/// A test class that runs on whatever compute device its subclass makes: one fresh device for each
/// test, disposed after it. A kernel test is written once here and runs on every device that has a
/// subclass (the CPU device and the GL device in <see cref="Devices"/>).
/// </summary>
public abstract class DeviceTest(Func<IComputeDevice> newDevice) : IDisposable
{
    protected IComputeDevice Device { get; } = newDevice();

    /// <summary>A fluid core with its accessors on this test's device (dye grid as the velocity grid by default).</summary>
    protected KernelRig Rig(int width, int height, int dyeWidth = 0, int dyeHeight = 0, int extraCells = 0) =>
        new(width, height, dyeWidth, dyeHeight, Device, extraCells);

    public void Dispose()
    {
        Device.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The compute devices the kernel tests run on.</summary>
public static class Devices
{
    // A GL context is current on one thread; each test thread gets its own, kept for the process.
    [ThreadStatic]
    private static HeadlessGlContext? t_context;

    public static IComputeDevice Cpu() => new CpuComputeDevice();

    /// <summary>The GL device on a headless context of this thread (llvmpipe here and in CI).</summary>
    public static IComputeDevice Gl() => Gl(editSource: null);

    /// <summary>The GL device, its kernels' sources edited before they are compiled.</summary>
    public static GlComputeDevice Gl(Func<string, string, string>? editSource)
    {
        t_context ??= HeadlessGlContext.Create();
        // A test that made and released a context of its own on this thread left none current.
        t_context.MakeCurrent();
        return GlComputeDevice.FromLoader(t_context.GetProcAddress, editSource);
    }
}
