using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

// Semi-Lagrangian advection with bilinear sampling. Each velocity component lives on its own face grid:
// sample (i, j) of u sits at (i + 1, j + 0.5) in cell units and of v at (i + 0.5, j + 1), so backtracing a
// component from its own sample by the displacement d (in cells) lands on sample coordinates (i, j) - d.
// The vector paths gather the bilinear taps and perform the scalar paths' operations in the same order.

/// <summary>
/// "AdvectVelocity": each face component is carried back along the velocity interpolated at that face,
/// by velocity x "_Speed" x "_ElapsedTime" cells, and scaled by "_Dissipation"; closed faces get 0.
/// </summary>
internal sealed unsafe class AdvectVelocityKernel : CpuKernel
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
        : base(program, "AdvectVelocity", SimulationProgram.Size,
            SimulationProgram.Obstacles(),
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Velocity("_VelocityOut", BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        Device.Masks.Update(Bound[ObstaclesIn]!, Width, Height);
        _in = Data(VelocityIn);
        _out = Data(VelocityOut);
        _faces = Device.Masks.Faces;
        _step = Program.Float(SimulationProgram.Speed) * Program.Float(SimulationProgram.ElapsedTime);
        _dissipation = Program.Float(SimulationProgram.Dissipation);
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        int cw = CoverWidth;
        // The vector body reads one cell either side.
        int simdEnd = Math.Min(cw, w - 1);
        var grid = new FluidMath.GridVectors(w, h);
        for (int y = y0; y < y1; y++)
        {
            var rows = new Rows
            {
                Row = _in + 2L * y * w,
                Down = _in + 2L * (y > 0 ? y - 1 : 0) * w,
                Up = _in + 2L * (y + 1 < h ? y + 1 : h - 1) * w,
                Faces = _faces + 2L * y * w,
                Out = _out + 2L * y * w,
                Y = y,
            };
            int x = 0;
            if (Simd && simdEnd >= 9)
            {
                Cell(in rows, 0);
                x = 1;
                var step = Vector256.Create(_step);
                var dissipation = Vector256.Create(_dissipation);
                var yf = Vector256.Create((float)y);
                var quarter = Vector256.Create(0.25f);
                var lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
                for (; x + 8 <= simdEnd; x += 8)
                {
                    int c = 2 * x;
                    var (u, v) = FluidMath.LoadPairs(rows.Row + c);
                    var (_, vRight) = FluidMath.LoadPairs(rows.Row + c + 2);
                    var (uLeft, _) = FluidMath.LoadPairs(rows.Row + c - 2);
                    var (_, vDown) = FluidMath.LoadPairs(rows.Down + c);
                    var (_, vDownRight) = FluidMath.LoadPairs(rows.Down + c + 2);
                    var (uUp, _) = FluidMath.LoadPairs(rows.Up + c);
                    var (uUpLeft, _) = FluidMath.LoadPairs(rows.Up + c - 2);
                    var (openX, openY) = FluidMath.LoadPairs(rows.Faces + c);
                    var xf = Vector256.Create((float)x) + lanes;

                    var vAtU = quarter * ((v + vRight) + (vDown + vDownRight));
                    var su = FluidMath.Sample(_in, 1, 0, grid, xf - u * step, yf - vAtU * step);
                    var newU = Avx.And(FluidMath.Bound(su * dissipation), Avx.CompareNotEqual(openX, Vector256<float>.Zero));

                    var uAtV = quarter * ((u + uLeft) + (uUp + uUpLeft));
                    var sv = FluidMath.Sample(_in, 1, 1, grid, xf - uAtV * step, yf - v * step);
                    var newV = Avx.And(FluidMath.Bound(sv * dissipation), Avx.CompareNotEqual(openY, Vector256<float>.Zero));

                    var (lo, hi) = FluidMath.Interleave(newU, newV);
                    Avx.Store(rows.Out + c, lo);
                    Avx.Store(rows.Out + c + 8, hi);
                }
            }
            for (; x < cw; x++)
                Cell(in rows, x);
        }
    }

    private struct Rows
    {
        public float* Row;
        public float* Down;
        public float* Up;
        public float* Faces;
        public float* Out;
        public int Y;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Cell(in Rows rows, int x)
    {
        int w = Width;
        int h = Height;
        float step = _step;
        float* row = rows.Row;
        int c = 2 * x;
        int r = 2 * (x + 1 < w ? x + 1 : w - 1);
        int l = 2 * (x > 0 ? x - 1 : 0);

        float u = 0f;
        if (rows.Faces[c] != 0f)
        {
            // v at the east face: the four v samples around it.
            float vAtU = 0.25f * ((row[c + 1] + row[r + 1]) + (rows.Down[c + 1] + rows.Down[r + 1]));
            float s = FluidMath.Sample(_in, 2, 0, w, h, x - row[c] * step, rows.Y - vAtU * step);
            u = FluidMath.Bound(s * _dissipation);
        }

        float v = 0f;
        if (rows.Faces[c + 1] != 0f)
        {
            // u at the north face: the four u samples around it.
            float uAtV = 0.25f * ((row[c] + row[l]) + (rows.Up[c] + rows.Up[l]));
            float s = FluidMath.Sample(_in, 2, 1, w, h, x - uAtV * step, rows.Y - row[c + 1] * step);
            v = FluidMath.Bound(s * _dissipation);
        }

        rows.Out[c] = u;
        rows.Out[c + 1] = v;
    }
}

/// <summary>
/// "Advect": dye carried back along the velocity sampled at the dye cell's centre (velocity-grid cells
/// converted to dye cells by the ratio of the grids), sampled bilinearly and scaled by "_Dissipation";
/// dye over a solid velocity cell is removed.
/// </summary>
internal sealed unsafe class AdvectKernel : CpuKernel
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
        : base(program, "Advect", ParticlesProgram.ParticleSize,
            new KernelBinding("_Obstacles", ElementKind.Float2, ParticlesProgram.VelocitySize, BindingAccess.Read),
            new KernelBinding("_Velocity", ElementKind.Float2, ParticlesProgram.VelocitySize, BindingAccess.Read),
            new KernelBinding("_ParticlesIn", ElementKind.Float, ParticlesProgram.ParticleSize, BindingAccess.Read),
            new KernelBinding("_ParticlesOut", ElementKind.Float, ParticlesProgram.ParticleSize, BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        var (vw, vh) = Program.Int2(ParticlesProgram.VelocitySize);
        Device.Masks.Update(Bound[ObstaclesIn]!, vw, vh);
        _velocityWidth = vw;
        _velocityHeight = vh;
        _velocity = Data(VelocityIn);
        _fluid = Device.Masks.Fluid;
        _rowHasSolid = Device.Masks.RowHasSolid;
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

        // Four velocity rows resampled to the dye columns (two for u, two for v), per thread. Dye rows
        // advance monotonically, so each velocity row is resampled once and reused by the dye rows over it.
        fixed (int* cell = _cell, uTap = _uTap, uStep = _uStep, vTap = _vTap, vStep = _vStep)
        fixed (float* uWeight = _uWeight, vWeight = _vWeight, scratch = _rows)
        {
            float* rows = scratch + (long)worker * 4 * w;
            var uRing = new RowRing(rows, rows + w, uTap, uStep, uWeight);
            var vRing = new RowRing(rows + 2 * w, rows + 3 * w, vTap, vStep, vWeight);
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
                bool anySolid = _rowHasSolid[cellY] != 0;
                float* fluidRow = _fluid + (long)cellY * vw;
                float* dout = _out + (long)y * w;

                int x = 0;
                if (Simd)
                {
                    var fu = Vector256.Create(fyU);
                    var fv = Vector256.Create(fyV);
                    var stepX = Vector256.Create(_stepX);
                    var stepY = Vector256.Create(_stepY);
                    var dissipation = Vector256.Create(_dissipation);
                    var yf = Vector256.Create((float)y);
                    var lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f);
                    for (; x + 8 <= cw; x += 8)
                    {
                        var u = FluidMath.Lerp(Avx.LoadVector256(u0 + x), Avx.LoadVector256(u1 + x), fu);
                        var v = FluidMath.Lerp(Avx.LoadVector256(v0 + x), Avx.LoadVector256(v1 + x), fv);
                        var xf = Vector256.Create((float)x) + lanes;
                        var sample = FluidMath.Sample(_in, 0, 0, grid, xf - u * stepX, yf - v * stepY);
                        var result = FluidMath.Bound(sample * dissipation);
                        if (anySolid)
                        {
                            var fluid = Avx2.GatherVector256(fluidRow, Avx.LoadVector256(cell + x), 4);
                            result = Avx.AndNot(Avx.CompareEqual(fluid, Vector256<float>.Zero), result);
                        }
                        Avx.Store(dout + x, result);
                    }
                }
                for (; x < cw; x++)
                {
                    if (anySolid && fluidRow[cell[x]] == 0f)
                    {
                        dout[x] = 0f;
                        continue;
                    }
                    float u = FluidMath.Lerp(u0[x], u1[x], fyU);
                    float v = FluidMath.Lerp(v0[x], v1[x], fyV);
                    float sample = FluidMath.Sample(_in, 1, 0, w, h, x - u * _stepX, y - v * _stepY);
                    dout[x] = FluidMath.Bound(sample * _dissipation);
                }
            }
        }
    }

    /// <summary>Two slots of one velocity component resampled along x to the dye columns, keyed by velocity row.</summary>
    private struct RowRing(float* slot0, float* slot1, int* tap, int* step, float* weight)
    {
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
            float* source = velocity + 2L * row * velocityWidth;
            int x = 0;
            if (simd)
            {
                // The velocity row is in cache: gathers beat scalar loads here.
                for (; x + 8 <= columns; x += 8)
                {
                    var t = Avx.LoadVector256(tap + x);
                    var a = Avx2.GatherVector256(source, t, 4);
                    var b = Avx2.GatherVector256(source, t + Avx.LoadVector256(step + x), 4);
                    Avx.Store(slot + x, FluidMath.Lerp(a, b, Avx.LoadVector256(weight + x)));
                }
            }
            for (; x < columns; x++)
            {
                int t = tap[x];
                slot[x] = FluidMath.Lerp(source[t], source[t + step[x]], weight[x]);
            }
            return slot;
        }
    }
}
