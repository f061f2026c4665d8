using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// "CalcVorticity": curl dv/dx - du/dy at each cell centre, by central differences (clamped at the edges)
/// of the cell-centred velocity, which averages the two faces of each cell (wall faces count 0).
/// </summary>
internal sealed unsafe class CalcVorticityKernel : RowKernel<CalcVorticityKernel.Row>
{
    private const int VelocityIn = 0;
    private const int VorticityOut = 1;

    private float* _velocity;
    private float* _vorticity;
    private float* _zeros;

    public CalcVorticityKernel(CpuComputeProgram program)
        : base(program, "CalcVorticity", SimulationProgram.Size, RowReach.Both,
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Scalar("_Vorticity", BindingAccess.Write))
    {
    }

    protected override void Prepare()
    {
        _velocity = Data(VelocityIn);
        _vorticity = Data(VorticityOut);
        _zeros = Device.Zeros(2L * Width);
    }

    protected override Row RowAt(int y)
    {
        int w = Width;
        int h = Height;
        float* vel = _velocity + 2L * y * w;
        return new Row
        {
            Vel = vel,
            // The wall below row 0 has no velocity: a row of zeros stands in for it.
            South = y > 0 ? vel - 2 * w : _zeros,
            Up = _velocity + 2L * (y + 1 < h ? y + 1 : h - 1) * w,
            Down = _velocity + 2L * (y > 0 ? y - 1 : 0) * w,
            Out = _vorticity + (long)y * w,
            Width = w,
        };
    }

    internal struct Row : ICellOperator
    {
        public float* Vel;
        public float* South;
        public float* Up;
        public float* Down;
        public float* Out;
        public int Width;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int xl = x > 0 ? x - 1 : 0;
            int xr = x + 1 < Width ? x + 1 : Width - 1;
            float dvdx = 0.5f * (CentreV(xr) - CentreV(xl));
            float dudy = 0.5f * (CentreU(Up, x) - CentreU(Down, x));
            Out[x] = dvdx - dudy;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            int c = 2 * x;
            var half = Vector256.Create(0.5f);
            var (_, vRight) = FluidMath.LoadPairs(Vel + c + 2);
            var (_, vRightSouth) = FluidMath.LoadPairs(South + c + 2);
            var (_, vLeft) = FluidMath.LoadPairs(Vel + c - 2);
            var (_, vLeftSouth) = FluidMath.LoadPairs(South + c - 2);
            var (uUp, _) = FluidMath.LoadPairs(Up + c);
            var (uUpWest, _) = FluidMath.LoadPairs(Up + c - 2);
            var (uDown, _) = FluidMath.LoadPairs(Down + c);
            var (uDownWest, _) = FluidMath.LoadPairs(Down + c - 2);
            var dvdx = half * (half * (vRight + vRightSouth) - half * (vLeft + vLeftSouth));
            var dudy = half * (half * (uUp + uUpWest) - half * (uDown + uDownWest));
            Avx.Store(Out + x, dvdx - dudy);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static float CentreU(float* row, int x) => 0.5f * (row[2 * x] + (x > 0 ? row[2 * x - 2] : 0f));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly float CentreV(int x) => 0.5f * (Vel[2 * x + 1] + South[2 * x + 1]);
    }
}

/// <summary>
/// "ApplyVorticity": vorticity confinement. N = grad|w| / (|grad|w|| + eps), force = N x w = (N.y w, -N.x w),
/// out = in + "_ElapsedTime" x "_VorticityScale" x force, applied to the cell's own faces.
/// </summary>
internal sealed unsafe class ApplyVorticityKernel : RowKernel<ApplyVorticityKernel.Row>
{
    private const int VelocityIn = 0;
    private const int VorticityIn = 1;
    private const int VelocityOut = 2;

    private float* _in;
    private float* _vorticity;
    private float* _out;
    private float _strength;

    public ApplyVorticityKernel(CpuComputeProgram program)
        : base(program, "ApplyVorticity", SimulationProgram.Size, RowReach.Both,
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Scalar("_Vorticity"),
            SimulationProgram.Velocity("_VelocityOut", BindingAccess.Write))
    {
    }

    protected override void Prepare()
    {
        _in = Data(VelocityIn);
        _vorticity = Data(VorticityIn);
        _out = Data(VelocityOut);
        _strength = Program.Float(SimulationProgram.ElapsedTime) * Program.Float(SimulationProgram.VorticityScale);
    }

    protected override Row RowAt(int y)
    {
        int w = Width;
        int h = Height;
        return new Row
        {
            W = _vorticity + (long)y * w,
            Up = _vorticity + (long)(y + 1 < h ? y + 1 : h - 1) * w,
            Down = _vorticity + (long)(y > 0 ? y - 1 : 0) * w,
            In = _in + 2L * y * w,
            Out = _out + 2L * y * w,
            Width = w,
            Strength = _strength,
        };
    }

