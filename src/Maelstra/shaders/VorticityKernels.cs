using System.Runtime.CompilerServices;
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
        RunCoveredRows();
    }

    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        for (int y = y0; y < y1; y++)
        {
            int yd = y > 0 ? y - 1 : 0;
            int yu = y + 1 < h ? y + 1 : h - 1;
            float* row = _vorticity + (long)y * w;
            for (int x = 0; x < CoverWidth; x++)
            {
                int xl = x > 0 ? x - 1 : 0;
                int xr = x + 1 < w ? x + 1 : w - 1;
                float dvdx = 0.5f * (CentreV(xr, y) - CentreV(xl, y));
                float dudy = 0.5f * (CentreU(x, yu) - CentreU(x, yd));
                row[x] = dvdx - dudy;
            }
        }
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

    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        float strength = _strength;
        for (int y = y0; y < y1; y++)
        {
            float* row = _vorticity + (long)y * w;
            float* up = _vorticity + (long)(y + 1 < h ? y + 1 : h - 1) * w;
            float* down = _vorticity + (long)(y > 0 ? y - 1 : 0) * w;
            float* vin = _in + 2L * y * w;
            float* vout = _out + 2L * y * w;
            for (int x = 0; x < CoverWidth; x++)
            {
                int xl = x > 0 ? x - 1 : 0;
                int xr = x + 1 < w ? x + 1 : w - 1;
                float gx = 0.5f * (MathF.Abs(row[xr]) - MathF.Abs(row[xl]));
                float gy = 0.5f * (MathF.Abs(up[x]) - MathF.Abs(down[x]));
                float length = MathF.Sqrt(gx * gx + gy * gy) + FluidMath.ConfinementEpsilon;
                float omega = row[x];
                float fx = gy / length * omega;
                float fy = -gx / length * omega;
                vout[2 * x] = FluidMath.Bound(vin[2 * x] + FluidMath.NotNaN(strength * fx));
                vout[2 * x + 1] = FluidMath.Bound(vin[2 * x + 1] + FluidMath.NotNaN(strength * fy));
            }
        }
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
