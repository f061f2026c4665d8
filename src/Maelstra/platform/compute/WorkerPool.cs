using System.Diagnostics;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Maelstra.Platform.Compute;

/// <summary>Work split by grid rows; <see cref="Run"/> is called with a half-open row range.</summary>
internal interface IRowJob
{
    /// <param name="worker">Which thread runs the rows: 0 for the calling thread, below the pool's thread
    /// count, so a job can keep scratch memory per thread.</param>
    void Run(int y0, int y1, int worker);
}

/// <summary>
/// Persistent threads for row-parallel kernels. Band b of a grid belongs to worker b (the calling thread
/// runs band 0), so a field stays in the same core's cache from one dispatch to the next. Each band is
/// split into a few chunks that its owner claims front to back; a thread that has finished its own band
/// claims the chunks a late owner (parked, descheduled, or sharing its core on a busy machine) has not
/// reached yet. Workers spin briefly between dispatches (a frame issues dozens back to back), then park,
/// so an idle wallpaper burns no core.
/// </summary>
internal sealed class WorkerPool : IDisposable
{
    private const int BandBits = 16;
    private const long BandMask = (1L << BandBits) - 1;
    private const int ChunksPerBand = 4;
    private static readonly long s_spinTicks = Math.Max(1, Stopwatch.Frequency * 75 / 1_000_000);

    private readonly int _threadCount;
    private Thread[]? _threads;
    // Kernel-backed events rather than ManualResetEventSlim: the slim event takes a managed lock in Set,
    // and the first time that lock is contended the runtime allocates for it on the setting thread,
    // which is the frame's thread; these wait and wake without touching the managed heap.
    private AutoResetEvent[]? _wake;
    private PaddedLong[]? _parked;
    // Per band: (generation << 16) | (chunks << 8) | chunks claimed. Written for every run before the run
    // is published; claiming is a compare-exchange that only succeeds for the current generation, so each
    // chunk of a run is executed exactly once and a late thread never touches a newer run.
    private PaddedLong[]? _cursors;

    // Generation and band count of the current run in one word, so a worker never pairs a new
    // generation with an old band count. Published after the job fields below.
    private long _ticket;
    private int _pending;
    private int _busy;
    private volatile bool _stopping;

    private IRowJob? _job;
    private int _gridHeight;
    private int _bands;
    private int _rowStart;
    private int _rowEnd;
    private Exception? _failure;

    private readonly Action? _workerStarted;

