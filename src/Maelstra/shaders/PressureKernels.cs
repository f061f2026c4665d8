using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

// The projection. With open faces only (closed faces count 0):
//   Divergence:        div(c) = u(c) - u(west) + v(c) - v(south)
//   Poisson:           damped Jacobi for  L p = div,  L p(c) = sum over open faces of (p(nb) - p(c))
//   SubstractGradient: u(c) -= p(east) - p(c),  v(c) -= p(north) - p(c)
// so that the divergence after the projection is exactly div - L p, the residual of the solve.

/// <summary>"Divergence": outward flux of each cell through its open faces; solid cells get 0.</summary>
internal sealed unsafe class DivergenceKernel : WideRowKernel<DivergenceKernel.Row>
{
    private const int VelocityIn = 0;
    private const int ObstaclesIn = 1;
    private const int DivergenceOut = 2;

    private float* _velocity;
    private float* _faces;
    private float* _divergence;
    private float* _zeros;

    public DivergenceKernel(CpuComputeProgram program)
        : base(program, "Divergence", RowReach.West)
    {
    }

    protected override void Prepare()
    {
        _faces = MasksOf(ObstaclesIn).Faces;
        _velocity = Data(VelocityIn);
        _divergence = Data(DivergenceOut);
        _zeros = Device.Zeros(2L * Width);
    }

    protected override Row RowAt(int y)
    {
        int w = Width;
        long row = (long)y * w;
        return new Row
        {
            Vel = _velocity + 2 * row,
            Faces = _faces + 2 * row,
            VelS = y > 0 ? _velocity + 2 * (row - w) : _zeros,
            FacesS = y > 0 ? _faces + 2 * (row - w) : _zeros,
            Div = _divergence + row,
        };
    }

