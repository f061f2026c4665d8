namespace Maelstra.Platform.Compute;

/// <summary>A structured buffer of <see cref="Count"/> elements of <see cref="Stride"/> bytes each.</summary>
public abstract class ComputeBuffer : IDisposable
{
    private static int s_nextId;

    protected ComputeBuffer(int count, int stride)
        : this(count, stride, 0, 0)
    {
    }

    /// <summary>A buffer that kernels see as a <paramref name="gridWidth"/> x <paramref name="gridHeight"/> grid (0 x 0: none).</summary>
    protected ComputeBuffer(int count, int stride, int gridWidth, int gridHeight)
    {
        if (count <= 0)
            throw new ComputeException($"a compute buffer needs at least one element (count {count})");
        if (stride <= 0 || stride % 4 != 0)
            throw new ComputeException($"a compute buffer stride must be a positive multiple of 4 bytes (stride {stride})");
        if ((long)count * stride > int.MaxValue)
            throw new ComputeException($"a compute buffer of {count} x {stride} bytes is too large");
        if (gridWidth < 0 || gridHeight < 0 || (long)gridWidth * gridHeight > count)
            throw new ComputeException($"a compute buffer of {count} elements cannot hold a {gridWidth} x {gridHeight} grid");
        Count = count;
        Stride = stride;
        GridWidth = gridWidth;
        GridHeight = gridHeight;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>
    /// The 2D texture the device keeps the elements in on the drawing context, for a display to read in
    /// place; null where the elements live in memory.
    /// </summary>
    public virtual DeviceTexture? Texture => null;

    /// <summary>Unique per buffer in the process; the dispatch trace names buffers by it.</summary>
    public int Id { get; }
    public int Count { get; }
    public int Stride { get; }
    public int SizeInBytes => Count * Stride;

    /// <summary>Width of the grid the buffer was made for; 0 for a plain buffer.</summary>
    public int GridWidth { get; }

    /// <summary>Height of the grid the buffer was made for; 0 for a plain buffer.</summary>
    public int GridHeight { get; }

    /// <summary>Cells in one row as a two-dimensional device lays the buffer out: the grid's width, or every element for a plain buffer.</summary>
    public int RowWidth => GridWidth > 0 ? GridWidth : Count;

    /// <summary>What one element holds, from the stride; null for a stride no kernel element has.</summary>
    public ElementKind? Element => Stride switch
    {
        4 => ElementKind.Float,
        8 => ElementKind.Float2,
        16 => ElementKind.Float4,
        _ => null,
    };

    /// <summary>Elements of a buffer for a <paramref name="width"/> x <paramref name="height"/> grid and <paramref name="extraCells"/> beyond it; refuses what no buffer can hold.</summary>
    public static int GridCount(int width, int height, int extraCells)
    {
        if (width <= 0 || height <= 0 || extraCells < 0)
            throw new ComputeException($"a grid buffer needs a positive size and no negative extra cells ({width} x {height}, {extraCells} extra)");
        long count = (long)width * height + extraCells;
        if (count > int.MaxValue)
            throw new ComputeException($"a grid buffer of {width} x {height} cells is too large");
        return (int)count;
    }

    /// <summary>The stride of one element of a kind that has a single size.</summary>
    public static int StrideOf(ElementKind element) => element switch
    {
        ElementKind.Float => 4,
        ElementKind.Float2 => 8,
        ElementKind.Float4 => 16,
        _ => throw new ComputeException($"an element of kind {element} has no single size"),
    };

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
