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
internal sealed unsafe class DivergenceKernel : RowKernel<DivergenceKernel.Row>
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
        // Fetched anew for each dispatch, since an update may move the masks to other memory; it
        // must finish before any band reads them.
        _faces = MasksOf(ObstaclesIn).Faces;
        _velocity = Data(VelocityIn);
        _divergence = Data(DivergenceOut);
        // Two floats per cell, because the row is read in the interleaved layout of the velocity
        // and the faces.
        _zeros = Device.Zeros(2L * Width);
    }

    protected override Row RowAt(int y)
    {
        int w = Width;
        long row = (long)y * w;
        // A cell stores only its east and north faces, so its south face is the north face of the
        // row below.
        return new Row
        {
            Vel = _velocity + 2 * row,
            Faces = _faces + 2 * row,
            VelS = y > 0 ? _velocity + 2 * (row - w) : _zeros,
            FacesS = y > 0 ? _faces + 2 * (row - w) : _zeros,
            Div = _divergence + row,
        };
    }

    internal struct Row : ICellOperator
    {
        public float* Vel;
        public float* Faces;
        public float* VelS;
        public float* FacesS;
        public float* Div;

        /// <summary>
        /// With all faces open, u = 3, west u = 1, v = 2 and south v = 2.5 give (3 - 1) + (2 - 2.5)
        /// = 1.5. A face beside a solid cell is closed in the masks of whichever cell stores it, so
        /// a solid cell sums four zeros without a test of its own.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int i = 2 * x;
            float gxc = Faces[i] * Vel[i];
            float gyc = Faces[i + 1] * Vel[i + 1];
            // Column 0 has no west cell; index i - 2 would land in the last cell of the previous
            // row.
            float gxw = x > 0 ? Faces[i - 2] * Vel[i - 2] : 0f;
            float gys = FacesS[i + 1] * VelS[i + 1];
            Div[x] = (gxc - gxw) + (gyc - gys);
        }

        /// <summary>
        /// Needs x &gt;= 1, because the west loads start one cell (two floats) earlier; the kernel
        /// declares RowReach.West for this.
        /// </summary>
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
            // The add works within 128-bit halves and yields cells 0, 1, 4, 5, 2, 3, 6, 7; the
            // permute swaps the middle pairs back into order.
            var sum = Avx.HorizontalAdd(ea, eb);
            sum = Avx2.Permute4x64(sum.AsDouble(), 0b11_01_10_00).AsSingle();
            Avx.Store(Div + x, sum);
        }
    }
}

/// <summary>"SubstractGradient": velocity minus the pressure difference across each open face; closed faces 0.</summary>
internal sealed unsafe class SubstractGradientKernel : RowKernel<SubstractGradientKernel.Row>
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
        // Gives the top row a readable north neighbour; its value has no effect, because the north
        // faces there are closed.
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

    internal struct Row : ICellOperator
    {
        public float* P;
        public float* PN;
        public float* In;
        public float* Out;
        public float* Faces;
        public int Width;

        /// <summary>
        /// With an open east face, u = 2, pe = 1.5 and pc = 1 give 2 - 0.5 = 1.5; a closed face
        /// gives 0 whatever the input held. Only the cell's own velocity is read, never a
        /// neighbour's.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            float pc = P[x];
            float pe = x + 1 < Width ? P[x + 1] : 0f;
            int i = 2 * x;
            Out[i] = Faces[i] * (In[i] - (pe - pc));
            Out[i + 1] = Faces[i + 1] * (In[i + 1] - (PN[x] - pc));
        }

        /// <summary>
        /// The load at x + 1 reaches cell x + 8, so the last column has to be left to the scalar
        /// form, hence RowReach.East.
        /// </summary>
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
    /// <summary>
    /// Shared by the bands of a dispatch: reset before they start, and only ever set to 1 by them,
    /// so simultaneous writes agree.
    /// </summary>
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
        // A stride of 8 bytes means two floats per element, the obstacle layout; any other stride
        // is cleared as one float per cell.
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
            // When the full width is covered, the rows of a band are contiguous and one clear does
            // them all; otherwise each row is cleared separately to leave the uncovered columns
            // alone.
            if (cw == w)
            {
                new Span<float>(_data + (long)y0 * w, (y1 - y0) * w).Clear();
                return;
            }
            for (int y = y0; y < y1; y++)
                new Span<float>(_data + (long)y * w, cw).Clear();
            return;
        }

        // One operator serves the whole band, so its findings accumulate over the rows and the
        // shared flag is written at most once per band.
        var op = new DynamicMarks { Any = Vector256<float>.Zero };
        for (int y = y0; y < y1; y++)
        {
            op.Row = _data + 2L * y * w;
            EachCell(ref op, RowReach.None);
        }
        // Scalar cells report through Changed and vector cells through Any, so both must be
        // consulted. The support check keeps MoveMask from running on a machine without AVX.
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
            // The -1 integers become all-ones lanes at the odd positions, where the dynamic marks
            // lie.
            var dynamicLanes = Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1).AsSingle();
            float* p = Row + 2 * x;
            var a = Avx.LoadVector256(p);
            var b = Avx.LoadVector256(p + 8);
            var set = Avx.Or(Avx.CompareNotEqual(a, Vector256<float>.Zero), Avx.CompareNotEqual(b, Vector256<float>.Zero));
            // The comparison also flags static marks; masking them out stops a map with only
            // static marks from counting as changed.
            Any = Avx.Or(Any, Avx.And(set, dynamicLanes));
            // AndNot keeps the bits outside the mask, so a pair (1, 1) becomes (1, 0).
            Avx.Store(p, Avx.AndNot(dynamicLanes, a));
            Avx.Store(p + 8, Avx.AndNot(dynamicLanes, b));
        }
    }
}
