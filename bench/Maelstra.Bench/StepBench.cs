using Maelstra.Sim;
using System.Diagnostics;
using System.Globalization;
using Maelstra.Platform.Compute;

namespace Maelstra.Bench;

/// <summary>
/// The "step" verb: one simulated frame on the CPU device against the plain reference, per grid
/// configuration. Hand-timed (Stopwatch, warm-up, median of many frames) because a frame is a sequence
/// of dispatches whose steady state is what matters, pool threads warm and nothing allocated.
/// </summary>
public static class StepBench
{
    private const float Tolerance = 1e-4f;

    public static int Run(bool quick, int threads = 0)
    {
        var settings = new FluidSettings { Vorticity = 2f };
        int[] velocitySides = [256, 512, 1024];
        int[] dyeSides = [128, 1024];
        using var device = new CpuComputeDevice(threads);
        foreach (int v in velocitySides)
        {
            foreach (int d in dyeSides)
            {
                var (vw, vh) = (v, v * 9 / 16);
                var (dw, dh) = (d, d * 9 / 16);
                if (!Check(device, vw, vh, dw, dh, settings, out string problem))
                {
                    Console.Error.WriteLine($"step vel {vw}x{vh} dye {dw}x{dh}: the device disagrees with the reference: {problem}");
                    return 1;
                }
                var result = Measure(device, vw, vh, dw, dh, settings, quick);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"step vel {vw}x{vh} dye {dw}x{dh}: median {result.Median:F2} ms, reference {result.Reference:F1} ms, ratio {result.Reference / result.Median:F1}x, alloc {result.AllocatedPerFrame} B/frame"));
            }
        }
        return 0;
    }

    private readonly record struct Result(double Median, double Reference, long AllocatedPerFrame);

    /// <summary>Two frames from the same seeded state on both; every field must agree.</summary>
    private static bool Check(CpuComputeDevice device, int vw, int vh, int dw, int dh, FluidSettings settings, out string problem)
    {
        using var driver = new FrameDriver(device, vw, vh, dw, dh);
        driver.Seed();
        var reference = Mirror(driver);
        for (int frame = 0; frame < 2; frame++)
        {
            driver.Frame(settings);
            reference.Frame(settings);
        }
        problem = Compare("velocity", driver.VelocityRead, reference.Velocity)
            ?? Compare("pressure", driver.PressureRead, reference.Pressure)
            ?? Compare("divergence", driver.Divergence, reference.Divergence)
            ?? Compare("vorticity", driver.Vorticity, reference.Vorticity)
            ?? Compare("obstacles", driver.Obstacles, reference.Obstacles)
            ?? Compare("dye", driver.DyeRead, reference.Dye)
            ?? "";
        return problem.Length == 0;
    }

    private static string? Compare(string name, ComputeBuffer buffer, float[] expected)
    {
        var actual = new float[expected.Length];
        buffer.GetData(actual);
        double worst = 0;
        int at = -1;
        bool moving = false;
        for (int i = 0; i < expected.Length; i++)
        {
            double error = Math.Abs(actual[i] - expected[i]) / Math.Max(1.0, Math.Abs(expected[i]));
            if (!(error <= worst))
            {
                worst = error;
                at = i;
            }
            moving |= expected[i] != 0;
        }
        if (!moving && name != "obstacles")
            return $"{name} is all zero: the check would prove nothing";
        return worst > Tolerance ? $"{name}[{at}] = {actual[at]} but the reference has {expected[at]} (relative error {worst:G3})" : null;
    }

    /// <summary>A reference holding the driver's current fields.</summary>
    private static ReferenceFluid Mirror(FrameDriver driver)
    {
        var reference = new ReferenceFluid(driver.Width, driver.Height, driver.DyeWidth, driver.DyeHeight);
        driver.VelocityRead.GetData(reference.Velocity);
        driver.PressureRead.GetData(reference.Pressure);
        driver.Obstacles.GetData(reference.Obstacles);
        driver.DyeRead.GetData(reference.Dye);
        return reference;
    }

    private static Result Measure(CpuComputeDevice device, int vw, int vh, int dw, int dh, FluidSettings settings, bool quick)
    {
        using var driver = new FrameDriver(device, vw, vh, dw, dh);
        driver.Seed();
        var reference = Mirror(driver);

        int warmUp = quick ? 20 : 60;
        int frames = quick ? 60 : 400;
        for (int i = 0; i < warmUp; i++)
            driver.Frame(settings);

        var times = new double[frames];
        long threadBefore = GC.GetAllocatedBytesForCurrentThread();
        long totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            driver.Frame(settings);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        long totalBytes = GC.GetTotalAllocatedBytes(precise: true) - totalBefore;
        long perFrame = Math.Max(threadBytes, totalBytes) / frames;

        // The reference is slow: a few frames give a stable median.
        int referenceFrames = quick ? 3 : 9;
        reference.Frame(settings);
        var referenceTimes = new double[referenceFrames];
        for (int i = 0; i < referenceFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            reference.Frame(settings);
            referenceTimes[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return new Result(Median(times), Median(referenceTimes), perFrame);
    }

    private static double Median(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : 0.5 * (values[n / 2 - 1] + values[n / 2]);
    }
}
