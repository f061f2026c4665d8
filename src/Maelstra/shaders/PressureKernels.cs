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
internal sealed unsafe class DivergenceKernel : CpuKernel
{
    private const int VelocityIn = 0;
    private const int ObstaclesIn = 1;
    private const int DivergenceOut = 2;

    private float* _velocity;
    private float* _faces;
    private float* _divergence;
    private float* _zeros;

    public DivergenceKernel(CpuComputeProgram program)
        : base(program, "Divergence", SimulationProgram.Size,
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Obstacles(),
            SimulationProgram.Scalar("_Divergence", BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        Device.Masks.Update(Bound[ObstaclesIn]!, Width, Height);
        _velocity = Data(VelocityIn);
        _faces = Device.Masks.Faces;
        _divergence = Data(DivergenceOut);
        _zeros = Device.Zeros(2L * Width);
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        int w = Width;
        int cw = CoverWidth;
        for (int y = y0; y < y1; y++)
        {
            long row = (long)y * w;
            float* vel = _velocity + 2 * row;
            float* faces = _faces + 2 * row;
            float* velS = y > 0 ? vel - 2 * w : _zeros;
            float* facesS = y > 0 ? faces - 2 * w : _zeros;
            float* div = _divergence + row;

            int x = 0;
            if (Simd && cw >= 9)
            {
                div[0] = Cell(vel, faces, velS, facesS, 0);
                for (x = 1; x + 8 <= cw; x += 8)
                {
                    int i = 2 * x;
                    var a = Avx.LoadVector256(faces + i) * Avx.LoadVector256(vel + i);
                    var b = Avx.LoadVector256(faces + i + 8) * Avx.LoadVector256(vel + i + 8);
                    var aw = Avx.LoadVector256(faces + i - 2) * Avx.LoadVector256(vel + i - 2);
                    var bw = Avx.LoadVector256(faces + i + 6) * Avx.LoadVector256(vel + i + 6);
                    var @as = Avx.LoadVector256(facesS + i) * Avx.LoadVector256(velS + i);
                    var bs = Avx.LoadVector256(facesS + i + 8) * Avx.LoadVector256(velS + i + 8);
                    // Even lanes take the west cell's x flux, odd lanes the south cell's y flux.
                    var ea = a - Avx.Blend(aw, @as, 0b1010_1010);
                    var eb = b - Avx.Blend(bw, bs, 0b1010_1010);
                    var sum = Avx.HorizontalAdd(ea, eb);
                    sum = Avx2.Permute4x64(sum.AsDouble(), 0b11_01_10_00).AsSingle();
                    Avx.Store(div + x, sum);
                }
            }
            for (; x < cw; x++)
                div[x] = Cell(vel, faces, velS, facesS, x);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cell(float* vel, float* faces, float* velS, float* facesS, int x)
    {
        int i = 2 * x;
        float gxc = faces[i] * vel[i];
        float gyc = faces[i + 1] * vel[i + 1];
        float gxw = x > 0 ? faces[i - 2] * vel[i - 2] : 0f;
        float gys = facesS[i + 1] * velS[i + 1];
        return (gxc - gxw) + (gyc - gys);
    }
}

/// <summary>
/// "Poisson": one damped Jacobi step, p' = (1 - w) p + w (sum of open neighbours' p - div) / open faces;
/// a cell with no open face (solid, or walled in) gets 0.
/// </summary>
internal sealed unsafe class PoissonKernel : CpuKernel
{
    private const int DivergenceIn = 0;
    private const int ObstaclesIn = 1;
    private const int PressureIn = 2;
    private const int PressureOut = 3;

    private float* _divergence;
    private float* _fluid;
    private float* _jacobi;
    private float* _in;
    private float* _out;
    private float* _zeros;
    private FluidMasks? _masks;

    public PoissonKernel(CpuComputeProgram program)
        : base(program, "Poisson", SimulationProgram.Size,
            SimulationProgram.Scalar("_Divergence"),
            SimulationProgram.Obstacles(),
            SimulationProgram.Scalar("_PressureIn"),
            SimulationProgram.Scalar("_PressureOut", BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        Device.Masks.Update(Bound[ObstaclesIn]!, Width, Height);
        _divergence = Data(DivergenceIn);
        _fluid = Device.Masks.Fluid;
        _jacobi = Device.Masks.Jacobi;
        _masks = Device.Masks;
        _in = Data(PressureIn);
        _out = Data(PressureOut);
        _zeros = Device.Zeros(Width);
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        int cw = CoverWidth;
        // The vector body needs the east neighbour inside the row.
        int simdEnd = Math.Min(cw, w - 1);
        float keep = 1f - FluidMath.PoissonWeight;
        var keepV = Vector256.Create(keep);
        for (int y = y0; y < y1; y++)
        {
            long row = (long)y * w;
            var r = new Rows
            {
                P = _in + row,
                F = _fluid + row,
                PN = y + 1 < h ? _in + row + w : _zeros,
                FN = y + 1 < h ? _fluid + row + w : _zeros,
                PS = y > 0 ? _in + row - w : _zeros,
                FS = y > 0 ? _fluid + row - w : _zeros,
                K = _jacobi + row,
                D = _divergence + row,
                Width = w,
            };
            float* output = _out + row;

            int x = 0;
            if (Simd && simdEnd >= 9 && y > 0 && y + 1 < h && _masks!.ClearAround(y))
            {
                // No solid cell in reach: every mask is 1 and every weight w / 4, so only the pressure and
                // the divergence need loading. The same operations in the same order as the general path.
                output[0] = Cell(in r, 0, keep);
                var k = Vector256.Create(FluidMath.PoissonWeight / 4);
                var a = Vector256.Create(keep);
                for (x = 1; x + 8 <= simdEnd; x += 8)
                {
                    var s = Avx.LoadVector256(r.P + x + 1) + Avx.LoadVector256(r.P + x - 1);
                    s += Avx.LoadVector256(r.PN + x);
                    s += Avx.LoadVector256(r.PS + x);
                    var result = FluidMath.Fmadd(k, s - Avx.LoadVector256(r.D + x), a * Avx.LoadVector256(r.P + x));
                    Avx.Store(output + x, result);
                }
            }
            else if (Simd && simdEnd >= 9)
            {
                output[0] = Cell(in r, 0, keep);
                for (x = 1; x + 8 <= simdEnd; x += 8)
                {
                    var s = Avx.LoadVector256(r.F + x + 1) * Avx.LoadVector256(r.P + x + 1);
                    s = FluidMath.Fmadd(Avx.LoadVector256(r.F + x - 1), Avx.LoadVector256(r.P + x - 1), s);
                    s = FluidMath.Fmadd(Avx.LoadVector256(r.FN + x), Avx.LoadVector256(r.PN + x), s);
                    s = FluidMath.Fmadd(Avx.LoadVector256(r.FS + x), Avx.LoadVector256(r.PS + x), s);
                    var k = Avx.LoadVector256(r.K + x);
                    var a = Avx.And(Avx.CompareGreaterThan(k, Vector256<float>.Zero), keepV) * Avx.LoadVector256(r.P + x);
                    var result = FluidMath.Fmadd(k, s - Avx.LoadVector256(r.D + x), a);
                    Avx.Store(output + x, result);
                }
            }
            for (; x < cw; x++)
                output[x] = Cell(in r, x, keep);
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
        public int Width;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Cell(in Rows r, int x, float keep)
    {
        bool hasEast = x + 1 < r.Width;
        float s = hasEast ? r.F[x + 1] * r.P[x + 1] : 0f;
        s = x > 0 ? FluidMath.Fmadd(r.F[x - 1], r.P[x - 1], s) : s;
        s = FluidMath.Fmadd(r.FN[x], r.PN[x], s);
        s = FluidMath.Fmadd(r.FS[x], r.PS[x], s);
        float k = r.K[x];
        float a = (k > 0f ? keep : 0f) * r.P[x];
        return FluidMath.Fmadd(k, s - r.D[x], a);
    }
}

/// <summary>"SubstractGradient": velocity minus the pressure difference across each open face; closed faces 0.</summary>
internal sealed unsafe class SubstractGradientKernel : CpuKernel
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
        : base(program, "SubstractGradient", SimulationProgram.Size,
            SimulationProgram.Scalar("_PressureIn"),
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Velocity("_VelocityOut", BindingAccess.Write),
            SimulationProgram.Obstacles())
    {
    }

    internal override void Execute()
    {
        Device.Masks.Update(Bound[ObstaclesIn]!, Width, Height);
        _pressure = Data(PressureIn);
        _in = Data(VelocityIn);
        _out = Data(VelocityOut);
        _faces = Device.Masks.Faces;
        _zeros = Device.Zeros(Width);
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        int cw = CoverWidth;
        int simdEnd = Math.Min(cw, w - 1);
        for (int y = y0; y < y1; y++)
        {
            long row = (long)y * w;
            float* p = _pressure + row;
            float* pn = y + 1 < h ? p + w : _zeros;
            float* vin = _in + 2 * row;
            float* vout = _out + 2 * row;
            float* faces = _faces + 2 * row;

            int x = 0;
            if (Simd)
            {
                for (; x + 8 <= simdEnd; x += 8)
                {
                    var pc = Avx.LoadVector256(p + x);
                    var dx = Avx.LoadVector256(p + x + 1) - pc;
                    var dy = Avx.LoadVector256(pn + x) - pc;
                    // Interleave (dx, dy) per cell to match the velocity layout.
                    var lo = Avx.UnpackLow(dx, dy);
                    var hi = Avx.UnpackHigh(dx, dy);
                    var ga = Avx.Permute2x128(lo, hi, 0x20);
                    var gb = Avx.Permute2x128(lo, hi, 0x31);
                    int i = 2 * x;
                    Avx.Store(vout + i, Avx.LoadVector256(faces + i) * (Avx.LoadVector256(vin + i) - ga));
                    Avx.Store(vout + i + 8, Avx.LoadVector256(faces + i + 8) * (Avx.LoadVector256(vin + i + 8) - gb));
                }
            }
            for (; x < cw; x++)
            {
                float pc = p[x];
                float pe = x + 1 < w ? p[x + 1] : 0f;
                int i = 2 * x;
                vout[i] = faces[i] * (vin[i] - (pe - pc));
                vout[i + 1] = faces[i + 1] * (vin[i + 1] - (pn[x] - pc));
            }
        }
    }
}

/// <summary>
/// "ClearBuffer": a one-float buffer (pressure) is zeroed; on the two-float obstacle map only the dynamic
/// mark (y) is removed and the static mark (x) kept.
/// </summary>
internal sealed unsafe class ClearBufferKernel : CpuKernel
{
    private const int Buffer = 0;

    private float* _data;
    private bool _pairs;
    private int _changed;

    public ClearBufferKernel(CpuComputeProgram program)
        : base(program, "ClearBuffer", SimulationProgram.Size,
            new KernelBinding("_Buffer", ElementKind.FloatOrFloat2, SimulationProgram.Size, BindingAccess.WriteWhenChanged))
    {
    }

    internal override void Execute()
    {
        var buffer = Bound[Buffer]!;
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

        bool changed = false;
        for (int y = y0; y < y1; y++)
        {
            float* row = _data + 2L * y * w;
            int x = 0;
            if (Simd)
            {
                // Odd lanes hold the dynamic marks: note whether any is set, then clear them.
                var dynamicLanes = Vector256.Create(0, -1, 0, -1, 0, -1, 0, -1).AsSingle();
                var any = Vector256<float>.Zero;
                for (; x + 4 <= cw; x += 4)
                {
                    var v = Avx.LoadVector256(row + 2 * x);
                    any = Avx.Or(any, Avx.And(Avx.CompareNotEqual(v, Vector256<float>.Zero), dynamicLanes));
                    Avx.Store(row + 2 * x, Avx.AndNot(dynamicLanes, v));
                }
                changed |= Avx.MoveMask(any) != 0;
            }
            for (; x < cw; x++)
            {
                if (row[2 * x + 1] != 0f)
                {
                    row[2 * x + 1] = 0f;
                    changed = true;
                }
            }
        }
        if (changed)
            Volatile.Write(ref _changed, 1);
    }
}
