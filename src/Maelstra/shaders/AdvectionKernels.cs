using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

// Semi-Lagrangian advection with bilinear sampling. Each velocity component lives on its own face grid:
// sample (i, j) of u sits at (i + 1, j + 0.5) in cell units and of v at (i + 0.5, j + 1), so backtracing a
// component from its own sample by the displacement d (in cells) lands on sample coordinates (i, j) - d.
// The vector paths perform the scalar paths' operations in the same order: eight wide they gather the
// bilinear taps; sixteen wide (AVX-512) they permute them out of contiguous row loads where a block's
// samples stay near it, and gather only for blocks that stray.

/// <summary>
/// "AdvectVelocity": each face component is carried back along the velocity interpolated at that face,
/// by velocity x "_Speed" x "_ElapsedTime" cells, and scaled by "_Dissipation"; closed faces get 0.
/// </summary>
internal sealed unsafe class AdvectVelocityKernel : FluidKernel
{
    private const int ObstaclesIn = 0;
    private const int VelocityIn = 1;
    private const int VelocityOut = 2;

    private float* _in;
    private float* _out;
    private float* _faces;
    private float _step;
    private float _dissipation;

    public AdvectVelocityKernel(CpuComputeProgram program)
        : base(program, "AdvectVelocity")
    {
    }

    internal override void Execute()
    {
        _faces = MasksOf(ObstaclesIn).Faces;
        _in = Data(VelocityIn);
        _out = Data(VelocityOut);
        _step = Program.Float(SimulationProgram.Speed) * Program.Float(SimulationProgram.ElapsedTime);
        _dissipation = Program.Float(SimulationProgram.Dissipation);
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        var grid = new FluidMath.GridVectors(Width, Height);
        var wideGrid = new WideMath.Grid(Width, Height);
        bool wide = Wide;
        for (int y = y0; y < y1; y++)
        {
            var op = RowAt(y, grid, wideGrid);
            if (wide)
                WideCellLoop.Run(ref op, Width, CoverWidth, RowReach.Both);
            else
                EachCell(ref op, RowReach.Both);
        }
    }

    private Row RowAt(int y, in FluidMath.GridVectors grid, in WideMath.Grid wideGrid)
    {
        int w = Width;
        int h = Height;
        return new Row
        {
            Grid = grid,
            WideGrid = wideGrid,
            Field = _in,
            Vel = _in + 2L * y * w,
            Down = _in + 2L * (y > 0 ? y - 1 : 0) * w,
            Up = _in + 2L * (y + 1 < h ? y + 1 : h - 1) * w,
            Faces = _faces + 2L * y * w,
            Out = _out + 2L * y * w,
            Y = y,
            Width = w,
            Height = h,
            Step = _step,
            Dissipation = _dissipation,
        };
    }

    private struct Row : IWideCellOperator
    {
        public FluidMath.GridVectors Grid;
        public WideMath.Grid WideGrid;
        public float* Field;
        public float* Vel;
        public float* Down;
        public float* Up;
        public float* Faces;
        public float* Out;
        public int Y;
        public int Width;
        public int Height;
        public float Step;
        public float Dissipation;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int w = Width;
            float* row = Vel;
            int c = 2 * x;
            int r = 2 * (x + 1 < w ? x + 1 : w - 1);
            int l = 2 * (x > 0 ? x - 1 : 0);

            float u = 0f;
            if (Faces[c] != 0f)
            {
                // v at the east face: the four v samples around it.
                float vAtU = 0.25f * ((row[c + 1] + row[r + 1]) + (Down[c + 1] + Down[r + 1]));
                float s = FluidMath.Sample(Field, 2, 0, w, Height, x - row[c] * Step, Y - vAtU * Step);
                u = FluidMath.Bound(s * Dissipation);
            }

            float v = 0f;
            if (Faces[c + 1] != 0f)
            {
                // u at the north face: the four u samples around it.
                float uAtV = 0.25f * ((row[c] + row[l]) + (Up[c] + Up[l]));
                float s = FluidMath.Sample(Field, 2, 1, w, Height, x - uAtV * Step, Y - row[c + 1] * Step);
                v = FluidMath.Bound(s * Dissipation);
            }

