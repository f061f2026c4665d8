namespace Maelstra.Platform.Compute;

/// <summary>A structured buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes each.</summary>
public abstract class ComputeBuffer : IDisposable
{
    private static int s_nextId;

    protected ComputeBuffer(int count, int stride)
    {
        if (count <= 0)
            throw new ComputeException($"a compute buffer needs at least one element (count {count})");
        if (stride <= 0 || stride % 4 != 0)
            throw new ComputeException($"a compute buffer stride must be a positive multiple of 4 bytes (stride {stride})");
        if ((long)count * stride > int.MaxValue)
            throw new ComputeException($"a compute buffer of {count} x {stride} bytes is too large");
        Count = count;
        Stride = stride;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per buffer in the process; the dispatch trace names buffers by it.</summary>
    public int Id { get; }
    public int Count { get; }
    public int Stride { get; }
    public int SizeInBytes => Count * Stride;

    /// <summary>False once released; a released buffer may not be bound, written or read.</summary>
    public abstract bool IsValid { get; }

    /// <summary>Copies <paramref name="data"/> into the start of the buffer; it may not be larger than the buffer.</summary>
    public abstract void SetData<T>(ReadOnlySpan<T> data) where T : unmanaged;

    /// <summary>Copies the start of the buffer into <paramref name="destination"/>; waits for queued writes.</summary>
    public abstract void GetData<T>(Span<T> destination) where T : unmanaged;

    public void SetData<T>(T[] data) where T : unmanaged => SetData<T>(data.AsSpan());
    public void GetData<T>(T[] destination) where T : unmanaged => GetData<T>(destination.AsSpan());

    /// <summary>Frees the buffer's memory; safe to call more than once.</summary>
    public abstract void Release();

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }
}
