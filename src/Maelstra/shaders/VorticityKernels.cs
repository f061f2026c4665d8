using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// "CalcVorticity": curl dv/dx - du/dy at each cell centre, by central differences (clamped at the edges)
/// of the cell-centred velocity, which averages the two faces of each cell (wall faces count 0).
/// </summary>
internal sealed unsafe class CalcVorticityKernel : CpuKernel
{
    private float* _velocity;
    private float* _vorticity;
    private float* _zeros;

    public CalcVorticityKernel(CpuComputeProgram program)
        : base(program, "CalcVorticity", SimulationProgram.Size,
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Scalar("_Vorticity", BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        _velocity = Data(0);
        _vorticity = Data(1);
        _zeros = Device.Zeros(2L * Width);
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
            int yd = y > 0 ? y - 1 : 0;
            int yu = y + 1 < h ? y + 1 : h - 1;
            float* row = _vorticity + (long)y * w;
            int x = 0;
            if (Simd && simdEnd >= 9)
            {
                row[0] = Cell(0, y, yu, yd);
                x = 1;
                float* vel = _velocity + 2L * y * w;
                // The wall below row 0 has no velocity: a row of zeros stands in for it.
                float* south = y > 0 ? vel - 2 * w : _zeros;
                float* velUp = _velocity + 2L * yu * w;
                float* velDown = _velocity + 2L * yd * w;
                var half = Vector256.Create(0.5f);
                for (; x + 8 <= simdEnd; x += 8)
                {
                    int c = 2 * x;
                    var (_, vRight) = FluidMath.LoadPairs(vel + c + 2);
                    var (_, vRightSouth) = FluidMath.LoadPairs(south + c + 2);
                    var (_, vLeft) = FluidMath.LoadPairs(vel + c - 2);
                    var (_, vLeftSouth) = FluidMath.LoadPairs(south + c - 2);
                    var (uUp, _) = FluidMath.LoadPairs(velUp + c);
                    var (uUpWest, _) = FluidMath.LoadPairs(velUp + c - 2);
                    var (uDown, _) = FluidMath.LoadPairs(velDown + c);
                    var (uDownWest, _) = FluidMath.LoadPairs(velDown + c - 2);
                    var dvdx = half * (half * (vRight + vRightSouth) - half * (vLeft + vLeftSouth));
                    var dudy = half * (half * (uUp + uUpWest) - half * (uDown + uDownWest));
                    Avx.Store(row + x, dvdx - dudy);
                }
            }
            for (; x < cw; x++)
                row[x] = Cell(x, y, yu, yd);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Cell(int x, int y, int yu, int yd)
    {
        int xl = x > 0 ? x - 1 : 0;
        int xr = x + 1 < Width ? x + 1 : Width - 1;
        float dvdx = 0.5f * (CentreV(xr, y) - CentreV(xl, y));
        float dudy = 0.5f * (CentreU(x, yu) - CentreU(x, yd));
        return dvdx - dudy;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float CentreU(int x, int y)
    {
        float* row = _velocity + 2L * y * Width;
        float west = x > 0 ? row[2 * x - 2] : 0f;
        return 0.5f * (row[2 * x] + west);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float CentreV(int x, int y)
    {
        long c = (long)y * Width + x;
        float south = y > 0 ? _velocity[2 * (c - Width) + 1] : 0f;
        return 0.5f * (_velocity[2 * c + 1] + south);
    }
}

/// <summary>
/// "ApplyVorticity": vorticity confinement. N = grad|w| / (|grad|w|| + eps), force = N x w = (N.y w, -N.x w),
/// out = in + "_ElapsedTime" x "_VorticityScale" x force, applied to the cell's own faces.
/// </summary>
internal sealed unsafe class ApplyVorticityKernel : CpuKernel
{
    private float* _in;
    private float* _vorticity;
    private float* _out;
    private float _strength;

    public ApplyVorticityKernel(CpuComputeProgram program)
        : base(program, "ApplyVorticity", SimulationProgram.Size,
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Scalar("_Vorticity"),
            SimulationProgram.Velocity("_VelocityOut", BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        _in = Data(0);
        _vorticity = Data(1);
        _out = Data(2);
        _strength = Program.Float(SimulationProgram.ElapsedTime) * Program.Float(SimulationProgram.VorticityScale);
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
            var rows = new Rows
            {
                Row = _vorticity + (long)y * w,
                Up = _vorticity + (long)(y + 1 < h ? y + 1 : h - 1) * w,
                Down = _vorticity + (long)(y > 0 ? y - 1 : 0) * w,
                In = _in + 2L * y * w,
                Out = _out + 2L * y * w,
            };
            int x = 0;
            if (Simd && simdEnd >= 9)
            {
                Cell(in rows, 0);
                x = 1;
                var half = Vector256.Create(0.5f);
                var epsilon = Vector256.Create(FluidMath.ConfinementEpsilon);
                var strength = Vector256.Create(_strength);
                var magnitude = Vector256.Create(0x7FFF_FFFF).AsSingle();
                var sign = Vector256.Create(unchecked((int)0x8000_0000)).AsSingle();
                for (; x + 8 <= simdEnd; x += 8)
                {
                    var omega = Avx.LoadVector256(rows.Row + x);
                    var gx = half * (Avx.And(Avx.LoadVector256(rows.Row + x + 1), magnitude) - Avx.And(Avx.LoadVector256(rows.Row + x - 1), magnitude));
                    var gy = half * (Avx.And(Avx.LoadVector256(rows.Up + x), magnitude) - Avx.And(Avx.LoadVector256(rows.Down + x), magnitude));
                    var length = Avx.Sqrt(gx * gx + gy * gy) + epsilon;
                    var fx = gy / length * omega;
                    var fy = Avx.Xor(gx, sign) / length * omega;
                    var cx = strength * fx;
                    var cy = strength * fy;
                    cx = Avx.And(cx, Avx.CompareEqual(cx, cx));
                    cy = Avx.And(cy, Avx.CompareEqual(cy, cy));
                    var (lo, hi) = FluidMath.Interleave(cx, cy);
                    int c = 2 * x;
                    Avx.Store(rows.Out + c, FluidMath.Bound(Avx.LoadVector256(rows.In + c) + lo));
                    Avx.Store(rows.Out + c + 8, FluidMath.Bound(Avx.LoadVector256(rows.In + c + 8) + hi));
                }
            }
            for (; x < cw; x++)
                Cell(in rows, x);
        }
    }

    private struct Rows
    {
        public float* Row;
        public float* Up;
        public float* Down;
        public float* In;
        public float* Out;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Cell(in Rows rows, int x)
    {
        int w = Width;
        int xl = x > 0 ? x - 1 : 0;
        int xr = x + 1 < w ? x + 1 : w - 1;
        float gx = 0.5f * (MathF.Abs(rows.Row[xr]) - MathF.Abs(rows.Row[xl]));
        float gy = 0.5f * (MathF.Abs(rows.Up[x]) - MathF.Abs(rows.Down[x]));
        float length = MathF.Sqrt(gx * gx + gy * gy) + FluidMath.ConfinementEpsilon;
        float omega = rows.Row[x];
        float fx = gy / length * omega;
        float fy = -gx / length * omega;
        rows.Out[2 * x] = FluidMath.Bound(rows.In[2 * x] + FluidMath.NotNaN(_strength * fx));
        rows.Out[2 * x + 1] = FluidMath.Bound(rows.In[2 * x + 1] + FluidMath.NotNaN(_strength * fy));
    }
}

/// <summary>
/// "Viscosity": one Jacobi step of implicit diffusion, out = (sum of the four neighbours + "_Alpha" x centre)
/// x "_rBeta" per component, neighbours clamped at the edges. Evaluated as rBeta x sum + (Alpha x rBeta) x
/// centre so that a huge Alpha cannot overflow; an infinite or NaN product falls back to its limit, the
/// unchanged field.
/// </summary>
internal sealed unsafe class ViscosityKernel : CpuKernel
{
    private float* _in;
    private float* _out;
    private float _centre;
    private float _neighbours;

    public ViscosityKernel(CpuComputeProgram program)
        : base(program, "Viscosity", SimulationProgram.Size,
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Velocity("_VelocityOut", BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        _in = Data(0);
        _out = Data(1);
        double alpha = Program.Float(SimulationProgram.Alpha);
        double rBeta = Program.Float(SimulationProgram.RBeta);
        double centre = alpha * rBeta;
        if (double.IsFinite(centre) && double.IsFinite(rBeta))
        {
            _centre = (float)centre;
            _neighbours = (float)rBeta;
        }
        else
        {
            _centre = 1f;
            _neighbours = 0f;
        }
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        float a = _centre;
        float b = _neighbours;
        for (int y = y0; y < y1; y++)
        {
            float* row = _in + 2L * y * w;
            float* up = _in + 2L * (y + 1 < h ? y + 1 : h - 1) * w;
            float* down = _in + 2L * (y > 0 ? y - 1 : 0) * w;
            float* vout = _out + 2L * y * w;
            for (int x = 0; x < CoverWidth; x++)
            {
                int l = 2 * (x > 0 ? x - 1 : 0);
                int r = 2 * (x + 1 < w ? x + 1 : w - 1);
                int c = 2 * x;
                float sumX = row[l] + row[r] + up[c] + down[c];
                float sumY = row[l + 1] + row[r + 1] + up[c + 1] + down[c + 1];
                vout[c] = FluidMath.Bound(b * sumX + a * row[c]);
                vout[c + 1] = FluidMath.Bound(b * sumY + a * row[c + 1]);
            }
        }
    }
}