            Out[c] = u;
            Out[c + 1] = v;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            ref readonly var grid = ref Grid;
            var step = Vector256.Create(Step);
            var dissipation = Vector256.Create(Dissipation);
            var quarter = Vector256.Create(0.25f);
            int c = 2 * x;
            var (u, v) = FluidMath.LoadPairs(Vel + c);
            var (_, vRight) = FluidMath.LoadPairs(Vel + c + 2);
            var (uLeft, _) = FluidMath.LoadPairs(Vel + c - 2);
            var (_, vDown) = FluidMath.LoadPairs(Down + c);
            var (_, vDownRight) = FluidMath.LoadPairs(Down + c + 2);
            var (uUp, _) = FluidMath.LoadPairs(Up + c);
            var (uUpLeft, _) = FluidMath.LoadPairs(Up + c - 2);
            var (openX, openY) = FluidMath.LoadPairs(Faces + c);
            var xf = Vector256.Create((float)x) + Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var yf = Vector256.Create((float)Y);

            var vAtU = quarter * ((v + vRight) + (vDown + vDownRight));
            var su = FluidMath.Sample(Field, 1, 0, grid, xf - u * step, yf - vAtU * step);
            var newU = Avx.And(FluidMath.Bound(su * dissipation), Avx.CompareNotEqual(openX, Vector256<float>.Zero));

            var uAtV = quarter * ((u + uLeft) + (uUp + uUpLeft));
            var sv = FluidMath.Sample(Field, 1, 1, grid, xf - uAtV * step, yf - v * step);
            var newV = Avx.And(FluidMath.Bound(sv * dissipation), Avx.CompareNotEqual(openY, Vector256<float>.Zero));

            var (lo, hi) = FluidMath.Interleave(newU, newV);
            Avx.Store(Out + c, lo);
            Avx.Store(Out + c + 8, hi);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells16(int x)
        {
            ref readonly var grid = ref WideGrid;
            var step = Vector512.Create(Step);
            var dissipation = Vector512.Create(Dissipation);
            var quarter = Vector512.Create(0.25f);
            int c = 2 * x;
            var u = WideMath.LoadComponent(Vel + c, 0);
            var v = WideMath.LoadComponent(Vel + c, 1);
            var vRight = WideMath.LoadComponent(Vel + c + 2, 1);
            var uLeft = WideMath.LoadComponent(Vel + c - 2, 0);
            var vDown = WideMath.LoadComponent(Down + c, 1);
            var vDownRight = WideMath.LoadComponent(Down + c + 2, 1);
            var uUp = WideMath.LoadComponent(Up + c, 0);
            var uUpLeft = WideMath.LoadComponent(Up + c - 2, 0);
            var openX = WideMath.LoadComponent(Faces + c, 0);
            var openY = WideMath.LoadComponent(Faces + c, 1);
            var xf = Vector512.Create((float)x) + WideMath.Lanes;
            var yf = Vector512.Create((float)Y);

            var vAtU = quarter * ((v + vRight) + (vDown + vDownRight));
            var su = WideMath.Sample(Field, 1, 0, grid, xf - u * step, yf - vAtU * step);
            var newU = WideMath.Bound(su * dissipation) & Avx512F.CompareNotEqual(openX, Vector512<float>.Zero);

            var uAtV = quarter * ((u + uLeft) + (uUp + uUpLeft));
            var sv = WideMath.Sample(Field, 1, 1, grid, xf - uAtV * step, yf - v * step);
            var newV = WideMath.Bound(sv * dissipation) & Avx512F.CompareNotEqual(openY, Vector512<float>.Zero);

            WideMath.StorePairs(Out + c, newU, newV);
        }
    }
}

/// <summary>
/// "Advect": dye carried back along the velocity sampled at the dye cell's centre (velocity-grid cells
/// converted to dye cells by the ratio of the grids), sampled bilinearly and scaled by "_Dissipation";
/// dye over a solid velocity cell is removed.
/// </summary>
internal sealed unsafe class AdvectKernel : FluidKernel
{
    private const int ObstaclesIn = 0;
    private const int VelocityIn = 1;
    private const int ParticlesIn = 2;
    private const int ParticlesOut = 3;

    private float* _velocity;
    private float* _fluid;
    private int* _rowHasSolid;
    private float* _in;
    private float* _out;
    private int _velocityWidth;
    private int _velocityHeight;
    private float _toVelocityY;
    private float _stepX;
    private float _stepY;
    private float _dissipation;

