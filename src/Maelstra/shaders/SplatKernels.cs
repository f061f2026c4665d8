using System.Runtime.CompilerServices;
using System.Numerics;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// A round splat in cell space: centre = texture position x grid size, radius in cells, and the box of
/// cells it can reach, clipped to the covered area. Computed in double so that extreme positions and
/// radii give a valid (possibly empty) box instead of overflowing.
/// </summary>
internal readonly struct SplatArea
{
    public readonly double CentreX;
    public readonly double CentreY;
    public readonly double RadiusSquared;
    public readonly int X0;
    public readonly int X1;
    public readonly int Y0;
    public readonly int Y1;

    private SplatArea(double cx, double cy, double r, int coverWidth, int coverHeight)
    {
        CentreX = cx;
        CentreY = cy;
        RadiusSquared = r * r;
        // Cell x is reached when |x + 0.5 - cx| <= r; one cell of slack either side is harmless.
        X0 = BoxStart(cx - r - 0.5, coverWidth);
        X1 = BoxEnd(cx + r - 0.5, coverWidth);
        Y0 = BoxStart(cy - r - 0.5, coverHeight);
        Y1 = BoxEnd(cy + r - 0.5, coverHeight);
    }

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    /// <summary>The splat, or an empty one when the radius is not positive (or NaN) or the centre not finite.</summary>
    public static SplatArea Create(Vector2 position, float radius, int width, int height, int coverWidth, int coverHeight, bool allowZeroRadius)
    {
        double cx = (double)position.X * width;
        double cy = (double)position.Y * height;
        double r = radius;
        bool radiusOk = allowZeroRadius ? r >= 0 : r > 0;
        if (!radiusOk || !double.IsFinite(cx) || !double.IsFinite(cy))
            return default;
        return new SplatArea(cx, cy, r, coverWidth, coverHeight);
    }

    /// <summary>Squared distance from cell (x, y)'s centre to the splat centre.</summary>
    public double DistanceSquared(int x, int y)
    {
        double dx = x + 0.5 - CentreX;
        double dy = y + 0.5 - CentreY;
        return dx * dx + dy * dy;
    }

    internal static int BoxStart(double v, int limit) => (int)Math.Clamp(Math.Floor(v), 0, limit);

    internal static int BoxEnd(double v, int limit) => (int)Math.Clamp(Math.Ceiling(v) + 1, 0, limit);
}

/// <summary>"AddVelocity": out = in, plus "_Value" times the splat profile within "_Radius" of "_Position".</summary>
internal sealed unsafe class AddVelocityKernel : FluidKernel
{
    private const int VelocityIn = 0;
    private const int VelocityOut = 1;

    private float* _in;
    private float* _out;
    private SplatArea _splat;
    private double _valueX;
    private double _valueY;

    public AddVelocityKernel(CpuComputeProgram program)
        : base(program, "AddVelocity", SimulationProgram.Size,
            SimulationProgram.Velocity("_VelocityIn"),
            SimulationProgram.Velocity("_VelocityOut", BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        _in = Data(VelocityIn);
        _out = Data(VelocityOut);
        var value = Program.Float2(SimulationProgram.Value);
        _valueX = value.X;
        _valueY = value.Y;
        _splat = SplatArea.Create(Program.Float2(SimulationProgram.Position), Program.Float(SimulationProgram.Radius),
            Width, Height, CoverWidth, CoverHeight, allowZeroRadius: false);
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        SplatCopy.CopyRows(_in, _out, 2, Width, CoverWidth, y0, y1);
        var s = _splat;
        int sy0 = Math.Max(y0, s.Y0);
        int sy1 = Math.Min(y1, s.Y1);
        for (int y = sy0; y < sy1; y++)
        {
            float* vin = _in + 2L * y * Width;
            float* vout = _out + 2L * y * Width;
            for (int x = s.X0; x < s.X1; x++)
            {
                double d2 = s.DistanceSquared(x, y);
                if (!(d2 < s.RadiusSquared))
                    continue;
                double weight = FluidMath.SplatWeight(d2, s.RadiusSquared);
                vout[2 * x] = FluidMath.Bound(vin[2 * x] + FluidMath.NotNaN((float)(_valueX * weight)));
                vout[2 * x + 1] = FluidMath.Bound(vin[2 * x + 1] + FluidMath.NotNaN((float)(_valueY * weight)));
            }
        }
    }
}

/// <summary>"AddParticles": out = in, plus the float "_Value" times the splat profile, on the dye grid "_Size".</summary>
internal sealed unsafe class AddParticlesKernel : FluidKernel
{
    private const int ParticlesIn = 0;
    private const int ParticlesOut = 1;

    private float* _in;
    private float* _out;
    private SplatArea _splat;
    private double _value;

    public AddParticlesKernel(CpuComputeProgram program)
        : base(program, "AddParticles", ParticlesProgram.Size,
            new KernelBinding("_ParticlesIn", ElementKind.Float, ParticlesProgram.Size, BindingAccess.Read),
            new KernelBinding("_ParticlesOut", ElementKind.Float, ParticlesProgram.Size, BindingAccess.Write))
    {
    }

    internal override void Execute()
    {
        _in = Data(ParticlesIn);
        _out = Data(ParticlesOut);
        _value = Program.Float(ParticlesProgram.Value);
        _splat = SplatArea.Create(Program.Float2(ParticlesProgram.Position), Program.Float(ParticlesProgram.Radius),
            Width, Height, CoverWidth, CoverHeight, allowZeroRadius: false);
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        SplatCopy.CopyRows(_in, _out, 1, Width, CoverWidth, y0, y1);
        var s = _splat;
        int sy0 = Math.Max(y0, s.Y0);
        int sy1 = Math.Min(y1, s.Y1);
        for (int y = sy0; y < sy1; y++)
        {
            float* din = _in + (long)y * Width;
            float* dout = _out + (long)y * Width;
            for (int x = s.X0; x < s.X1; x++)
            {
                double d2 = s.DistanceSquared(x, y);
                if (!(d2 < s.RadiusSquared))
                    continue;
                double weight = FluidMath.SplatWeight(d2, s.RadiusSquared);
                dout[x] = FluidMath.Bound(din[x] + FluidMath.NotNaN((float)(_value * weight)));
            }
        }
    }
}

internal static unsafe class SplatCopy
{
    /// <summary>Copies the covered part of rows [y0, y1) of a field with <paramref name="floatsPerCell"/> floats a cell.</summary>
    public static void CopyRows(float* source, float* destination, int floatsPerCell, int width, int coverWidth, int y0, int y1)
    {
        long rowFloats = (long)width * floatsPerCell;
        if (coverWidth == width)
        {
            long count = (y1 - y0) * rowFloats;
            new ReadOnlySpan<float>(source + y0 * rowFloats, (int)count).CopyTo(new Span<float>(destination + y0 * rowFloats, (int)count));
            return;
        }
        int covered = coverWidth * floatsPerCell;
        for (int y = y0; y < y1; y++)
            new ReadOnlySpan<float>(source + y * rowFloats, covered).CopyTo(new Span<float>(destination + y * rowFloats, covered));
    }
}
