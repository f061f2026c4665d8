using System.Runtime.CompilerServices;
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
    public double DistanceSquared(int x, int y) => DistanceSquared(x + 0.5, y + 0.5);

    /// <summary>Squared distance from the point (px, py), in cell units, to the splat centre.</summary>
    public double DistanceSquared(double px, double py)
    {
        double dx = px - CentreX;
        double dy = py - CentreY;
        return dx * dx + dy * dy;
    }

    /// <summary>The splat profile at (px, py): 0 at and beyond the radius.</summary>
    public double WeightAt(double px, double py)
    {
        double d2 = DistanceSquared(px, py);
        return d2 < RadiusSquared ? FluidMath.SplatWeight(d2, RadiusSquared) : 0.0;
    }

    /// <summary>Visits every cell of the splat's box within rows [y0, y1).</summary>
    public void ForEachCell<TVisit>(ref TVisit visit, int y0, int y1) where TVisit : struct, ISplatVisit
    {
        int sy0 = Math.Max(y0, Y0);
        int sy1 = Math.Min(y1, Y1);
        for (int y = sy0; y < sy1; y++)
        {
            for (int x = X0; x < X1; x++)
                visit.At(in this, x, y);
        }
    }

    internal static int BoxStart(double v, int limit) => (int)Math.Clamp(Math.Floor(v), 0, limit);

    internal static int BoxEnd(double v, int limit) => (int)Math.Clamp(Math.Ceiling(v) + 1, 0, limit);
}

/// <summary>What a splat does at one cell of its box.</summary>
internal interface ISplatVisit
{
    void At(in SplatArea splat, int x, int y);
}

/// <summary>
/// "AddVelocity": out = in, plus "_Value" times the splat profile within "_Radius" of "_Position", each
/// component weighted at its own face (u at the east face, v at the north face); wall faces stay as they are.
/// </summary>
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
        : base(program, "AddVelocity")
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
        var visit = new FaceSplat { In = _in, Out = _out, Width = Width, Height = Height, ValueX = _valueX, ValueY = _valueY };
        _splat.ForEachCell(ref visit, y0, y1);
    }

    private struct FaceSplat : ISplatVisit
    {
        public float* In;
        public float* Out;
        public int Width;
        public int Height;
        public double ValueX;
        public double ValueY;

        public readonly void At(in SplatArea splat, int x, int y)
        {
            long c = 2 * ((long)y * Width + x);
            if (x + 1 < Width)
            {
                double weight = splat.WeightAt(x + 1.0, y + 0.5);
                if (weight > 0)
                    Out[c] = FluidMath.Bound(In[c] + FluidMath.NotNaN((float)(ValueX * weight)));
            }
            if (y + 1 < Height)
            {
                double weight = splat.WeightAt(x + 0.5, y + 1.0);
                if (weight > 0)
                    Out[c + 1] = FluidMath.Bound(In[c + 1] + FluidMath.NotNaN((float)(ValueY * weight)));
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
        : base(program, "AddParticles")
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
        var visit = new CellSplat { In = _in, Out = _out, Width = Width, Value = _value };
        _splat.ForEachCell(ref visit, y0, y1);
    }

    private struct CellSplat : ISplatVisit
    {
        public float* In;
        public float* Out;
        public int Width;
        public double Value;

        public readonly void At(in SplatArea splat, int x, int y)
        {
            double weight = splat.WeightAt(x + 0.5, y + 0.5);
            long c = (long)y * Width + x;
            if (weight > 0)
                Out[c] = FluidMath.Bound(In[c] + FluidMath.NotNaN((float)(Value * weight)));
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