    // Per dye column, where its centre falls in the velocity grid: the solid-test cell and, for u and for
    // v, the first tap (a float offset into a velocity row), the step to the second tap and the weight.
    // Every row shares them, so they are computed once per dispatch (and only reallocated on growth).
    private int[] _cell = [];
    private int[] _uTap = [];
    private int[] _uStep = [];
    private float[] _uWeight = [];
    private int[] _vTap = [];
    private int[] _vStep = [];
    private float[] _vWeight = [];

    // Four resampled velocity rows of the dye grid's width for every thread of the device.
    private float[] _rows = [];

    public AdvectKernel(CpuComputeProgram program)
        : base(program, "Advect")
    {
    }

    internal override void Execute()
    {
        var (vw, vh) = Program.Int2(ParticlesProgram.VelocitySize);
        var masks = MasksOf(ObstaclesIn, vw, vh);
        _velocityWidth = vw;
        _velocityHeight = vh;
        _velocity = Data(VelocityIn);
        _fluid = masks.Fluid;
        _rowHasSolid = masks.RowHasSolid;
        _in = Data(ParticlesIn);
        _out = Data(ParticlesOut);
        _toVelocityY = (float)vh / Height;
        float step = Program.Float(ParticlesProgram.Speed) * Program.Float(ParticlesProgram.ElapsedTime);
        _stepX = step * ((float)Width / vw);
        _stepY = step * ((float)Height / vh);
        _dissipation = Program.Float(ParticlesProgram.Dissipation);
        BuildColumns((float)vw / Width, vw);
        long scratch = (long)Device.ThreadCount * 4 * Width;
        if (scratch > Array.MaxLength)
            throw new ComputeException($"kernel \"Advect\" of program \"{Program.Name}\": a dye grid {Width} cells wide (\"_ParticleSize\") is too wide for the CPU device");
        if (_rows.Length < scratch)
            _rows = GC.AllocateUninitializedArray<float>((int)scratch, pinned: true);
        RunCoveredRows();
    }

    private void BuildColumns(float toVelocityX, int vw)
    {
        int w = Width;
        if (_cell.Length < w)
        {
            _cell = GC.AllocateUninitializedArray<int>(w, pinned: true);
            _uTap = GC.AllocateUninitializedArray<int>(w, pinned: true);
            _uStep = GC.AllocateUninitializedArray<int>(w, pinned: true);
            _uWeight = GC.AllocateUninitializedArray<float>(w, pinned: true);
            _vTap = GC.AllocateUninitializedArray<int>(w, pinned: true);
            _vStep = GC.AllocateUninitializedArray<int>(w, pinned: true);
            _vWeight = GC.AllocateUninitializedArray<float>(w, pinned: true);
        }
        for (int x = 0; x < w; x++)
        {
            float px = (x + 0.5f) * toVelocityX;
            _cell[x] = Math.Min((int)px, vw - 1);
            Column(px - 1f, vw, 0, out _uTap[x], out _uStep[x], out _uWeight[x]);
            Column(px - 0.5f, vw, 1, out _vTap[x], out _vStep[x], out _vWeight[x]);
        }
    }

    private static void Column(float gx, int vw, int component, out int tap, out int step, out float weight)
    {
        gx = FluidMath.ClampCoord(gx, vw - 1);
        int x0 = (int)gx;
        int x1 = x0 + 1 < vw ? x0 + 1 : x0;
        tap = 2 * x0 + component;
        step = 2 * (x1 - x0);
        weight = gx - x0;
    }

