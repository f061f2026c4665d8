/*
 * Times a whole fluid frame for pairs of velocity and dye grid sizes and prints one line a pair.
 * Run drives the CPU device and RunGpu the GL device; both first compare the device with the
 * reference, and the first disagreement ends the run with status 1, so no time is printed for a
 * pair that fails. Checking and timing use separate cores, because frames change a core's state.
 * On the CPU the reference is timed as well, which gives the printed ratio; on the GPU it serves
 * only for the check.
 */
using System.Diagnostics;
using System.Globalization;
using Maelstra.Gl;
using Maelstra.Gl.Headless;
using Maelstra.Platform.Compute;
using Maelstra.Reference;
using Maelstra.Sim;

namespace Maelstra.Bench;

/// <summary>
/// The "step" verb: one simulated frame on the CPU device (or, with --device gpu, on the GL device) against
/// the plain reference, per grid configuration. Hand-timed (Stopwatch, warm-up, median of many frames) because a frame is a sequence
/// of dispatches whose steady state is what matters, pool threads warm and nothing allocated.
/// </summary>
public static class StepBench
{
    /// <summary>
    /// Returns 0 once the pairs are measured, 1 at the first disagreement. One device serves all
    /// pairs; threads goes to it unchanged, 0 meaning one per core. Quick shortens the frame counts
    /// in Measure but leaves the sizes alone, unlike RunGpu.
    /// </summary>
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
                // Sixteen by nine in whole numbers: 256 gives 256x144 and 1024 gives 1024x576. The
                // multiplication comes first, as v * (9 / 16) would be 0.
                var (vw, vh) = (v, v * 9 / 16);
                var (dw, dh) = (d, d * 9 / 16);
                if (Check(device, vw, vh, dw, dh, settings) is { } problem)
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

    /// <summary>
    /// The same frames on the GL device, on a headless context: checked against the reference first, then
    /// timed to the end of the GPU's work (each frame waits for the queue to drain).
    /// </summary>
    public static int RunGpu(bool quick)
    {
        var settings = new FluidSettings { Vorticity = 2f };
        if (!HeadlessGpu.TryOpen("step --device gpu", out var context, out var device))
            return 1;
        // The device is the inner using, so it is disposed while its context still exists.
        using (context)
        using (device)
        {
            Console.WriteLine($"device: gpu (renderer: {device.Renderer.Renderer}, GL {device.Renderer.Version})");
            int[] velocitySides = quick ? [256, 512] : [256, 512, 1024];
            int[] dyeSides = [128, 1024];
            foreach (int v in velocitySides)
            {
                foreach (int d in dyeSides)
                {
                    var (vw, vh) = (v, v * 9 / 16);
                    var (dw, dh) = (d, d * 9 / 16);
                    // Disposed before the timed core is made, so the two are not alive at the same
                    // time.
                    using (var check = FluidCore.Create(device, vw, vh, dw, dh))
                    {
                        if (ReferenceAgreement.Check(check, settings).Problem is { } problem)
                        {
                            Console.Error.WriteLine($"step vel {vw}x{vh} dye {dw}x{dh}: the GL device disagrees with the reference: {problem}");
                            return 1;
                        }
                    }
                    using var core = FluidCore.Create(device, vw, vh, dw, dh);
                    ReferenceAgreement.Seed(core);
                    int warmUp = quick ? 3 : 10;
                    int frames = quick ? 10 : 40;
                    for (int i = 0; i < warmUp; i++)
                        core.Frame(settings);
                    // Drains warm-up work still queued, which would otherwise be charged to the
                    // first timed frame.
                    device.Finish();
                    var times = new double[frames];
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    for (int i = 0; i < frames; i++)
                    {
                        long start = Stopwatch.GetTimestamp();
                        core.Frame(settings);
                        // Inside the timed span: GL calls can return before the GPU has done the
                        // work, so without this the clock could stop at submission.
                        device.Finish();
                        times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    }
                    long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"step gpu vel {vw}x{vh} dye {dw}x{dh}: median {Median(times):F2} ms, agrees with the reference, alloc {perFrame} B/frame"));
                }
            }
        }
        return 0;
    }

    private readonly record struct Result(double Median, double Reference, long AllocatedPerFrame);

    /// <summary>Two frames from the same seeded state on both: what disagrees, or null when every field agrees.</summary>
    private static string? Check(CpuComputeDevice device, int vw, int vh, int dw, int dh, FluidSettings settings)
    {
        using var core = FluidCore.Create(device, vw, vh, dw, dh);
        return ReferenceAgreement.Check(core, settings).Problem;
    }

    private static Result Measure(CpuComputeDevice device, int vw, int vh, int dw, int dh, FluidSettings settings, bool quick)
    {
        using var core = FluidCore.Create(device, vw, vh, dw, dh);
        ReferenceAgreement.Seed(core);
        // Has to come after Seed and before the warm-up, while the core still holds the seeded
        // fluid.
        var reference = ReferenceAgreement.Mirror(core);

        int warmUp = quick ? 20 : 60;
        int frames = quick ? 60 : 400;
        for (int i = 0; i < warmUp; i++)
            core.Frame(settings);

        var times = new double[frames];
        // Both counters start after the times array is made, which keeps it out of the figure. The
        // first sees this thread only, the second the whole process, pool threads included.
        long threadBefore = GC.GetAllocatedBytesForCurrentThread();
        long totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            core.Frame(settings);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long threadBytes = GC.GetAllocatedBytesForCurrentThread() - threadBefore;
        long totalBytes = GC.GetTotalAllocatedBytes(precise: true) - totalBefore;
        // The larger counter wins, so allocation on pool threads shows up too. Whole-number
        // division rounds down: 399 bytes over 400 frames print as 0.
        long perFrame = Math.Max(threadBytes, totalBytes) / frames;

        // The reference is slow: a few frames give a stable median.
        int referenceFrames = quick ? 3 : 9;
        // Untimed, so that first-call costs such as JIT compilation stay out of the few reference
        // times.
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

    /// <summary>
    /// Sorts the caller's array in place, so frame order is lost, and needs at least one value.
    /// Nine times give index 4; 400 give the mean of indexes 199 and 200.
    /// </summary>
    private static double Median(double[] values)
    {
        Array.Sort(values);
        int n = values.Length;
        return n % 2 == 1 ? values[n / 2] : 0.5 * (values[n / 2 - 1] + values[n / 2]);
    }
}
