/*
 * Checks that splitting the simulation over threads, or running it with vector code, leaves the
 * results alone, and that the pool runs rows once, parks when idle and stops allocating on the
 * calling thread. RunScript plays one fixed scene on whatever device it is handed, so two devices
 * can be compared field by field. Other tests drive a single device through KernelRig, and two go
 * below it and hand SlowOwnerJob straight to a WorkerPool. Tests about parked workers poll
 * ParkedWorkers before they dispatch again, since workers fall asleep in their own time.
 */
using System.Numerics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Compute;

/// <summary>Running on the pool, or with vector code, changes nothing but the speed; idle workers sleep.</summary>
public sealed class WorkerPoolTests
{
    private static readonly FluidSettings s_settings = new() { Vorticity = 2f, Viscosity = 0.05f, Iterations = 20, VelocityDissipation = 0.99f };

    // Injections and obstacles the same for every run, then a few full steps.
    private static float[][] RunScript(CpuComputeDevice device, int width, int height, int dyeWidth, int dyeHeight)
    {
        // The rig is disposed on return but the device stays with the caller, which can still ask
        // it whether its workers started.
        using var rig = new KernelRig(width, height, dyeWidth, dyeHeight, device);
        rig.FillRandomVelocity(4);
        rig.AddCircle(new Vector2(0.3f, 0.4f), 9f, isStatic: true);
        rig.AddTriangle(new Vector2(0.6f, 0.2f), new Vector2(0.8f, 0.3f), new Vector2(0.7f, 0.6f), isStatic: false);
        for (int frame = 0; frame < 3; frame++)
        {
            rig.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(0.3f, -0.2f), 20f);
            rig.AddDye(new Vector2(0.45f, 0.55f), 30f, 2f);
            // The moving circle stands at x = 0.2, 0.3 and 0.4 in turn, so the obstacles change
            // between steps.
            rig.AddCircle(new Vector2(0.2f + 0.1f * frame, 0.7f), 6f, isStatic: false);
            rig.Step(s_settings);
        }
        return rig.Snapshot();
    }

    [Fact]
    public void The_pool_gives_exactly_the_single_threaded_result()
    {
        // 149 and 223 rows are multiples of neither 7 threads nor 8-cell groups; 250 and 375 columns leave vector tails.
        using var single = new CpuComputeDevice(1);
        // 149 = 7 × 21 + 2 rows and 250 = 8 × 31 + 2 columns, so neither division comes out even.
        using var pooled = new CpuComputeDevice(7);
        var expected = RunScript(single, 250, 149, 375, 223);
        var actual = RunScript(pooled, 250, 149, 375, 223);

        Assert.True(pooled.WorkersStarted);
        Assert.False(single.WorkersStarted);
        for (int f = 0; f < expected.Length; f++)
            Assert.True(expected[f].AsSpan().SequenceEqual(actual[f]), $"field {f} differs");
    }

    [Fact]
    public void The_vector_kernels_agree_with_the_scalar_ones()
    {
        using var scalar = new CpuComputeDevice(0, simd: false);
        using var vector = new CpuComputeDevice(0, simd: true);
        Assert.False(scalar.SimdEnabled);
        // Without AVX2 the second device must fall back to scalar code, and the comparison below
        // then runs scalar against scalar.
        Assert.Equal(Avx2.IsSupported, vector.SimdEnabled);

        var expected = RunScript(scalar, 203, 117, 406, 234);
        var actual = RunScript(vector, 203, 117, 406, 234);
        for (int f = 0; f < expected.Length; f++)
        {
            for (int i = 0; i < expected[f].Length; i++)
            {
                float e = expected[f][i];
                float a = actual[f][i];
                // The tolerance is absolute up to magnitude 1 and relative above it: 0.5 may be
                // off by 0.00001, 200 by 0.002. A NaN on either side fails, because its comparison
                // is false.
                Assert.True(Math.Abs(e - a) <= 1e-5f * Math.Max(1f, Math.Abs(e)), $"field {f} element {i}: {e} vs {a}");
            }
        }
    }

    [Fact]
    public void A_steady_state_frame_allocates_nothing()
    {
        using var device = new CpuComputeDevice();
        using var rig = new KernelRig(160, 90, 320, 180, device);
        // The figure below is meant for work split over workers, so a size that yields a single
        // band fails here first.
        Assert.True(device.BandCount(160, 90) > 1);
        rig.FillRandomVelocity(1);
        var settings = new FluidSettings { Vorticity = 1f };
        // Warm-up steps let JIT compilation and first-use allocations happen before the baseline
        // is read.
        for (int i = 0; i < 3; i++)
            rig.Step(settings);

        // This counter covers the calling thread alone; what the workers allocate is not in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            rig.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(0.1f, 0f), 5f);
            rig.Step(settings);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(device.WorkersStarted);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Idle_workers_park_and_wake_for_the_next_dispatch()
    {
        using var device = new CpuComputeDevice();
        using var rig = new KernelRig(128, 96, device: device);
        rig.FillRandomVelocity(3);
        rig.Step(new FluidSettings());
        Assert.True(device.WorkersStarted);
        // ThreadCount includes the calling thread, which never parks here.
        int workers = device.ThreadCount - 1;

        // Spinning is bounded to well under a millisecond; allow a generous margin for a busy machine.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (device.ParkedWorkers < workers && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.Equal(workers, device.ParkedWorkers);

        rig.FillRandomVelocity(8);
        double before = rig.DivergenceNorm();
        // Fresh random velocity makes the field divergent again, so a tenfold drop shows that the
        // projection really ran after the workers had parked.
        rig.Project(50);
        Assert.True(rig.DivergenceNorm() < before / 10);
    }

    // Counts how often each row runs and on which thread; one worker is made slow.
    private sealed class SlowOwnerJob(int rows, string slowThread) : IRowJob
    {
        public int[] Counts { get; } = new int[rows];
        public string[] RanOn { get; } = new string[rows];

        public void Run(int y0, int y1, int worker)
        {
            string name = Thread.CurrentThread.Name ?? "caller";
            if (name == slowThread)
                Thread.Sleep(30);
            for (int y = y0; y < y1; y++)
            {
                // The increment is atomic so that a row run by two threads at once would still
                // count as 2 and fail the test.
                Interlocked.Increment(ref Counts[y]);
                RanOn[y] = name;
            }
        }
    }

    [Fact]
    public void Every_row_of_the_range_runs_exactly_once_and_a_slow_owner_s_band_is_shared_out()
    {
        using var pool = new WorkerPool(6);
        var job = new SlowOwnerJob(300, "Maelstra compute 3");
        // Six bands of 300 rows are 50 rows each. The range starts inside band 0 and its end is
        // exclusive, so band 5 has just row 250 to run.
        pool.Run(job, 6, 300, 17, 251);

        for (int y = 0; y < 300; y++)
            Assert.Equal(y is >= 17 and < 251 ? 1 : 0, job.Counts[y]);
        // Band 3 is rows 150 to 199: its owner sleeps on the first chunk it takes, the others take the rest.
        Assert.Contains(job.RanOn[150..200], name => name != "Maelstra compute 3");
    }

    [Fact]
    public void Rows_run_exactly_once_when_parked_workers_are_woken()
    {
        using var pool = new WorkerPool(6);
        var job = new SlowOwnerJob(300, "nobody");
        for (int attempt = 0; attempt < 6; attempt++)
        {
            // The first dispatch meets a new pool; later ones wait until the five workers besides
            // the caller are parked, so each has to wake them.
            if (attempt > 0)
            {
                var deadline = DateTime.UtcNow.AddSeconds(5);
                while (pool.ParkedWorkers < 5 && DateTime.UtcNow < deadline)
                    Thread.Sleep(1);
                Assert.Equal(5, pool.ParkedWorkers);
            }
            Array.Clear(job.Counts);
            pool.Run(job, 6, 300, 0, 300);
            Assert.All(job.Counts, c => Assert.Equal(1, c));
        }
    }

    [Fact]
    public void Dispatching_on_a_disposed_device_is_refused()
    {
        var device = new CpuComputeDevice(4);
        var rig = new KernelRig(128, 96, device: device);
        // A step that succeeds before the disposal ties the exception below to the disposal, not
        // to the setup.
        rig.Step(new FluidSettings());
        device.Dispose();
        Assert.Throws<ComputeException>(() => rig.Step(new FluidSettings()));
    }
}
