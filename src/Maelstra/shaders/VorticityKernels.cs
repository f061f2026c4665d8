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
/// "ApplyVorticity": vorticity confinement. At each cell centre N = grad|w| / (|grad|w|| + eps) and
/// force = N x w = (N.y w, -N.x w); each face gets the mean of the forces of the two cells it separates,
/// out = in + "_ElapsedTime" x "_VorticityScale" x that mean. Wall faces are left as they are.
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
        : base(program, "ApplyVorticity", SimulationProgram.Size, RowReach.WestAndTwoEast,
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
            Down = _vorticity + (long)(y > 0 ? y - 1 : 0) * w,
            W = _vorticity + (long)y * w,
            Up = _vorticity + (long)(y + 1 < h ? y + 1 : h - 1) * w,
            Up2 = _vorticity + (long)(y + 2 < h ? y + 2 : h - 1) * w,
            In = _in + 2L * y * w,
            Out = _out + 2L * y * w,
            Width = w,
            TopRow = y == h - 1,
            Strength = _strength,
        };
    }

    internal struct Row : ICellOperator
    {
        public float* Down;
        public float* W;
        public float* Up;
        public float* Up2;
        public float* In;
        public float* Out;
        public int Width;
        // The north faces of the top row are the wall.
        public bool TopRow;
        public float Strength;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int c = 2 * x;
            var (fx, fy) = Force(W, Up, Down, x);
            if (x + 1 < Width)
            {
                float fxEast = Force(W, Up, Down, x + 1).X;
                Out[c] = FluidMath.Bound(In[c] + FluidMath.NotNaN(Strength * (0.5f * (fx + fxEast))));
            }
            else
            {
                Out[c] = In[c];
            }
            if (!TopRow)
            {
                float fyNorth = Force(Up, Up2, W, x).Y;
                Out[c + 1] = FluidMath.Bound(In[c + 1] + FluidMath.NotNaN(Strength * (0.5f * (fy + fyNorth))));
            }
            else
            {
                Out[c + 1] = In[c + 1];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            var half = Vector256.Create(0.5f);
            var strength = Vector256.Create(Strength);
            var (fx, fy) = Force8(W, Up, Down, x);
            var (fxEast, _) = Force8(W, Up, Down, x + 1);
            var (_, fyNorth) = Force8(Up, Up2, W, x);
            var cx = strength * (half * (fx + fxEast));
            var cy = strength * (half * (fy + fyNorth));
            cx = Avx.And(cx, Avx.CompareEqual(cx, cx));
            cy = Avx.And(cy, Avx.CompareEqual(cy, cy));
            var (lo, hi) = FluidMath.Interleave(cx, cy);
            int c = 2 * x;
            var inLo = Avx.LoadVector256(In + c);
            var inHi = Avx.LoadVector256(In + c + 8);
            var outLo = FluidMath.Bound(inLo + lo);
            var outHi = FluidMath.Bound(inHi + hi);
            if (TopRow)
            {
                // Odd lanes hold the north faces: on the top row they keep their input.
                outLo = Avx.Blend(outLo, inLo, 0b1010_1010);
                outHi = Avx.Blend(outHi, inHi, 0b1010_1010);
            }
            Avx.Store(Out + c, outLo);
            Avx.Store(Out + c + 8, outHi);
        }

        /// <summary>The confinement force at cell x of the row <paramref name="row"/>, between <paramref name="down"/> and <paramref name="up"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly (float X, float Y) Force(float* row, float* up, float* down, int x)
        {
            int xl = x > 0 ? x - 1 : 0;
            int xr = x + 1 < Width ? x + 1 : Width - 1;
            float gx = 0.5f * (MathF.Abs(row[xr]) - MathF.Abs(row[xl]));
            float gy = 0.5f * (MathF.Abs(up[x]) - MathF.Abs(down[x]));
            float length = MathF.Sqrt(gx * gx + gy * gy) + FluidMath.ConfinementEpsilon;
            float omega = row[x];
            return (gy / length * omega, -gx / length * omega);
        }

        /// <summary><see cref="Force"/> of cells x to x + 7, none of them at a side of the grid.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static (Vector256<float> X, Vector256<float> Y) Force8(float* row, float* up, float* down, int x)
        {
            var half = Vector256.Create(0.5f);
            var magnitude = Vector256.Create(0x7FFF_FFFF).AsSingle();
            var sign = Vector256.Create(unchecked((int)0x8000_0000)).AsSingle();
            var omega = Avx.LoadVector256(row + x);
            var gx = half * (Avx.And(Avx.LoadVector256(row + x + 1), magnitude) - Avx.And(Avx.LoadVector256(row + x - 1), magnitude));
            var gy = half * (Avx.And(Avx.LoadVector256(up + x), magnitude) - Avx.And(Avx.LoadVector256(down + x), magnitude));
            var length = Avx.Sqrt(gx * gx + gy * gy) + Vector256.Create(FluidMath.ConfinementEpsilon);
            return (gy / length * omega, Avx.Xor(gx, sign) / length * omega);
        }
    }
}

