namespace Maelstra.Platform.Compute;

/// <summary>What one element of a bound buffer is.</summary>
public enum ElementKind
{
    /// <summary>One float per cell (stride 4).</summary>
    Float,

    /// <summary>Two floats per cell (stride 8).</summary>
    Float2,

    /// <summary>Either of the two; the kernel works on whichever is bound.</summary>
    FloatOrFloat2,

    /// <summary>Four floats per cell (stride 16): a colour.</summary>
    Float4,
}

/// <summary>How a kernel uses a bound buffer.</summary>
public enum BindingAccess
{
    /// <summary>Only read.</summary>
    Read,

    /// <summary>Every covered cell is written; nothing of it is read.</summary>
    Write,

    /// <summary>Read and written in place; cells the kernel has nothing to do for keep their value.</summary>
    ReadWrite,
}

/// <summary>
/// A named buffer slot of a kernel: the element it holds, how the kernel uses it and the grid it spans,
/// named by the two-int parameter that holds that grid's size.
/// </summary>
public sealed record BindingInfo(string Name, ElementKind Element, BindingAccess Access, string Grid)
{
    public bool IsWritten => Access != BindingAccess.Read;
}
