using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Maelstra.Platform.Compute;

/// <summary>
/// The default compute device: the programs' kernels are C# run on all cores. Every dispatch completes
/// before <see cref="ComputeProgram.Dispatch"/> returns, so issue order is execution order. Use it from
/// one thread at a time (the engine's main thread).
/// </summary>
public sealed unsafe class CpuComputeDevice : IComputeDevice
{
    /// <summary>The thread-group size of every kernel, in x and y.</summary>
    public const int ThreadGroupSize = 8;

    private readonly WorkerPool _pool;
    private static readonly Dictionary<string, Func<CpuComputeDevice, ComputeProgram>> s_programs = new(StringComparer.Ordinal);
    private static readonly Lock s_programsLock = new();

    private readonly BufferTracker _tracker = new();
    private readonly Dictionary<Type, IDisposable> _shared = [];
    private AlignedMemory? _zeros;
    private long _zeroFloats;
    private bool _disposed;

    /// <summary>A device using every core of the machine.</summary>
    public CpuComputeDevice()
        : this(0)
    {
    }

    /// <summary>A device using <paramref name="threadCount"/> threads (0: one per core; 1: the caller only).</summary>
    public CpuComputeDevice(int threadCount)
        : this(threadCount, simd: true)
    {
    }

    /// <summary>
    /// As <see cref="CpuComputeDevice(int)"/>; <paramref name="workerStarted"/> runs on each of its worker
    /// threads as it starts (the calling thread, worker 0, is the host's own), so a host can measure them.
    /// </summary>
    public CpuComputeDevice(int threadCount, Action workerStarted)
        : this(threadCount, simd: true, workerStarted)
    {
    }

    /// <param name="simd">False forces the scalar kernels even where AVX2 is available (for comparisons).</param>
    /// <param name="wide">False keeps the vector kernels eight wide even where AVX-512 is available (for comparisons).</param>
    internal CpuComputeDevice(int threadCount, bool simd, Action? workerStarted = null, bool wide = true)
    {
        if (threadCount < 0)
            throw new ArgumentOutOfRangeException(nameof(threadCount), threadCount, "thread count cannot be negative");
        ThreadCount = threadCount == 0 ? Environment.ProcessorCount : threadCount;
        SimdEnabled = simd && Avx2.IsSupported;
        // Sixteen-wide forms keep the eight-wide forms' fused multiply-adds, so they need FMA too.
        WideEnabled = wide && SimdEnabled && Fma.IsSupported && Avx512F.IsSupported && Vector512.IsHardwareAccelerated;
        _pool = new WorkerPool(ThreadCount, workerStarted);
        AppDomain.CurrentDomain.ProcessExit += _tracker.OnProcessExit;
    }

    ~CpuComputeDevice() => Dispose(finalizing: true);

    public bool SupportsCompute => true;

    public DispatchTrace? Trace { get; set; }

    /// <summary>Threads a dispatch is split over, the calling thread included.</summary>
    public int ThreadCount { get; }

    /// <summary>Whether the kernels take their AVX2 paths (fused multiply-add too where the machine has it).</summary>
    internal bool SimdEnabled { get; }

    /// <summary>Whether the kernels that have sixteen-wide AVX-512 paths take them.</summary>
    internal bool WideEnabled { get; }

    /// <summary>
    /// Fewest cells worth giving a thread of its own: below it the cost of waking a worker exceeds the work.
    /// </summary>
    internal int MinCellsPerBand { get; set; } = 2048;

    /// <summary>Buffers created on this device and not yet released.</summary>
    internal int LiveBufferCount => _tracker.Count;

    /// <summary>Whether the worker threads have been started (lazily, by the first parallel dispatch).</summary>
    internal bool WorkersStarted => _pool.Started;

    /// <summary>Workers parked on their wait handles; all of them once the device has been idle a moment.</summary>
    internal int ParkedWorkers => _pool.ParkedWorkers;

    /// <summary>
    /// Makes a program loadable by name on every CPU device; the programs' own code registers itself, so
    /// the device knows none of them. Registering a name again replaces its factory.
    /// </summary>
    internal static void RegisterProgram(string resourceName, Func<CpuComputeDevice, ComputeProgram> create)
    {
        lock (s_programsLock)
            s_programs[resourceName] = create;
    }

