namespace Maelstra.Platform.Compute;

/// <summary>The value shape of a program parameter; a setter of another shape is refused.</summary>
internal enum ParamType
{
    Int,
    Int2,
    Float,
    Float2,
}

/// <summary>Something looked up by its name in a program's tables.</summary>
internal interface INamed
{
    string Name { get; }
}

internal readonly record struct ParamDef(string Name, ParamType Type) : INamed;

/// <summary>What one element of a bound buffer must be.</summary>
internal enum ElementKind
{
    /// <summary>One float per cell (stride 4).</summary>
    Float,

    /// <summary>Two floats per cell (stride 8).</summary>
    Float2,

    /// <summary>Either of the two; the kernel looks at the stride.</summary>
    FloatOrFloat2,
}

internal enum BindingAccess
{
    Read,

    /// <summary>Written by every dispatch; its version is bumped afterwards.</summary>
    Write,

    /// <summary>Written only sometimes; the kernel bumps the version itself when it changed anything.</summary>
    WriteWhenChanged,
}

/// <summary>
/// A named buffer slot of a kernel. <see cref="GridParam"/> is the index of the int2 parameter whose
/// cell count the buffer must hold at least.
/// </summary>
internal readonly record struct KernelBinding(string Name, ElementKind Element, int GridParam, BindingAccess Access) : INamed
{
    public bool IsWritten => Access != BindingAccess.Read;
}

/// <summary>
/// One kernel of a CPU program. The program validates the bindings and the grid before calling
/// <see cref="Execute"/>, so kernels work on raw pointers without further checks; they must keep every
/// index they compute inside the grid whatever the parameter values.
/// </summary>
internal abstract unsafe class CpuKernel : IRowJob, INamed
{
    protected CpuKernel(CpuComputeProgram program, string name, int gridParam, params KernelBinding[] bindings)
    {
        Program = program;
        Name = name;
        GridParam = gridParam;
        Bindings = bindings;
        Bound = new CpuComputeBuffer?[bindings.Length];
    }

    public string Name { get; }

    /// <summary>Index of the int2 parameter that sizes the grid this kernel runs over.</summary>
    public int GridParam { get; }

    public KernelBinding[] Bindings { get; }

    /// <summary>Buffers bound by binding index; they stay bound until bound again.</summary>
    internal CpuComputeBuffer?[] Bound { get; }

    protected CpuComputeProgram Program { get; }

    protected CpuComputeDevice Device => Program.CpuDevice;

    protected bool Simd => Program.CpuDevice.SimdEnabled;

    /// <summary>Size of the dispatch grid.</summary>
    protected int Width { get; private set; }

    protected int Height { get; private set; }

    /// <summary>Cells reached by the dispatched thread groups: x below CoverWidth, y below CoverHeight.</summary>
    protected int CoverWidth { get; private set; }

    protected int CoverHeight { get; private set; }

    internal void Begin(int width, int height, int coverWidth, int coverHeight)
    {
        Width = width;
        Height = height;
        CoverWidth = coverWidth;
        CoverHeight = coverHeight;
    }

    /// <summary>Runs the dispatch: reads its parameters, then runs its rows (inline or on the pool).</summary>
    internal abstract void Execute();

    /// <summary>
    /// Processes rows [y0, y1) of the covered area; called on pool threads. Implementations are marked
    /// AggressiveOptimization: a kernel runs only a few dozen times a frame, and its first calls must
    /// already run optimised loops rather than wait for tiered compilation.
    /// </summary>
    public abstract void Run(int y0, int y1);

    /// <summary>Rows [y0, y1) run by pool thread <paramref name="worker"/>; kernels with per-thread scratch override it.</summary>
    public virtual void Run(int y0, int y1, int worker) => Run(y0, y1);

    protected float* Data(int binding) => Bound[binding]!.Floats;

    /// <summary>Every covered row, in the grid's fixed bands.</summary>
    protected void RunCoveredRows() => Device.RunRows(this, Width, Height, 0, CoverHeight);

    /// <summary>A sub-range of rows (a splat's box); small ranges run inline on the calling thread.</summary>
    protected void RunRowRange(int y0, int y1, int cellsPerRow) =>
        Device.RunRowRange(this, Width, Height, y0, y1, cellsPerRow);
}