    public override void Run(int y0, int y1) => Run(y0, y1, 0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1, int worker)
    {
        int w = Width;
        int h = Height;
        int cw = CoverWidth;
        int vw = _velocityWidth;
        int vh = _velocityHeight;
        var grid = new FluidMath.GridVectors(w, h);
        var wideGrid = new WideMath.Grid(w, h);
        bool wide = Wide;

        // Four velocity rows resampled to the dye columns (two for u, two for v), per thread. Dye rows
        // advance monotonically, so each velocity row is resampled once and reused by the dye rows over it.
        fixed (int* cell = _cell, uTap = _uTap, uStep = _uStep, vTap = _vTap, vStep = _vStep)
        fixed (float* uWeight = _uWeight, vWeight = _vWeight, scratch = _rows)
        {
            float* rows = scratch + (long)worker * 4 * w;
            var uRing = new RowRing(rows, rows + w, uTap, uStep, uWeight, wide);
            var vRing = new RowRing(rows + 2 * w, rows + 3 * w, vTap, vStep, vWeight, wide);
            for (int y = y0; y < y1; y++)
            {
                float py = (y + 0.5f) * _toVelocityY;
                float gu = FluidMath.ClampCoord(py - 0.5f, vh - 1);
                int ru0 = (int)gu;
                int ru1 = ru0 + 1 < vh ? ru0 + 1 : ru0;
                float fyU = gu - ru0;
                float gv = FluidMath.ClampCoord(py - 1f, vh - 1);
                int rv0 = (int)gv;
                int rv1 = rv0 + 1 < vh ? rv0 + 1 : rv0;
                float fyV = gv - rv0;
                float* u0 = uRing.Get(_velocity, vw, ru0, ru1, cw, Simd);
                float* u1 = uRing.Get(_velocity, vw, ru1, ru0, cw, Simd);
                float* v0 = vRing.Get(_velocity, vw, rv0, rv1, cw, Simd);
                float* v1 = vRing.Get(_velocity, vw, rv1, rv0, cw, Simd);

                int cellY = Math.Min((int)py, vh - 1);
                float* fluidRow = _fluid + (long)cellY * vw;

                var op = new DyeRow
                {
                    Grid = grid,
                    WideGrid = wideGrid,
                    U0 = u0,
                    U1 = u1,
                    V0 = v0,
                    V1 = v1,
                    Cell = cell,
                    CellSpanEnd = vw >= 16 ? vw - 16 : -1,
                    FluidRow = fluidRow,
                    Field = _in,
                    Out = _out + (long)y * w,
                    AnySolid = _rowHasSolid[cellY] != 0,
                    Y = y,
                    Width = w,
                    Height = h,
                    FyU = fyU,
                    FyV = fyV,
                    StepX = _stepX,
                    StepY = _stepY,
                    Dissipation = _dissipation,
                };
                if (wide)
                    WideCellLoop.Run(ref op, w, cw, RowReach.None);
                else
                    EachCell(ref op, RowReach.None);
            }
        }
    }

    /// <summary>One dye row, from the velocity rows already resampled to its columns.</summary>
    private struct DyeRow : IWideCellOperator
    {
        public FluidMath.GridVectors Grid;
        public WideMath.Grid WideGrid;
        public float* U0;
        public float* U1;
        public float* V0;
        public float* V1;
        public int* Cell;

        /// <summary>Last start of sixteen solid-test cells inside a velocity row; below 0 when rows are narrower.</summary>
        public int CellSpanEnd;
        public float* FluidRow;
        public float* Field;
        public float* Out;
        public bool AnySolid;
        public int Y;
        public int Width;
        public int Height;
        public float FyU;
        public float FyV;
        public float StepX;
        public float StepY;
        public float Dissipation;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        readonly void ICellOperator.Cell(int x)
        {
            if (AnySolid && FluidRow[Cell[x]] == 0f)
            {
                Out[x] = 0f;
                return;
            }
            float u = FluidMath.Lerp(U0[x], U1[x], FyU);
            float v = FluidMath.Lerp(V0[x], V1[x], FyV);
            float sample = FluidMath.Sample(Field, 1, 0, Width, Height, x - u * StepX, Y - v * StepY);
            Out[x] = FluidMath.Bound(sample * Dissipation);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            ref readonly var grid = ref Grid;
            var u = FluidMath.Lerp(Avx.LoadVector256(U0 + x), Avx.LoadVector256(U1 + x), Vector256.Create(FyU));
            var v = FluidMath.Lerp(Avx.LoadVector256(V0 + x), Avx.LoadVector256(V1 + x), Vector256.Create(FyV));
            var xf = Vector256.Create((float)x) + Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
            var yf = Vector256.Create((float)Y);
            var sample = FluidMath.Sample(Field, 0, 0, grid, xf - u * Vector256.Create(StepX), yf - v * Vector256.Create(StepY));
            var result = FluidMath.Bound(sample * Vector256.Create(Dissipation));
            if (AnySolid)
            {
                var fluid = Avx2.GatherVector256(FluidRow, Avx.LoadVector256(Cell + x), 4);
                result = Avx.AndNot(Avx.CompareEqual(fluid, Vector256<float>.Zero), result);
            }
            Avx.Store(Out + x, result);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells16(int x)
        {
            ref readonly var grid = ref WideGrid;
            var u = WideMath.Lerp(Avx512F.LoadVector512(U0 + x), Avx512F.LoadVector512(U1 + x), Vector512.Create(FyU));
            var v = WideMath.Lerp(Avx512F.LoadVector512(V0 + x), Avx512F.LoadVector512(V1 + x), Vector512.Create(FyV));
            var xf = Vector512.Create((float)x) + WideMath.Lanes;
            var yf = Vector512.Create((float)Y);
            var sample = WideMath.Sample(Field, 0, 0, grid, xf - u * Vector512.Create(StepX), yf - v * Vector512.Create(StepY));
            var result = WideMath.Bound(sample * Vector512.Create(Dissipation));
            if (AnySolid)
            {
                // Sixteen dye columns cover a few velocity cells: one load of the fluid row and a permute.
                var cells = Avx512F.LoadVector512(Cell + x);
                int first = Math.Min(Cell[x], CellSpanEnd);
                var offsets = cells - Vector512.Create(first);
                var fluid = first >= 0 && WideMath.AllWithin(offsets, 15)
                    ? Avx512F.PermuteVar16x32(Avx512F.LoadVector512(FluidRow + first), offsets)
                    : WideMath.Gather(FluidRow, cells);
                result = Vector512.AndNot(result, Avx512F.CompareEqual(fluid, Vector512<float>.Zero));
            }
            Avx512F.Store(Out + x, result);
        }
    }

