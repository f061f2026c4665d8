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
        : base(program, "CalcVorticity", RowReach.Both)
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
internal sealed unsafe class ApplyVorticityKernel : FluidKernel
{
    private const int VelocityIn = 0;
    private const int VorticityIn = 1;
    private const int VelocityOut = 2;

    private float* _in;
    private float* _vorticity;
    private float* _out;
    private float _strength;

    // Per thread, the cell forces (x and y) of two rows: the row being written and the one above it.
    // Rows advance upwards, so each row's forces are computed once and reused by the row above.
    private float[] _forces = [];

    public ApplyVorticityKernel(CpuComputeProgram program)
        : base(program, "ApplyVorticity")
    {
    }

    internal override void Execute()
    {
        _in = Data(VelocityIn);
        _vorticity = Data(VorticityIn);
        _out = Data(VelocityOut);
        _strength = Program.Float(SimulationProgram.ElapsedTime) * Program.Float(SimulationProgram.VorticityScale);
        long scratch = (long)Device.ThreadCount * 4 * Width;
        if (scratch > Array.MaxLength)
            throw new ComputeException($"kernel \"ApplyVorticity\" of program \"{Program.Name}\": a grid {Width} cells wide (\"_Size\") is too wide for the CPU device");
        if (_forces.Length < scratch)
            _forces = GC.AllocateUninitializedArray<float>((int)scratch, pinned: true);
        RunCoveredRows();
    }

    public override void Run(int y0, int y1) => Run(y0, y1, 0);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1, int worker)
    {
        int w = Width;
        int h = Height;
        // The u face of the last covered cell needs the force of the cell east of it.
        int forceColumns = Math.Min(CoverWidth + 1, w);
        fixed (float* scratch = _forces)
        {
            float* below = scratch + (long)worker * 4 * w;
            float* above = below + 2 * w;
            Forces(y0, below, forceColumns);
            for (int y = y0; y < y1; y++)
            {
                bool top = y == h - 1;
                if (!top)
                    Forces(y + 1, above, forceColumns);
                var faces = new Faces
                {
                    Fx = below,
                    Fy = below + w,
                    FyNorth = above + w,
                    In = _in + 2L * y * w,
                    Out = _out + 2L * y * w,
                    Width = w,
                    TopRow = top,
                    Strength = _strength,
                };
                EachCell(ref faces, RowReach.East);
                float* written = below;
                below = above;
                above = written;
            }
        }
    }

    /// <summary>The cell forces of row <paramref name="y"/>, x into <paramref name="slot"/> and y after them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Forces(int y, float* slot, int columns)
    {
        int w = Width;
        int h = Height;
        var op = new ForceRow
        {
            Row = _vorticity + (long)y * w,
            Up = _vorticity + (long)(y + 1 < h ? y + 1 : h - 1) * w,
            Down = _vorticity + (long)(y > 0 ? y - 1 : 0) * w,
            Fx = slot,
            Fy = slot + w,
            Width = w,
        };
        CellLoop.Run(ref op, w, columns, RowReach.Both, Simd);
    }

    private struct ForceRow : ICellOperator
    {
        public float* Row;
        public float* Up;
        public float* Down;
        public float* Fx;
        public float* Fy;
        public int Width;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cell(int x)
        {
            int xl = x > 0 ? x - 1 : 0;
            int xr = x + 1 < Width ? x + 1 : Width - 1;
            float gx = 0.5f * (MathF.Abs(Row[xr]) - MathF.Abs(Row[xl]));
            float gy = 0.5f * (MathF.Abs(Up[x]) - MathF.Abs(Down[x]));
            float length = MathF.Sqrt(gx * gx + gy * gy) + FluidMath.ConfinementEpsilon;
            float omega = Row[x];
            Fx[x] = gy / length * omega;
            Fy[x] = -gx / length * omega;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            var half = Vector256.Create(0.5f);
            var magnitude = Vector256.Create(0x7FFF_FFFF).AsSingle();
            var sign = Vector256.Create(unchecked((int)0x8000_0000)).AsSingle();
            var omega = Avx.LoadVector256(Row + x);
            var gx = half * (Avx.And(Avx.LoadVector256(Row + x + 1), magnitude) - Avx.And(Avx.LoadVector256(Row + x - 1), magnitude));
            var gy = half * (Avx.And(Avx.LoadVector256(Up + x), magnitude) - Avx.And(Avx.LoadVector256(Down + x), magnitude));
            var length = Avx.Sqrt(gx * gx + gy * gy) + Vector256.Create(FluidMath.ConfinementEpsilon);
            Avx.Store(Fx + x, gy / length * omega);
            Avx.Store(Fy + x, Avx.Xor(gx, sign) / length * omega);
        }
    }

    /// <summary>One row of faces from the cell forces of its row and of the row above.</summary>
    private struct Faces : ICellOperator
    {
        public float* Fx;
        public float* Fy;
        public float* FyNorth;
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
            Out[c] = x + 1 < Width
                ? FluidMath.Bound(In[c] + FluidMath.NotNaN(Strength * (0.5f * (Fx[x] + Fx[x + 1]))))
                : In[c];
            Out[c + 1] = !TopRow
                ? FluidMath.Bound(In[c + 1] + FluidMath.NotNaN(Strength * (0.5f * (Fy[x] + FyNorth[x]))))
                : In[c + 1];
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly void Cells8(int x)
        {
            var half = Vector256.Create(0.5f);
            var strength = Vector256.Create(Strength);
            var cx = strength * (half * (Avx.LoadVector256(Fx + x) + Avx.LoadVector256(Fx + x + 1)));
            // On the top row the row above does not exist: the force there is never used.
            var cy = TopRow ? Vector256<float>.Zero : strength * (half * (Avx.LoadVector256(Fy + x) + Avx.LoadVector256(FyNorth + x)));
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
        : base(program, "Viscosity", RowReach.Both)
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
