using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// "Poisson": one damped Jacobi step, p' = (1 - w) p + w (sum of open neighbours' p - div) / open faces;
/// a cell with no open face (solid, or walled in) gets 0.
/// </summary>
internal sealed unsafe class PoissonKernel : FluidKernel, IRepeatedKernel
{
    private const int DivergenceIn = 0;
    private const int ObstaclesIn = 1;
    private const int PressureIn = 2;
    private const int PressureOut = 3;

    private float* _divergence;
    private float* _in;
    private float* _out;
    private float* _zeros;
    private FluidMasks? _masks;

    public PoissonKernel(CpuComputeProgram program)
        : base(program, "Poisson")
    {
    }

    internal override void Execute()
    {
        _masks = MasksOf(ObstaclesIn);
        _divergence = Data(DivergenceIn);
        _in = Data(PressureIn);
        _out = Data(PressureOut);
        _zeros = Device.Zeros(Width);
        RunCoveredRows();
    }

    /// <summary>
    /// Steps a pass takes down the rows together. Their rows of both pressure buffers and of the
    /// divergence stay within a core's L1 for the next step; deeper passes spill to L2 and gain nothing
    /// (at 512x288, 50 iterations, one thread: 4 to a pass about 9 % quicker than 1, 10 no quicker than 4).
    /// </summary>
    internal const int PassDepth = 4;

    /// <summary>
    /// Only the sixteen-wide rows are quick enough for the memory a pass saves to count: eight wide, the
    /// passes took longer than single dispatches (about 8 % at 512x288 on one thread).
    /// </summary>
    public bool GainsFromPasses => Wide;

