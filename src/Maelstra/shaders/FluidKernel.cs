using System.Runtime.CompilerServices;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// A kernel of the fluid programs: the row loop over its cell operator and the obstacle-derived masks,
/// shared by every program on the device, written here once.
/// </summary>
internal abstract unsafe class FluidKernel : CpuKernel
{
    private FluidMasks? _masks;

    protected FluidKernel(CpuComputeProgram program, string name)
        : base(program, name)
    {
    }

    /// <summary>The masks of the obstacle map bound at <paramref name="obstaclesBinding"/>, brought up to date for the dispatch grid.</summary>
    protected FluidMasks MasksOf(int obstaclesBinding) => MasksOf(obstaclesBinding, Width, Height);

    /// <summary>The masks of the obstacle map bound at <paramref name="obstaclesBinding"/>, for a grid of its own size.</summary>
    protected FluidMasks MasksOf(int obstaclesBinding, int width, int height)
    {
        var masks = _masks ??= Device.Shared(static device => new FluidMasks(device));
        masks.Update(Buffer(obstaclesBinding), width, height);
        return masks;
    }

    /// <summary>One row of the covered area through <paramref name="op"/>: scalar head, eight-wide body, scalar tail.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected void EachCell<TOp>(ref TOp op, RowReach reach) where TOp : struct, ICellOperator =>
        CellLoop.Run(ref op, Width, CoverWidth, reach, Simd);
}

/// <summary>
/// A kernel whose whole work is one cell operator per row: it prepares its pointers and parameters
/// once per dispatch and says how to make the operator of a row; the rows, the bands and the head, body
/// and tail of each row are run here.
/// </summary>
internal abstract class RowKernel<TRow> : FluidKernel where TRow : struct, ICellOperator
{
    private readonly RowReach _reach;

    protected RowKernel(CpuComputeProgram program, string name, RowReach reach)
        : base(program, name)
    {
        _reach = reach;
    }

    /// <summary>Reads the bindings and parameters of this dispatch.</summary>
    protected abstract void Prepare();

    /// <summary>The operator for row <paramref name="y"/>.</summary>
    protected abstract TRow RowAt(int y);

    internal sealed override void Execute()
    {
        Prepare();
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public sealed override void Run(int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            var op = RowAt(y);
            EachCell(ref op, _reach);
        }
    }
}