    /// <param name="workerStarted">Runs on each worker thread as it starts, before any work: a host that
    /// measures the workers' CPU learns their threads this way.</param>
    public WorkerPool(int threadCount, Action? workerStarted = null)
    {
        _threadCount = Math.Clamp(threadCount, 1, (1 << BandBits) - 1);
        _workerStarted = workerStarted;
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
                count += (int)Volatile.Read(ref parked[w].Value);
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
            job.Run(rowStart, rowEnd, 0);
            return;
        }
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0)
            throw new ComputeException("the CPU compute device was used from two threads at once");
        try
        {
            EnsureStarted();
            long generation = (_ticket >> BandBits) + 1;
            _job = job;
            _gridHeight = gridHeight;
            _bands = bands;
            _rowStart = rowStart;
            _rowEnd = rowEnd;
            var cursors = _cursors!;
            int chunks = 0;
            for (int b = 0; b < bands; b++)
            {
                var (y0, y1) = BandRows(b);
                int n = Math.Min(ChunksPerBand, Math.Max(0, y1 - y0));
                chunks += n;
                Volatile.Write(ref cursors[b].Value, (generation << 16) | ((long)n << 8));
            }
            Volatile.Write(ref _pending, chunks);

            // One interlocked add bumps the generation and sets the band count; as a full fence it also
            // means a worker that announced it is parking either sees the new ticket or is seen here as
            // parked and woken.
            Interlocked.Add(ref _ticket, (1L << BandBits) + bands - (_ticket & BandMask));
            var parked = _parked!;
            var wake = _wake!;
            for (int w = 1; w < bands; w++)
            {
                if (Volatile.Read(ref parked[w].Value) != 0)
                    wake[w].Set();
            }

            Participate(0, generation, bands);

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

    /// <summary>Rows of band <paramref name="band"/> of the current run, clipped to its row range.</summary>
    private (int Y0, int Y1) BandRows(int band)
    {
        long h = _gridHeight;
        return (Math.Max((int)(band * h / _bands), _rowStart), Math.Min((int)((band + 1) * h / _bands), _rowEnd));
    }

    /// <summary>
    /// Runs the chunks of its own band, then any chunk still unclaimed in the others (a worker without a
    /// band of its own only helps).
    /// </summary>
    private void Participate(int index, long generation, int bands)
    {
        int done = 0;
        int first = index % bands;
        for (int i = 0; i < bands; i++)
            done += RunChunks((first + i) % bands, generation, index);
        if (done > 0)
            Interlocked.Add(ref _pending, -done);
    }

    /// <summary>Claims and runs chunks of one band until none is left; returns how many it ran.</summary>
    private int RunChunks(int band, long generation, int worker)
    {
        ref long cursor = ref _cursors![band].Value;
        int done = 0;
        while (true)
        {
            long value = Volatile.Read(ref cursor);
            int chunks = (int)((value >> 8) & 0xFF);
            int claimed = (int)(value & 0xFF);
            if (value >> 16 != generation || claimed >= chunks)
                return done;
            if (Interlocked.CompareExchange(ref cursor, value + 1, value) != value)
                continue;
            // The claim succeeded, so this run is not finished and the job fields are its own.
            try
            {
                var (y0, y1) = BandRows(band);
                int rows = y1 - y0;
                _job!.Run(y0 + claimed * rows / chunks, y0 + (claimed + 1) * rows / chunks, worker);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            done++;
        }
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
        var wake = new AutoResetEvent[_threadCount];
        _parked = new PaddedLong[_threadCount];
        _cursors = new PaddedLong[_threadCount];
        for (int w = 1; w < _threadCount; w++)
        {
            wake[w] = new AutoResetEvent(false);
            int index = w;
            threads[w] = new Thread(() => WorkerLoop(index))
            {
                IsBackground = true,
                Name = $"Maelstra compute {index}",
            };
        }
        // The runtime sets up its yield call on first use, allocating about 2 KB; the wait for late
        // workers below reaches it only on a loaded machine, so pay for it now, not in a steady frame.
        Thread.Yield();
        _wake = wake;
        _threads = threads;
        for (int w = 1; w < _threadCount; w++)
            threads[w].Start();
    }

    private void WorkerLoop(int index)
    {
        _workerStarted?.Invoke();
        long seen = 0;
        while (true)
        {
            long ticket = WaitForTicket(index, seen);
            if (_stopping)
                return;
            long generation = ticket >> BandBits;
            int bands = (int)(ticket & BandMask);
            seen = generation;
            Participate(index, generation, bands);
        }
    }

    private long WaitForTicket(int index, long seen)
    {
        long deadline = Stopwatch.GetTimestamp() + s_spinTicks;
        int spins = 0;
        while (true)
        {
            long ticket = Volatile.Read(ref _ticket);
            if (ticket >> BandBits != seen || _stopping)
                return ticket;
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
        if (Volatile.Read(ref _ticket) >> BandBits == seen && !_stopping)
            wake.WaitOne();
        // A wake meant for a run this worker saw without waiting stays set; it only costs one extra
        // spin round at the next park.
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
        for (int w = 1; w < _threadCount; w++)
            _wake![w].Set();
        if (!join)
            return;
        bool joined = true;
        for (int w = 1; w < _threadCount; w++)
            joined &= threads[w].Join(TimeSpan.FromSeconds(1));
        // A worker still running may yet wait on its event: leave those to the finalizer then.
        if (joined)
            for (int w = 1; w < _threadCount; w++)
                _wake![w].Dispose();
    }

    // One cache line per value so threads touching neighbouring entries do not share lines.
    [StructLayout(LayoutKind.Explicit, Size = 64)]
    private struct PaddedLong
    {
        [FieldOffset(0)]
        public long Value;
    }
}