    /// <summary>
    /// The steps as a wavefront: at row y of a pass, step j makes row y - j, which needs step j - 1's rows
    /// y - j - 1 to y - j + 1, all just made. Step j writes the buffer step j - 1 read, over a row step
    /// j - 1 no longer reads, and every cell's arithmetic is a single step's.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ExecuteRepeated(int count)
    {
        _masks = MasksOf(ObstaclesIn);
        _divergence = Data(DivergenceIn);
        float* a = Data(PressureIn);
        float* b = Data(PressureOut);
        _zeros = Device.Zeros(Width);
        int rows = CoverHeight;
        for (int done = 0; done < count;)
        {
            int depth = Math.Min(PassDepth, count - done);
            for (int y = 0; y < rows + depth - 1; y++)
            {
                int last = Math.Min(depth - 1, y);
                for (int j = Math.Max(0, y - rows + 1); j <= last; j++)
                {
                    if ((j & 1) == 0)
                        Step(y - j, a, b);
                    else
                        Step(y - j, b, a);
                }
            }
            done += depth;
            if ((depth & 1) == 1)
            {
                float* t = a;
                a = b;
                b = t;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        if (Wide)
        {
            for (int y = y0; y < y1; y++)
                Step(y, _in, _out);
            return;
        }
        // Eight wide, the rows stay in one loop: calls and checks per row cost them up to 15 %.
        var masks = _masks!;
        int h = Height;
        for (int y = y0; y < y1; y++)
            Cells(RowsAt(y, _in, _out), y > 0 && y + 1 < h && masks.ClearAround(y));
    }

    /// <summary>Row <paramref name="y"/> of one step from <paramref name="input"/> into <paramref name="output"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Step(int y, float* input, float* output)
    {
        int w = Width;
        int h = Height;
        var masks = _masks!;
        var r = RowsAt(y, input, output);
        if (Wide && Math.Min(CoverWidth, w - 1) >= 17)
        {
            WideRow(in r, y, masks);
            return;
        }
        NarrowRow(in r, y > 0 && y + 1 < h && masks.ClearAround(y));
    }

    /// <summary>A row eight cells at a time (or one, without AVX2); a call of its own, as the wide rows' blocks are.</summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private void NarrowRow(in Rows r, bool open) => Cells(in r, open);

    /// <summary>A row's cells eight at a time: open ones skip the obstacle masks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Cells(in Rows r, bool open)
    {
        if (open)
        {
            var op = new OpenRow { R = r };
            EachCell(ref op, RowReach.Both);
        }
        else
        {
            var op = new MaskedRow { R = r };
            EachCell(ref op, RowReach.Both);
        }
    }

    /// <summary>The pointers of row <paramref name="y"/> of one step from <paramref name="input"/> into <paramref name="output"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Rows RowsAt(int y, float* input, float* output)
    {
        int w = Width;
        int h = Height;
        var masks = _masks!;
        float* fluid = masks.Fluid;
        long row = (long)y * w;
        return new Rows
        {
            P = input + row,
            F = fluid + row,
            PN = y + 1 < h ? input + row + w : _zeros,
            FN = y + 1 < h ? fluid + row + w : _zeros,
            PS = y > 0 ? input + row - w : _zeros,
            FS = y > 0 ? fluid + row - w : _zeros,
            K = masks.Jacobi + row,
            D = _divergence + row,
            Out = output + row,
            Width = w,
        };
    }

    /// <summary>
    /// Row <paramref name="y"/> sixteen cells at a time, at least one whole block between its first and last
    /// columns. Inner rows take the masks only over the columns within reach of a solid cell, the rest the
    /// open form (which computes the same values there); the first and last columns and any stretch too
    /// short for a block take the one-cell form.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void WideRow(in Rows r, int y, FluidMasks masks)
    {
        int coverWidth = CoverWidth;
        int end = Math.Min(coverWidth, r.Width - 1);
        if (y == 0 || y + 1 >= Height)
        {
            WideMaskedBlocks(in r, 1, end);
        }
        else
        {
            masks.SolidReach(y, out int from, out int to);
            from = Math.Clamp(from, 1, end);
            to = Math.Clamp(to, from, end);
            if (from == to)
            {
                from = end;
                to = end;
            }
            OpenSpan(in r, 1, from);
            MaskedSpan(in r, from, to);
            OpenSpan(in r, to, end);
        }
        // After the blocks: an open span from column 1 starts its first block at column 0.
        r.Cell(0);
        for (int x = end; x < coverWidth; x++)
            r.Cell(x);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void OpenSpan(in Rows r, int from, int to)
    {
        if (to - from >= 16)
        {
            WideOpenBlocks(r.P, r.PN, r.PS, r.D, r.Out, r.Width, from, to);
            return;
        }
        for (int x = from; x < to; x++)
            r.Cell(x);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MaskedSpan(in Rows r, int from, int to)
    {
        if (to - from >= 16)
        {
            WideMaskedBlocks(in r, from, to);
            return;
        }
        for (int x = from; x < to; x++)
            r.Cell(x);
    }

    /// <summary>
    /// Cells [<paramref name="from"/>, <paramref name="to"/>) of an open stretch of a row (at least sixteen,
    /// inside the first and last columns), sixteen at a time. Each block's east and west neighbours are
    /// shifted in from the block beside it rather than loaded again across cache lines; the last block ends
    /// at <paramref name="to"/>, overlapping the one before (the same values written twice). A stretch
    /// from column 1 starts at column 0, whose west lane has no neighbour: the caller makes cell 0 again.
    /// A call of its own, so that its pointers stay in registers.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void WideOpenBlocks(float* p, float* north, float* south, float* divergence, float* output, int w, int from, int to)
    {
        var k = Vector512.Create(FluidMath.PoissonWeight / 4);
        var keep = Vector512.Create(1f - FluidMath.PoissonWeight);
        int x = from == 1 ? 0 : from;
        var current = Avx512F.LoadVector512(p + x);
        var west = x == 0
            ? Avx512F.AlignRight32(current.AsUInt32(), Vector512<uint>.Zero, 15).AsSingle()
            : Avx512F.LoadVector512(p + x - 1);
        // While the next block lies inside the row, its load gives this block's east lanes and the next one's west.
        for (; x + 16 <= to && x + 32 <= w; x += 16)
        {
            var next = Avx512F.LoadVector512(p + x + 16);
            var east = Avx512F.AlignRight32(next.AsUInt32(), current.AsUInt32(), 1).AsSingle();
            var s = east + west;
            s += Avx512F.LoadVector512(north + x);
            s += Avx512F.LoadVector512(south + x);
            Avx512F.Store(output + x, Avx512F.FusedMultiplyAdd(k, s - Avx512F.LoadVector512(divergence + x), keep * current));
            west = Avx512F.AlignRight32(next.AsUInt32(), current.AsUInt32(), 15).AsSingle();
            current = next;
        }
        // The blocks left load their neighbours.
        for (x = Math.Max(x, from); x < to; x += 16)
        {
            x = Math.Min(x, to - 16);
            var s = Avx512F.LoadVector512(p + x + 1) + Avx512F.LoadVector512(p + x - 1);
            s += Avx512F.LoadVector512(north + x);
            s += Avx512F.LoadVector512(south + x);
            Avx512F.Store(output + x, Avx512F.FusedMultiplyAdd(k, s - Avx512F.LoadVector512(divergence + x), keep * Avx512F.LoadVector512(p + x)));
        }
    }

    /// <summary>
    /// Cells [<paramref name="from"/>, <paramref name="to"/>) of a row (at least sixteen, inside the first and
    /// last columns) by <see cref="MaskedRow"/>'s arithmetic, sixteen at a time, the last block overlapping.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void WideMaskedBlocks(in Rows rows, int from, int to)
    {
        // A copy, so that the stores below cannot be taken to change the pointers.
        var r = rows;
        var keep = Vector512.Create(1f - FluidMath.PoissonWeight);
        for (int x = from; x < to; x += 16)
        {
            x = Math.Min(x, to - 16);
            var s = Avx512F.LoadVector512(r.F + x + 1) * Avx512F.LoadVector512(r.P + x + 1);
            s = Avx512F.FusedMultiplyAdd(Avx512F.LoadVector512(r.F + x - 1), Avx512F.LoadVector512(r.P + x - 1), s);
            s = Avx512F.FusedMultiplyAdd(Avx512F.LoadVector512(r.FN + x), Avx512F.LoadVector512(r.PN + x), s);
            s = Avx512F.FusedMultiplyAdd(Avx512F.LoadVector512(r.FS + x), Avx512F.LoadVector512(r.PS + x), s);
            var k = Avx512F.LoadVector512(r.K + x);
            var a = (Avx512F.CompareGreaterThan(k, Vector512<float>.Zero) & keep) * Avx512F.LoadVector512(r.P + x);
            Avx512F.Store(r.Out + x, Avx512F.FusedMultiplyAdd(k, s - Avx512F.LoadVector512(r.D + x), a));
        }
    }

    private struct Rows
    {
        public float* P;
        public float* F;
        public float* PN;
        public float* FN;
        public float* PS;
        public float* FS;
        public float* K;
        public float* D;
        public float* Out;
        public int Width;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            const float keep = 1f - FluidMath.PoissonWeight;
            bool hasEast = x + 1 < Width;
            float s = hasEast ? F[x + 1] * P[x + 1] : 0f;
            s = x > 0 ? FluidMath.Fmadd(F[x - 1], P[x - 1], s) : s;
            s = FluidMath.Fmadd(FN[x], PN[x], s);
            s = FluidMath.Fmadd(FS[x], PS[x], s);
            float k = K[x];
            float a = (k > 0f ? keep : 0f) * P[x];
            Out[x] = FluidMath.Fmadd(k, s - D[x], a);
        }
    }

    /// <summary>
    /// A row with no solid cell in reach: every mask is 1 and every weight w / 4, so only the pressure and
    /// the divergence need loading. The same operations in the same order as the masked form.
    /// </summary>
    private struct OpenRow : ICellOperator
    {
        public Rows R;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x) => R.Cell(x);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            var k = Vector256.Create(FluidMath.PoissonWeight / 4);
            var keep = Vector256.Create(1f - FluidMath.PoissonWeight);
            var s = Avx.LoadVector256(R.P + x + 1) + Avx.LoadVector256(R.P + x - 1);
            s += Avx.LoadVector256(R.PN + x);
            s += Avx.LoadVector256(R.PS + x);
            Avx.Store(R.Out + x, FluidMath.Fmadd(k, s - Avx.LoadVector256(R.D + x), keep * Avx.LoadVector256(R.P + x)));
        }
    }

    private struct MaskedRow : ICellOperator
    {
        public Rows R;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x) => R.Cell(x);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            var keep = Vector256.Create(1f - FluidMath.PoissonWeight);
            var s = Avx.LoadVector256(R.F + x + 1) * Avx.LoadVector256(R.P + x + 1);
            s = FluidMath.Fmadd(Avx.LoadVector256(R.F + x - 1), Avx.LoadVector256(R.P + x - 1), s);
            s = FluidMath.Fmadd(Avx.LoadVector256(R.FN + x), Avx.LoadVector256(R.PN + x), s);
            s = FluidMath.Fmadd(Avx.LoadVector256(R.FS + x), Avx.LoadVector256(R.PS + x), s);
            var k = Avx.LoadVector256(R.K + x);
            var a = Avx.And(Avx.CompareGreaterThan(k, Vector256<float>.Zero), keep) * Avx.LoadVector256(R.P + x);
            Avx.Store(R.Out + x, FluidMath.Fmadd(k, s - Avx.LoadVector256(R.D + x), a));
        }
    }
}