    internal struct Row : IWideCellOperator
    {
        public float* Vel;
        public float* Faces;
        public float* VelS;
        public float* FacesS;
        public float* Div;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int i = 2 * x;
            float gxc = Faces[i] * Vel[i];
            float gyc = Faces[i + 1] * Vel[i + 1];
            float gxw = x > 0 ? Faces[i - 2] * Vel[i - 2] : 0f;
            float gys = FacesS[i + 1] * VelS[i + 1];
            Div[x] = (gxc - gxw) + (gyc - gys);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            int i = 2 * x;
            var a = Avx.LoadVector256(Faces + i) * Avx.LoadVector256(Vel + i);
            var b = Avx.LoadVector256(Faces + i + 8) * Avx.LoadVector256(Vel + i + 8);
            var aw = Avx.LoadVector256(Faces + i - 2) * Avx.LoadVector256(Vel + i - 2);
            var bw = Avx.LoadVector256(Faces + i + 6) * Avx.LoadVector256(Vel + i + 6);
            var @as = Avx.LoadVector256(FacesS + i) * Avx.LoadVector256(VelS + i);
            var bs = Avx.LoadVector256(FacesS + i + 8) * Avx.LoadVector256(VelS + i + 8);
            // Even lanes take the west cell's x flux, odd lanes the south cell's y flux.
            var ea = a - Avx.Blend(aw, @as, 0b1010_1010);
            var eb = b - Avx.Blend(bw, bs, 0b1010_1010);
            var sum = Avx.HorizontalAdd(ea, eb);
            sum = Avx2.Permute4x64(sum.AsDouble(), 0b11_01_10_00).AsSingle();
            Avx.Store(Div + x, sum);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells16(int x)
        {
            int i = 2 * x;
            var a = Avx512F.LoadVector512(Faces + i) * Avx512F.LoadVector512(Vel + i);
            var b = Avx512F.LoadVector512(Faces + i + 16) * Avx512F.LoadVector512(Vel + i + 16);
            var aw = Avx512F.LoadVector512(Faces + i - 2) * Avx512F.LoadVector512(Vel + i - 2);
            var bw = Avx512F.LoadVector512(Faces + i + 14) * Avx512F.LoadVector512(Vel + i + 14);
            var @as = Avx512F.LoadVector512(FacesS + i) * Avx512F.LoadVector512(VelS + i);
            var bs = Avx512F.LoadVector512(FacesS + i + 16) * Avx512F.LoadVector512(VelS + i + 16);
            // Even lanes take the west cell's x flux, odd lanes the south cell's y flux; then each cell's pair summed.
            var odd = Vector512.Create(0, -1, 0, -1, 0, -1, 0, -1, 0, -1, 0, -1, 0, -1, 0, -1).AsSingle();
            var ea = a - Vector512.ConditionalSelect(odd, @as, aw);
            var eb = b - Vector512.ConditionalSelect(odd, bs, bw);
            var evens = Vector512.Create(0, 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30);
            var odds = Vector512.Create(1, 3, 5, 7, 9, 11, 13, 15, 17, 19, 21, 23, 25, 27, 29, 31);
            var sum = Avx512F.PermuteVar16x32x2(ea, evens, eb) + Avx512F.PermuteVar16x32x2(ea, odds, eb);
            Avx512F.Store(Div + x, sum);
        }
    }
}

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
        for (int y = y0; y < y1; y++)
            Step(y, _in, _out);
    }

    /// <summary>Row <paramref name="y"/> of one step from <paramref name="input"/> into <paramref name="output"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Step(int y, float* input, float* output)
    {
        int w = Width;
        int h = Height;
        var masks = _masks!;
        float* fluid = masks.Fluid;
        long row = (long)y * w;
        var r = new Rows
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
        if (WideSimd && Math.Min(CoverWidth, w - 1) >= 17)
        {
            WideRow(in r, y, masks);
            return;
        }
        if (y > 0 && y + 1 < h && masks.ClearAround(y))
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

/// <summary>"SubstractGradient": velocity minus the pressure difference across each open face; closed faces 0.</summary>
internal sealed unsafe class SubstractGradientKernel : WideRowKernel<SubstractGradientKernel.Row>
{
    private const int PressureIn = 0;
    private const int VelocityIn = 1;
    private const int VelocityOut = 2;
    private const int ObstaclesIn = 3;

    private float* _pressure;
    private float* _in;
    private float* _out;
    private float* _faces;
    private float* _zeros;

    public SubstractGradientKernel(CpuComputeProgram program)
        : base(program, "SubstractGradient", RowReach.East)
    {
    }

    protected override void Prepare()
    {
        _faces = MasksOf(ObstaclesIn).Faces;
        _pressure = Data(PressureIn);
        _in = Data(VelocityIn);
        _out = Data(VelocityOut);
        _zeros = Device.Zeros(Width);
    }

    protected override Row RowAt(int y)
    {
        int w = Width;
        int h = Height;
        long row = (long)y * w;
        return new Row
        {
            P = _pressure + row,
            PN = y + 1 < h ? _pressure + row + w : _zeros,
            In = _in + 2 * row,
            Out = _out + 2 * row,
            Faces = _faces + 2 * row,
            Width = w,
        };
    }

    internal struct Row : IWideCellOperator
    {
        public float* P;
        public float* PN;
        public float* In;
        public float* Out;
        public float* Faces;
        public int Width;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            float pc = P[x];
            float pe = x + 1 < Width ? P[x + 1] : 0f;
            int i = 2 * x;
            Out[i] = Faces[i] * (In[i] - (pe - pc));
            Out[i + 1] = Faces[i + 1] * (In[i + 1] - (PN[x] - pc));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            var pc = Avx.LoadVector256(P + x);
            var dx = Avx.LoadVector256(P + x + 1) - pc;
            var dy = Avx.LoadVector256(PN + x) - pc;
            // (dx, dy) per cell, in the velocity layout.
            var (ga, gb) = FluidMath.Interleave(dx, dy);
            int i = 2 * x;
            Avx.Store(Out + i, Avx.LoadVector256(Faces + i) * (Avx.LoadVector256(In + i) - ga));
            Avx.Store(Out + i + 8, Avx.LoadVector256(Faces + i + 8) * (Avx.LoadVector256(In + i + 8) - gb));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells16(int x)
        {
            var pc = Avx512F.LoadVector512(P + x);
            var dx = Avx512F.LoadVector512(P + x + 1) - pc;
            var dy = Avx512F.LoadVector512(PN + x) - pc;
            // (dx, dy) per cell, in the velocity layout: cells 0-7, then 8-15.
            var low = Vector512.Create(0, 16, 1, 17, 2, 18, 3, 19, 4, 20, 5, 21, 6, 22, 7, 23);
            var high = Vector512.Create(8, 24, 9, 25, 10, 26, 11, 27, 12, 28, 13, 29, 14, 30, 15, 31);
            var ga = Avx512F.PermuteVar16x32x2(dx, low, dy);
            var gb = Avx512F.PermuteVar16x32x2(dx, high, dy);
            int i = 2 * x;
            Avx512F.Store(Out + i, Avx512F.LoadVector512(Faces + i) * (Avx512F.LoadVector512(In + i) - ga));
            Avx512F.Store(Out + i + 16, Avx512F.LoadVector512(Faces + i + 16) * (Avx512F.LoadVector512(In + i + 16) - gb));
        }
    }
}

/// <summary>
/// "ClearBuffer": a one-float buffer (pressure) is zeroed; on the two-float obstacle map only the dynamic
/// mark (y) is removed and the static mark (x) kept.
/// </summary>
internal sealed unsafe class ClearBufferKernel : FluidKernel
{
    private const int BufferBinding = 0;

    private float* _data;
    private bool _pairs;
    private int _changed;

    public ClearBufferKernel(CpuComputeProgram program)
        : base(program, "ClearBuffer")
    {
    }

    // Only a real change invalidates the masks derived from an obstacle map.
    internal override bool TouchesItself => true;

    internal override void Execute()
    {
        var buffer = Buffer(BufferBinding);
        _data = buffer.Floats;
        _pairs = buffer.Stride == 8;
        _changed = 0;
        RunCoveredRows();
        // Only a real change invalidates the masks derived from an obstacle map.
        if (!_pairs || Volatile.Read(ref _changed) != 0)
            buffer.Touch();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        int w = Width;
        int cw = CoverWidth;
        if (!_pairs)
        {
            if (cw == w)
            {
                new Span<float>(_data + (long)y0 * w, (y1 - y0) * w).Clear();
                return;
            }
            for (int y = y0; y < y1; y++)
                new Span<float>(_data + (long)y * w, cw).Clear();
            return;
        }

        var op = new DynamicMarks { Any = Vector256<float>.Zero };
        for (int y = y0; y < y1; y++)
        {
            op.Row = _data + 2L * y * w;
            EachCell(ref op, RowReach.None);
        }
        if (op.Changed || (Avx.IsSupported && Avx.MoveMask(op.Any) != 0))
            Volatile.Write(ref _changed, 1);
    }

    /// <summary>Clears the dynamic marks (odd floats) of obstacle cells, noting whether any was set.</summary>
    private struct DynamicMarks : ICellOperator
    {
        public float* Row;
        public bool Changed;
        public Vector256<float> Any;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Cell(int x)
        {
            if (Row[2 * x + 1] != 0f)
            {
                Row[2 * x + 1] = 0f;
                Changed = true;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Cells8(int x)
        {
            var dynamicLanes = Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1).AsSingle();
            float* p = Row + 2 * x;
            var a = Avx.LoadVector256(p);
            var b = Avx.LoadVector256(p + 8);
            var set = Avx.Or(Avx.CompareNotEqual(a, Vector256<float>.Zero), Avx.CompareNotEqual(b, Vector256<float>.Zero));
            Any = Avx.Or(Any, Avx.And(set, dynamicLanes));
            Avx.Store(p, Avx.AndNot(dynamicLanes, a));
            Avx.Store(p + 8, Avx.AndNot(dynamicLanes, b));
        }
    }
}
