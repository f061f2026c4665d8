using Maelstra.Platform.Compute;

namespace Maelstra.Tests.Support;

/// <summary>
/// A test class that runs on whatever compute device its subclass makes: one fresh device for each
/// test, disposed after it. A kernel test is written once here and runs on every device that has a
/// subclass (the CPU device in <see cref="Devices.Cpu"/>).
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
    public static IComputeDevice Cpu() => new CpuComputeDevice();
}
