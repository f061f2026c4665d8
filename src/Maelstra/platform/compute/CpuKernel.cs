namespace Maelstra.Platform.Compute;

/// <summary>
/// One kernel of a CPU program. The program validates the bindings and the grid before calling
/// <see cref="Execute"/>, so kernels work on raw pointers without further checks; they must keep every
/// index they compute inside the grid whatever the parameter values.
/// </summary>
internal abstract unsafe class CpuKernel : IRowJob
{
    private readonly ComputeBuffer?[] _bound;

    /// <summary>The kernel of <paramref name="program"/>'s contract named <paramref name="name"/>; its bindings are the contract's, in its order.</summary>
    protected CpuKernel(CpuComputeProgram program, string name)
    {
        int index = program.KernelIndexOf(name);
        if (index < 0)
            throw new InvalidOperationException($"program \"{program.Name}\" describes no kernel \"{name}\"");
        var info = program.Contract.Kernels[index];
        Program = program;
        Name = name;
        Bindings = [.. info.Bindings];
        _bound = program.BoundTo(index);
    }

    public string Name { get; }

    public BindingInfo[] Bindings { get; }

    /// <summary>
    /// Whether the kernel marks its written buffers changed itself (only when it changed something);
    /// otherwise every written buffer counts as changed after each dispatch.
    /// </summary>
    internal virtual bool TouchesItself => false;

    /// <summary>The buffer bound at a binding index (the program has checked it is bound and the CPU device's).</summary>
    internal CpuComputeBuffer Buffer(int binding) => (CpuComputeBuffer)_bound[binding]!;

    protected CpuComputeProgram Program { get; }

    protected CpuComputeDevice Device => Program.CpuDevice;

    protected bool Simd => Program.CpuDevice.SimdEnabled;

    protected bool WideSimd => Program.CpuDevice.WideSimdEnabled;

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

    protected float* Data(int binding) => Buffer(binding).Floats;

    /// <summary>Every covered row, in the grid's fixed bands.</summary>
    protected void RunCoveredRows() => Device.RunRows(this, Width, Height, 0, CoverHeight);

    /// <summary>A sub-range of rows (a splat's box); small ranges run inline on the calling thread.</summary>
    protected void RunRowRange(int y0, int y1, int cellsPerRow) =>
        Device.RunRowRange(this, Width, Height, y0, y1, cellsPerRow);
}