    public ComputeProgram LoadProgram(string resourceName)
    {
        ThrowIfDisposed();
        Func<CpuComputeDevice, ComputeProgram>? create;
        lock (s_programsLock)
            s_programs.TryGetValue(resourceName, out create);
        return create is null
            ? throw new ComputeException($"no compute program named \"{resourceName}\"")
            : create(this);
    }

    /// <summary>
    /// State that the kernels of every program instance on this device share (derived data they would
    /// otherwise each recompute), made on first use and disposed with the device.
    /// </summary>
    internal T Shared<T>(Func<CpuComputeDevice, T> create) where T : class, IDisposable
    {
        if (_shared.TryGetValue(typeof(T), out var existing))
            return (T)existing;
        var made = create(this);
        _shared[typeof(T)] = made;
        return made;
    }

    public ComputeBuffer CreateBuffer(int count, int stride)
    {
        ThrowIfDisposed();
        return new CpuComputeBuffer(this, count, stride, 0, 0);
    }

    public ComputeBuffer CreateGrid(int width, int height, ElementKind element, int extraCells = 0)
    {
        ThrowIfDisposed();
        return new CpuComputeBuffer(this, ComputeBuffer.GridCount(width, height, extraCells), ComputeBuffer.StrideOf(element), width, height);
    }

    public void Dispose()
    {
        Dispose(finalizing: false);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool finalizing)
    {
        if (_disposed)
            return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= _tracker.OnProcessExit;
        _pool.Stop(join: !finalizing);
        _tracker.FreeAll();
        foreach (var shared in _shared.Values)
            shared.Dispose();
        _shared.Clear();
        _zeros?.Dispose();
    }

    internal void ThrowIfDisposed()
    {
        if (_disposed)
            throw new ComputeException("the CPU compute device has been disposed");
    }

    /// <summary>Number of fixed row bands for a grid: one per thread unless the grid is too small.</summary>
    internal int BandCount(int width, int height)
    {
        long bands = (long)width * height / Math.Max(1, MinCellsPerBand);
        return (int)Math.Clamp(bands, 1, Math.Min(ThreadCount, height));
    }

    /// <summary>Rows [y0, y1) of a grid, in the grid's fixed bands.</summary>
    internal void RunRows(IRowJob job, int width, int height, int y0, int y1) =>
        _pool.Run(job, BandCount(width, height), height, y0, y1);

    /// <summary>A range touching only part of the grid: inline when small, otherwise in the fixed bands.</summary>
    internal void RunRowRange(IRowJob job, int width, int height, int y0, int y1, int cellsPerRow)
    {
        if (y1 <= y0)
            return;
        if ((long)(y1 - y0) * cellsPerRow < 2L * MinCellsPerBand)
            job.Run(y0, y1, 0);
        else
            _pool.Run(job, BandCount(width, height), height, y0, y1);
    }

    /// <summary>A read-only run of at least <paramref name="floats"/> zeros, standing in for rows beyond the grid.</summary>
    internal float* Zeros(long floats)
    {
        if (floats > _zeroFloats)
        {
            _zeros?.Dispose();
            long capacity = Math.Max(floats, 1024);
            _zeros = new AlignedMemory(capacity * sizeof(float));
            _zeroFloats = capacity;
        }
        return (float*)_zeros!.Pointer;
    }

    internal void Track(AlignedMemory memory) => _tracker.Add(memory);

    internal void Untrack(AlignedMemory memory) => _tracker.Remove(memory);

    /// <summary>
    /// The live allocations, kept apart from the device so that the process-exit hook roots only them,
    /// never the device itself or its buffers (a forgotten buffer is still freed by its finalizer).
    /// </summary>
    private sealed class BufferTracker
    {
        private readonly Lock _lock = new();
        private readonly HashSet<AlignedMemory> _live = [];

        public int Count
        {
            get
            {
                lock (_lock)
                    return _live.Count;
            }
        }

        public void Add(AlignedMemory memory)
        {
            lock (_lock)
                _live.Add(memory);
        }

        public void Remove(AlignedMemory memory)
        {
            lock (_lock)
                _live.Remove(memory);
        }

        public void FreeAll()
        {
            AlignedMemory[] all;
            lock (_lock)
            {
                all = [.. _live];
                _live.Clear();
            }
            foreach (var memory in all)
                memory.Dispose();
        }

        public void OnProcessExit(object? sender, EventArgs e) => FreeAll();
    }
}