/// <summary>
/// "Viscosity": one Jacobi step of implicit diffusion, out = (sum of the four neighbours + "_Alpha" x centre)
/// x "_rBeta" per component. A neighbour across a wall is the wall's own face, which carries no velocity
/// (the west wall of u, the south wall of v); along a wall the neighbour row or column is repeated. The
/// stored wall faces (u of the last column, v of the top row) are not diffused. Evaluated as rBeta x sum
/// + (Alpha x rBeta) x centre so that a huge Alpha cannot overflow; an infinite or NaN product falls back
/// to its limit, the unchanged field.
/// </summary>
internal sealed unsafe class ViscosityKernel : RowKernel<ViscosityKernel.Row>
{
    private const int VelocityIn = 0;
    private const int VelocityOut = 1;

    private float* _in;
    private float* _out;
    private float* _zeros;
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
        _zeros = Device.Zeros(2L * Width);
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
        float* vel = _in + 2L * y * w;
        return new Row
        {
            Vel = vel,
            Up = _in + 2L * (y + 1 < h ? y + 1 : h - 1) * w,
            // u repeats the bottom row below it; v meets the wall there, whose face has no velocity.
            DownU = y > 0 ? vel - 2 * w : vel,
            DownV = y > 0 ? vel - 2 * w : _zeros,
            Out = _out + 2L * y * w,
            Width = w,
            TopRow = y == h - 1,
            Centre = _centre,
            Neighbours = _neighbours,
        };
    }

    internal struct Row : ICellOperator
    {
        public float* Vel;
        public float* Up;
        public float* DownU;
        public float* DownV;
        public float* Out;
        public int Width;
        public bool TopRow;
        public float Centre;
        public float Neighbours;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int c = 2 * x;
            if (x + 1 < Width)
            {
                // West of the first column lies the west wall's face.
                float west = x > 0 ? Vel[c - 2] : 0f;
                float sumX = ((west + Vel[c + 2]) + Up[c]) + DownU[c];
                Out[c] = FluidMath.Bound(Neighbours * sumX + Centre * Vel[c]);
            }
            else
            {
                Out[c] = Vel[c];
            }
            if (!TopRow)
            {
                int l = 2 * (x > 0 ? x - 1 : 0);
                int r = 2 * (x + 1 < Width ? x + 1 : Width - 1);
                float sumY = ((Vel[l + 1] + Vel[r + 1]) + Up[c + 1]) + DownV[c + 1];
                Out[c + 1] = FluidMath.Bound(Neighbours * sumY + Centre * Vel[c + 1]);
            }
            else
            {
                Out[c + 1] = Vel[c + 1];
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            // Both components diffuse alike away from the sides, so the interleaved pairs need no
            // splitting: four cells a vector, u in the even lanes and v in the odd ones.
            Diffuse(2 * x);
            Diffuse(2 * x + 8);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private readonly void Diffuse(int c)
        {
            var centre = Avx.LoadVector256(Vel + c);
            var down = Avx.Blend(Avx.LoadVector256(DownU + c), Avx.LoadVector256(DownV + c), 0b1010_1010);
            var sum = ((Avx.LoadVector256(Vel + c - 2) + Avx.LoadVector256(Vel + c + 2)) + Avx.LoadVector256(Up + c)) + down;
            var result = FluidMath.Bound(Vector256.Create(Neighbours) * sum + Vector256.Create(Centre) * centre);
            if (TopRow)
                result = Avx.Blend(result, centre, 0b1010_1010);
            Avx.Store(Out + c, result);
        }
    }
}
