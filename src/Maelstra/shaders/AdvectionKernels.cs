using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

// Semi-Lagrangian advection with bilinear sampling. Each velocity component lives on its own face grid:
// sample (i, j) of u sits at (i + 1, j + 0.5) in cell units and of v at (i + 0.5, j + 1), so backtracing a
// component from its own sample by the displacement d (in cells) lands on sample coordinates (i, j) - d.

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

    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        float* vel = _in;
        float step = _step;
        float dissipation = _dissipation;
        for (int y = y0; y < y1; y++)
        {
            float* row = vel + 2L * y * w;
            float* down = vel + 2L * (y > 0 ? y - 1 : 0) * w;
            float* up = vel + 2L * (y + 1 < h ? y + 1 : h - 1) * w;
            float* faces = _faces + 2L * y * w;
            float* vout = _out + 2L * y * w;
            for (int x = 0; x < CoverWidth; x++)
            {
                int c = 2 * x;
                int r = 2 * (x + 1 < w ? x + 1 : w - 1);
                int l = 2 * (x > 0 ? x - 1 : 0);

                float u = 0f;
                if (faces[c] != 0f)
                {
                    // v at the east face: the four v samples around it.
                    float v = 0.25f * ((row[c + 1] + row[r + 1]) + (down[c + 1] + down[r + 1]));
                    float s = FluidMath.Sample(vel, 2, 0, w, h, x - row[c] * step, y - v * step);
                    u = FluidMath.Bound(s * dissipation);
                }

                float vv = 0f;
                if (faces[c + 1] != 0f)
                {
                    // u at the north face: the four u samples around it.
                    float uu = 0.25f * ((row[c] + row[l]) + (up[c] + up[l]));
                    float s = FluidMath.Sample(vel, 2, 1, w, h, x - uu * step, y - row[c + 1] * step);
                    vv = FluidMath.Bound(s * dissipation);
                }

                vout[c] = u;
                vout[c + 1] = vv;
            }
        }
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
    private float* _in;
    private float* _out;
    private int _velocityWidth;
    private int _velocityHeight;
    private float _toVelocityX;
    private float _toVelocityY;
    private float _stepX;
    private float _stepY;
    private float _dissipation;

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
        _in = Data(ParticlesIn);
        _out = Data(ParticlesOut);
        _toVelocityX = (float)vw / Width;
        _toVelocityY = (float)vh / Height;
        float step = Program.Float(ParticlesProgram.Speed) * Program.Float(ParticlesProgram.ElapsedTime);
        _stepX = step * ((float)Width / vw);
        _stepY = step * ((float)Height / vh);
        _dissipation = Program.Float(ParticlesProgram.Dissipation);
        RunCoveredRows();
    }

    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        int vw = _velocityWidth;
        int vh = _velocityHeight;
        for (int y = y0; y < y1; y++)
        {
            float py = (y + 0.5f) * _toVelocityY;
            int cellY = Math.Min((int)py, vh - 1);
            float* fluidRow = _fluid + (long)cellY * vw;
            float* dout = _out + (long)y * w;
            for (int x = 0; x < CoverWidth; x++)
            {
                float px = (x + 0.5f) * _toVelocityX;
                int cellX = Math.Min((int)px, vw - 1);
                if (fluidRow[cellX] == 0f)
                {
                    dout[x] = 0f;
                    continue;
                }
                float u = FluidMath.Sample(_velocity, 2, 0, vw, vh, px - 1f, py - 0.5f);
                float v = FluidMath.Sample(_velocity, 2, 1, vw, vh, px - 0.5f, py - 1f);
                float s = FluidMath.Sample(_in, 1, 0, w, h, x - u * _stepX, y - v * _stepY);
                dout[x] = FluidMath.Bound(s * _dissipation);
            }
        }
    }
}
