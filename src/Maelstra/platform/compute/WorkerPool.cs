using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Maelstra.Platform.Compute;

/// <summary>Work split by grid rows; <see cref="Run"/> is called with a half-open row range.</summary>
internal interface IRowJob
{
    void Run(int y0, int y1);
}

/// <summary>
/// Persistent threads for row-parallel kernels. Band b of a grid always goes to worker b, so a field
/// stays in the same core's cache from one dispatch to the next; the calling thread runs band 0.
/// Workers spin briefly between dispatches (a frame issues dozens back to back), then park so that an
/// idle wallpaper burns no core.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    private static readonly long s_spinTicks = Math.Max(1, Stopwatch.Frequency * 75 / 1_000_000);

    private readonly int _threadCount;
    private Thread[]? _threads;
    private ManualResetEventSlim[]? _wake;
    private PaddedFlag[]? _parked;

    // The generation is bumped once per parallel run; workers compare it with the last one they served.
    private long _generation;
    private int _pending;
    private int _busy;
    private volatile bool _stopping;

    // The current run, written before the generation bump and read after it.
    private IRowJob? _job;
    private int _bands;
    private int _gridHeight;
    private int _rowStart;
    private int _rowEnd;
    private Exception? _failure;

    public WorkerPool(int threadCount)
    {
        _threadCount = Math.Max(1, threadCount);
    }

    /// <summary>Threads taking part in a run, the calling thread included.</summary>
    public int ThreadCount => _threadCount;

    /// <summary>Whether the worker threads have been started (they start on the first parallel run).</summary>
    public bool Started => _threads is not null;

    /// <summary>Workers currently parked on their wait handle (not spinning, not working).</summary>
    public int ParkedWorkers
    {
        get
        {
            var parked = _parked;
            if (parked is null)
                return 0;
            int count = 0;
            for (int w = 1; w < _threadCount; w++)
                count += Volatile.Read(ref parked[w].Value);
            return count;
        }
    }

    /// <summary>
    /// Runs <paramref name="job"/> over rows [rowStart, rowEnd) split into <paramref name="bands"/> fixed
    /// bands of a grid <paramref name="gridHeight"/> rows high; returns when every band is done.
    /// </summary>
    public void Run(IRowJob job, int bands, int gridHeight, int rowStart, int rowEnd)
    {
        if (rowEnd <= rowStart)
            return;
        bands = Math.Clamp(bands, 1, _threadCount);
        if (bands == 1 || _stopping)
        {
            job.Run(rowStart, rowEnd);
            return;
        }
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
            throw new ComputeException("the CPU compute device was used from two threads at once");
        try
        {
            EnsureStarted();
            _job = job;
            _bands = bands;
            _gridHeight = gridHeight;
            _rowStart = rowStart;
            _rowEnd = rowEnd;
            _failure = null;
            Volatile.Write(ref _pending, _threadCount - 1);

            // The interlocked bump is a full fence: a worker that announced it is parking either sees the
            // new generation or is seen here as parked and woken.
            Interlocked.Increment(ref _generation);
            var parked = _parked!;
            var wake = _wake!;
            for (int w = 1; w < _threadCount; w++)
            {
                if (Volatile.Read(ref parked[w].Value) != 0)
                    wake[w].Set();
            }

            RunBand(0);

            var spinner = new SpinWait();
            while (Volatile.Read(ref _pending) != 0)
                spinner.SpinOnce(sleep1Threshold: -1);

            _job = null;
            var failure = _failure;
            if (failure is not null)
            {
                _failure = null;
                ExceptionDispatchInfo.Throw(failure);
            }
        }
        finally
        {
            Volatile.Write(ref _busy, 0);
        }
    }

    private void RunBand(int band)
    {
        if (band >= _bands)
            return;
        long h = _gridHeight;
        int b0 = (int)(band * h / _bands);
        int b1 = (int)((band + 1) * h / _bands);
        int y0 = Math.Max(b0, _rowStart);
        int y1 = Math.Min(b1, _rowEnd);
        if (y1 > y0)
            _job!.Run(y0, y1);
    }

    private void EnsureStarted()
    {
        // The thread start lives in its own method: its lambda's closure would otherwise be allocated on
        // every call, before the early return.
        if (_threads is null)
            StartThreads();
    }

    private void StartThreads()
    {
        var threads = new Thread[_threadCount];
        var wake = new ManualResetEventSlim[_threadCount];
        _parked = new PaddedFlag[_threadCount];
        long generation = Volatile.Read(ref _generation);
        for (int w = 1; w < _threadCount; w++)
        {
            wake[w] = new ManualResetEventSlim(false, spinCount: 1);
            int index = w;
            threads[w] = new Thread(() => WorkerLoop(index, generation))
            {
                IsBackground = true,
                Name = $"Maelstra compute {index}",
            };
        }
        _wake = wake;
        _threads = threads;
        for (int w = 1; w < _threadCount; w++)
            threads[w].Start();
    }

    private void WorkerLoop(int index, long seen)
    {
        while (true)
        {
            seen = WaitForGeneration(index, seen);
            if (_stopping)
                return;
            try
            {
                RunBand(index);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            Interlocked.Decrement(ref _pending);
        }
    }

    private long WaitForGeneration(int index, long seen)
    {
        long deadline = Stopwatch.GetTimestamp() + s_spinTicks;
        int spins = 0;
        while (true)
        {
            long generation = Volatile.Read(ref _generation);
            if (generation != seen)
                return generation;
            if ((++spins & 31) == 0 && Stopwatch.GetTimestamp() > deadline)
            {
                Park(index, seen);
                deadline = Stopwatch.GetTimestamp() + s_spinTicks;
                spins = 0;
                continue;
            }
            Thread.SpinWait(8);
        }
    }

    private void Park(int index, long seen)
    {
        var parked = _parked!;
        var wake = _wake![index];
        Interlocked.Exchange(ref parked[index].Value, 1);
        if (Volatile.Read(ref _generation) == seen && !_stopping)
            wake.Wait();
        // A wake that arrives after this reset only costs one extra spin round later.
        wake.Reset();
        Volatile.Write(ref parked[index].Value, 0);
    }

    public void Dispose() => Stop(join: true);

    /// <summary>Stops the workers; a finalizer passes <paramref name="join"/> false so it never blocks.</summary>
    public void Stop(bool join)
    {
        if (_stopping)
            return;
        _stopping = true;
        var threads = _threads;
        if (threads is null)
            return;
        Interlocked.Increment(ref _generation);
        for (int w = 1; w < _threadCount; w++)
            _wake![w].Set();
        if (!join)
            return;
        for (int w = 1; w < _threadCount; w++)
            threads[w].Join(TimeSpan.FromSeconds(1));
    }

    // One cache line per flag so parking workers do not disturb each other's lines.
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Explicit, Size = 64)]
    private struct PaddedFlag
    {
        [System.Runtime.InteropServices.FieldOffset(0)]
        public int Value;
    }
}