    /// <summary>Two slots of one velocity component resampled along x to the dye columns, keyed by velocity row.</summary>
    private struct RowRing(float* slot0, float* slot1, int* tap, int* step, float* weight, bool wide)
    {
        private readonly bool _wide = wide;
        private readonly int* _tap = tap;
        private readonly int* _step = step;
        private readonly float* _weight = weight;
        private int _row0 = -1;
        private int _row1 = -1;

        /// <summary>Velocity row <paramref name="row"/> resampled; the slot holding <paramref name="keep"/> is not reused.</summary>
        public float* Get(float* velocity, int velocityWidth, int row, int keep, int columns, bool simd)
        {
            if (_row0 == row)
                return slot0;
            if (_row1 == row)
                return slot1;
            float* slot;
            if (_row0 != keep)
            {
                slot = slot0;
                _row0 = row;
            }
            else
            {
                slot = slot1;
                _row1 = row;
            }
            int span = 2 * velocityWidth;
            var op = new Resample
            {
                Source = velocity + (long)span * row,
                SpanEnd = span >= WideMath.Span ? span - WideMath.Span : -1,
                Slot = slot,
                Tap = _tap,
                Step = _step,
                Weight = _weight,
            };
            if (_wide)
                WideCellLoop.Run(ref op, columns, columns, RowReach.None);
            else
                CellLoop.Run(ref op, columns, columns, RowReach.None, simd);
            return slot;
        }
    }

    /// <summary>One velocity row blended along x at each dye column's two taps.</summary>
    private struct Resample : IWideCellOperator
    {
        public float* Source;

        /// <summary>Last start of a permute's span of floats inside the velocity row; below 0 when rows are narrower.</summary>
        public int SpanEnd;
        public float* Slot;
        public int* Tap;
        public int* Step;
        public float* Weight;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int t = Tap[x];
            Slot[x] = FluidMath.Lerp(Source[t], Source[t + Step[x]], Weight[x]);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            // The velocity row is in cache: gathers beat scalar loads here.
            var t = Avx.LoadVector256(Tap + x);
            var a = Avx2.GatherVector256(Source, t, 4);
            var b = Avx2.GatherVector256(Source, t + Avx.LoadVector256(Step + x), 4);
            Avx.Store(Slot + x, FluidMath.Lerp(a, b, Avx.LoadVector256(Weight + x)));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells16(int x)
        {
            // Taps only grow along the row, so sixteen columns' taps usually fit one span from the first.
            var t0 = Avx512F.LoadVector512(Tap + x);
            var t1 = t0 + Avx512F.LoadVector512(Step + x);
            int first = Math.Min(Tap[x], SpanEnd);
            var i0 = t0 - Vector512.Create(first);
            var i1 = t1 - Vector512.Create(first);
            Vector512<float> a, b;
            if (first >= 0 && WideMath.AllWithin(i0 | i1, WideMath.Span - 1))
            {
                a = WideMath.Pick(Source + first, i0);
                b = WideMath.Pick(Source + first, i1);
            }
            else
            {
                a = WideMath.Gather(Source, t0);
                b = WideMath.Gather(Source, t1);
            }
            Avx512F.Store(Slot + x, WideMath.Lerp(a, b, Avx512F.LoadVector512(Weight + x)));
        }
    }
}
