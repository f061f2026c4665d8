using System.Runtime.InteropServices;

namespace Maelstra.Platform.Compute;

/// <summary>64-byte aligned unmanaged memory, freed exactly once whoever gets there first.</summary>
internal sealed unsafe class AlignedMemory : SafeHandle
{
    public const int Alignment = 64;

    public AlignedMemory(long bytes)
        : base(IntPtr.Zero, ownsHandle: true)
    {
        // Never a zero-byte request: the allocator may return null for it.
        nuint size = (nuint)Math.Max(bytes, Alignment);
        void* p = NativeMemory.AlignedAlloc(size, Alignment);
        NativeMemory.Clear(p, size);
        SetHandle((IntPtr)p);
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    public void* Pointer => (void*)handle;

    protected override bool ReleaseHandle()
    {
        NativeMemory.AlignedFree((void*)handle);
        return true;
    }
}

/// <summary>A structured buffer in unmanaged memory, zero-initialised, owned by a <see cref="CpuComputeDevice"/>.</summary>
internal sealed unsafe class CpuComputeBuffer : ComputeBuffer
{
    private static long s_lastVersion;

    private readonly CpuComputeDevice _device;
    private readonly AlignedMemory _memory;

    public CpuComputeBuffer(CpuComputeDevice device, int count, int stride, int gridWidth, int gridHeight)
        : base(count, stride, gridWidth, gridHeight)
    {
        _device = device;
        _memory = new AlignedMemory((long)count * stride);
        Version = NextVersion();
        device.Track(_memory);
    }

    ~CpuComputeBuffer() => Release();

    public override bool IsValid => _memory is not null && !_memory.IsClosed;

    /// <summary>
    /// Changes whenever the contents may have changed (upload or a kernel write). Values are unique across
    /// all buffers, so a cache keyed by it never confuses two buffers.
    /// </summary>
    internal long Version { get; private set; }

    internal void Touch() => Version = NextVersion();

    internal float* Floats => (float*)_memory.Pointer;

    internal CpuComputeDevice Device => _device;

    public override void SetData<T>(ReadOnlySpan<T> data)
    {
        ThrowIfReleased("written");
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(data);
        if (bytes.Length > SizeInBytes)
            throw new ComputeException($"buffer {Id}: {bytes.Length} bytes do not fit into its {SizeInBytes} bytes");
        bytes.CopyTo(new Span<byte>(_memory.Pointer, SizeInBytes));
        Touch();
    }

    public override void GetData<T>(Span<T> destination)
    {
        ThrowIfReleased("read");
        Span<byte> bytes = MemoryMarshal.AsBytes(destination);
        if (bytes.Length > SizeInBytes)
            throw new ComputeException($"buffer {Id}: {bytes.Length} bytes requested but it holds only {SizeInBytes}");
        new ReadOnlySpan<byte>(_memory.Pointer, bytes.Length).CopyTo(bytes);
    }

    public override void Release()
    {
        // The finalizer also runs for an object whose constructor threw before the memory existed.
        if (_memory is null || _memory.IsClosed)
            return;
        _device.Untrack(_memory);
        _memory.Dispose();
    }

    private void ThrowIfReleased(string what)
    {
        if (_memory.IsClosed)
            throw new ComputeException($"buffer {Id} has been released and cannot be {what}");
    }

    private static long NextVersion() => Interlocked.Increment(ref s_lastVersion);
}