    internal struct Row : ICellOperator
    {
        public float* W;
        public float* Up;
        public float* Down;
        public float* In;
        public float* Out;
        public int Width;
        public float Strength;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int xl = x > 0 ? x - 1 : 0;
            int xr = x + 1 < Width ? x + 1 : Width - 1;
            float gx = 0.5f * (MathF.Abs(W[xr]) - MathF.Abs(W[xl]));
            float gy = 0.5f * (MathF.Abs(Up[x]) - MathF.Abs(Down[x]));
            float length = MathF.Sqrt(gx * gx + gy * gy) + FluidMath.ConfinementEpsilon;
            float omega = W[x];
            float fx = gy / length * omega;
            float fy = -gx / length * omega;
            Out[2 * x] = FluidMath.Bound(In[2 * x] + FluidMath.NotNaN(Strength * fx));
            Out[2 * x + 1] = FluidMath.Bound(In[2 * x + 1] + FluidMath.NotNaN(Strength * fy));
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            var half = Vector256.Create(0.5f);
            var magnitude = Vector256.Create(0x7FFF_FFFF).AsSingle();
            var sign = Vector256.Create(unchecked((int)0x8000_0000)).AsSingle();
            var strength = Vector256.Create(Strength);
            var omega = Avx.LoadVector256(W + x);
            var gx = half * (Avx.And(Avx.LoadVector256(W + x + 1), magnitude) - Avx.And(Avx.LoadVector256(W + x - 1), magnitude));
            var gy = half * (Avx.And(Avx.LoadVector256(Up + x), magnitude) - Avx.And(Avx.LoadVector256(Down + x), magnitude));
            var length = Avx.Sqrt(gx * gx + gy * gy) + Vector256.Create(FluidMath.ConfinementEpsilon);
            var cx = strength * (gy / length * omega);
            var cy = strength * (Avx.Xor(gx, sign) / length * omega);
            cx = Avx.And(cx, Avx.CompareEqual(cx, cx));
            cy = Avx.And(cy, Avx.CompareEqual(cy, cy));
            var (lo, hi) = FluidMath.Interleave(cx, cy);
            int c = 2 * x;
            Avx.Store(Out + c, FluidMath.Bound(Avx.LoadVector256(In + c) + lo));
            Avx.Store(Out + c + 8, FluidMath.Bound(Avx.LoadVector256(In + c + 8) + hi));
        }
    }
}

/// <summary>
/// "Viscosity": one Jacobi step of implicit diffusion, out = (sum of the four neighbours + "_Alpha" x centre)
/// x "_rBeta" per component, neighbours clamped at the edges. Evaluated as rBeta x sum + (Alpha x rBeta) x
/// centre so that a huge Alpha cannot overflow; an infinite or NaN product falls back to its limit, the
/// unchanged field.
/// </summary>
internal sealed unsafe class ViscosityKernel : RowKernel<ViscosityKernel.Row>
{
    private const int VelocityIn = 0;
    private const int VelocityOut = 1;

    private float* _in;
    private float* _out;
    private float _centre;
    private float _neighbours;

    public ViscosityKernel(CpuComputeProgram program)
        : base(program, "Viscosity", SimulationProgram.Size, RowReach.Both,
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Velocity("_VelocityOut", BindingAccess.Write))
    {
    }

    protected override void Prepare()
    {
        _in = Data(VelocityIn);
        _out = Data(VelocityOut);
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
    }

    protected override Row RowAt(int y)
    {
        int w = Width;
        int h = Height;
        return new Row
        {
            Vel = _in + 2L * y * w,
            Up = _in + 2L * (y + 1 < h ? y + 1 : h - 1) * w,
            Down = _in + 2L * (y > 0 ? y - 1 : 0) * w,
            Out = _out + 2L * y * w,
            Width = w,
            Centre = _centre,
            Neighbours = _neighbours,
        };
    }

    internal struct Row : ICellOperator
    {
        public float* Vel;
        public float* Up;
        public float* Down;
        public float* Out;
        public int Width;
        public float Centre;
        public float Neighbours;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int l = 2 * (x > 0 ? x - 1 : 0);
            int r = 2 * (x + 1 < Width ? x + 1 : Width - 1);
            int c = 2 * x;
            float sumX = Vel[l] + Vel[r] + Up[c] + Down[c];
            float sumY = Vel[l + 1] + Vel[r + 1] + Up[c + 1] + Down[c + 1];
            Out[c] = FluidMath.Bound(Neighbours * sumX + Centre * Vel[c]);
            Out[c + 1] = FluidMath.Bound(Neighbours * sumY + Centre * Vel[c + 1]);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            // Both components diffuse alike, so the interleaved pairs need no splitting: four cells a vector.
            Diffuse(2 * x);
            Diffuse(2 * x + 8);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void Diffuse(int c)
        {
            var sum = Avx.LoadVector256(Vel + c - 2) + Avx.LoadVector256(Vel + c + 2) + Avx.LoadVector256(Up + c) + Avx.LoadVector256(Down + c);
            var result = Vector256.Create(Neighbours) * sum + Vector256.Create(Centre) * Avx.LoadVector256(Vel + c);
            Avx.Store(Out + c, FluidMath.Bound(result));
        }
    }
}
