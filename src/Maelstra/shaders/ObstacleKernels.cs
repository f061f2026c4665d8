using System.Runtime.CompilerServices;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

// Obstacle map element: x = static mark, y = dynamic mark; a cell is solid when either exceeds 0.5.
// "_Static" 1 writes the static mark (kept by ClearBuffer), 0 the dynamic one (removed by it).

/// <summary>
/// Marks the cells of one shape in the obstacle map: the static or the dynamic mark, as "_Static" says.
/// A shape gives the box of cells it can reach and whether a cell's centre lies inside it.
/// </summary>
internal abstract unsafe class ObstacleStampKernel : FluidKernel
{
    private const int ObstaclesOut = 0;

    private float* _obstacles;
    private int _component;
    private int _x0;
    private int _x1;

    protected ObstacleStampKernel(CpuComputeProgram program, string name)
        : base(program, name)
    {
    }

    // Marks the map changed only when a shape marked anything.
    internal override bool TouchesItself => true;

    /// <summary>Reads the shape's parameters; false when it marks nothing, else the box [x0, x1) x [y0, y1) within the covered cells.</summary>
    protected abstract bool Shape(out int x0, out int x1, out int y0, out int y1);

    /// <summary>Whether the centre of cell (x, y) lies inside the shape.</summary>
    protected abstract bool Inside(int x, int y);

    internal sealed override void Execute()
    {
        _obstacles = Data(ObstaclesOut);
        _component = Program.Int(SimulationProgram.Static) != 0 ? 0 : 1;
        if (!Shape(out _x0, out _x1, out int y0, out int y1) || _x1 <= _x0 || y1 <= y0)
            return;
        RunRowRange(y0, y1, _x1 - _x0);
        Buffer(ObstaclesOut).Touch();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public sealed override void Run(int y0, int y1)
    {
        for (int y = y0; y < y1; y++)
        {
            float* row = _obstacles + 2L * y * Width;
            for (int x = _x0; x < _x1; x++)
            {
                if (Inside(x, y))
                    row[2 * x + _component] = 1f;
            }
        }
    }
}

/// <summary>"AddCircleObstacle": marks every cell whose centre lies within "_Radius" cells of "_Position".</summary>
internal sealed class AddCircleObstacleKernel(CpuComputeProgram program) : ObstacleStampKernel(program, "AddCircleObstacle")
{
    private SplatArea _disc;

    protected override bool Shape(out int x0, out int x1, out int y0, out int y1)
    {
        _disc = SplatArea.Create(Program.Float2(SimulationProgram.Position), Program.Float(SimulationProgram.Radius),
            Width, Height, CoverWidth, CoverHeight, allowZeroRadius: true);
        (x0, x1, y0, y1) = (_disc.X0, _disc.X1, _disc.Y0, _disc.Y1);
        return !_disc.IsEmpty;
    }

    protected override bool Inside(int x, int y) => _disc.DistanceSquared(x, y) <= _disc.RadiusSquared;
}

/// <summary>
/// "AddTriangleObstacle": marks every cell whose centre lies inside the triangle "_P1", "_P2", "_P3"
/// (texture coordinates; either winding; points on an edge count as inside).
/// </summary>
internal sealed class AddTriangleObstacleKernel(CpuComputeProgram program) : ObstacleStampKernel(program, "AddTriangleObstacle")
{
    private double _ax, _ay, _bx, _by, _cx, _cy;
    private double _sign;

    protected override bool Shape(out int x0, out int x1, out int y0, out int y1)
    {
        (x0, x1, y0, y1) = (0, 0, 0, 0);
        var p1 = Program.Float2(SimulationProgram.P1);
        var p2 = Program.Float2(SimulationProgram.P2);
        var p3 = Program.Float2(SimulationProgram.P3);
        _ax = (double)p1.X * Width;
        _ay = (double)p1.Y * Height;
        _bx = (double)p2.X * Width;
        _by = (double)p2.Y * Height;
        _cx = (double)p3.X * Width;
        _cy = (double)p3.Y * Height;
        double area = Cross(_bx - _ax, _by - _ay, _cx - _ax, _cy - _ay);
        // A degenerate triangle has no inside; a non-finite corner gives a non-finite area.
        if (!double.IsFinite(area) || area == 0)
            return false;
        _sign = area > 0 ? 1 : -1;
        x0 = SplatArea.BoxStart(Math.Min(_ax, Math.Min(_bx, _cx)) - 0.5, CoverWidth);
        x1 = SplatArea.BoxEnd(Math.Max(_ax, Math.Max(_bx, _cx)) - 0.5, CoverWidth);
        y0 = SplatArea.BoxStart(Math.Min(_ay, Math.Min(_by, _cy)) - 0.5, CoverHeight);
        y1 = SplatArea.BoxEnd(Math.Max(_ay, Math.Max(_by, _cy)) - 0.5, CoverHeight);
        return true;
    }

    protected override bool Inside(int x, int y)
    {
        double qx = x + 0.5;
        double qy = y + 0.5;
        // Multiplying by the winding's sign makes "inside" mean all three edge values >= 0.
        double e0 = _sign * Cross(_bx - _ax, _by - _ay, qx - _ax, qy - _ay);
        double e1 = _sign * Cross(_cx - _bx, _cy - _by, qx - _bx, qy - _by);
        double e2 = _sign * Cross(_ax - _cx, _ay - _cy, qx - _cx, qy - _cy);
        return e0 >= 0 && e1 >= 0 && e2 >= 0;
    }

    private static double Cross(double ax, double ay, double bx, double by) => ax * by - ay * bx;
}

/// <summary>"InitBoundaries": zeroes the velocity on the wall faces (east face of the last column, north face of the last row), in place.</summary>
internal sealed unsafe class InitBoundariesKernel : FluidKernel
{
    private const int VelocityInOut = 0;

    private float* _velocity;

    public InitBoundariesKernel(CpuComputeProgram program)
        : base(program, "InitBoundaries")
    {
    }

    internal override void Execute()
    {
        // Border only, but run in the grid's bands: each band's rows are still in the cache of the core
        // that wrote them last frame.
        _velocity = Data(VelocityInOut);
        RunCoveredRows();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Run(int y0, int y1)
    {
        int w = Width;
        int h = Height;
        if (w - 1 < CoverWidth)
        {
            for (int y = y0; y < y1; y++)
                _velocity[2 * ((long)y * w + w - 1)] = 0f;
        }
        if (h - 1 < y1 && h - 1 >= y0)
        {
            float* top = _velocity + 2L * (h - 1) * w;
            for (int x = 0; x < CoverWidth; x++)
                top[2 * x + 1] = 0f;
        }
    }
}
