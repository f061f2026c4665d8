/*
 * Advances a two-dimensional fluid and its dye by one frame on a staggered grid: pressure,
 * divergence, vorticity and obstacles belong to cells, while a cell's velocity pair sits on its
 * right and upper faces. Frame is the entry point and its order matters: advect, add swirl, solve
 * for pressure, subtract the gradient, then carry the dye. Kernels that need their old input whole
 * write to a second array, and a swap makes that result current. The solid flags come from the
 * obstacle marks and must be rebuilt whenever those change.
 */
using Maelstra.Sim;

namespace Maelstra.Reference;

/// <summary>
/// The frame's kernels written the plain way: managed arrays, one thread, scalar loops, an if for every
/// boundary and obstacle. The tests and the bench check the compute devices against it; the bench also
/// times both.
/// </summary>
public sealed class ReferenceFluid
{
    /// <summary>
    /// Bounds the magnitude of advected and swirled velocity and of dye; the pressure solve and the
    /// gradient step do not apply it.
    /// </summary>
    private const float Limit = 1e6f;
    private const float Weight = 0.8f;

    /// <summary>
    /// One flag per velocity cell, derived from Obstacles; it stays stale after a change of the
    /// marks until FindSolids runs.
    /// </summary>
    private readonly bool[] _solid;

    public ReferenceFluid(int width, int height, int dyeWidth, int dyeHeight)
    {
        W = width;
        H = height;
        DW = dyeWidth;
        DH = dyeHeight;
        Velocity = new float[width * height * 2];
        Scratch = new float[width * height * 2];
        Pressure = new float[width * height];
        PressureNext = new float[width * height];
        Divergence = new float[width * height];
        Vorticity = new float[width * height];
        Obstacles = new float[width * height * 2];
        Dye = new float[dyeWidth * dyeHeight];
        _solid = new bool[width * height];
        DyeNext = new float[dyeWidth * dyeHeight];
    }

    public int W { get; }
    public int H { get; }
    public int DW { get; }
    public int DH { get; }
    /// <summary>
    /// Two floats per cell from index 2 * (x + y * W): horizontal speed on the face towards x + 1,
    /// then vertical speed on the face towards y + 1. Three swaps a frame leave this property on
    /// the other array, so fetch it again after Frame.
    /// </summary>
    public float[] Velocity { get; private set; }
    public float[] Scratch { get; private set; }
    public float[] Pressure { get; private set; }
    public float[] PressureNext { get; private set; }
    public float[] Divergence { get; }
    public float[] Vorticity { get; }
    /// <summary>
    /// Two marks per cell: Frame clears the second each time and leaves the first standing.
    /// </summary>
    public float[] Obstacles { get; }
    public float[] Dye { get; private set; }
    public float[] DyeNext { get; private set; }

    public void Frame(FluidSettings s)
    {
        float step = s.Speed * s.ElapsedTime;
        FindSolids();
        InitBoundaries();
        AdvectVelocity(step, s.VelocityDissipation);
        Swap();
        CalcVorticity();
        // Swirl scales with ElapsedTime alone; Speed only stretches the distance things are
        // carried.
        ApplyVorticity(s.ElapsedTime * s.Vorticity);
        Swap();
        ComputeDivergence();
        // Each solve starts from zero pressure, so nothing of the last frame's pressure leaks in.
        // With no iterations the gradient step merely zeroes the blocked faces.
        Array.Clear(Pressure);
        for (int i = 0; i < s.Iterations; i++)
        {
            Poisson();
            (Pressure, PressureNext) = (PressureNext, Pressure);
        }
        SubstractGradient();
        Swap();
        for (int c = 0; c < W * H; c++)
            Obstacles[2 * c + 1] = 0f;
        // Rebuilt once the second marks are gone, so the dye is blocked only by cells whose first
        // mark stands.
        FindSolids();
        AdvectDye(step, s.DyeDissipation);
        (Dye, DyeNext) = (DyeNext, Dye);
    }

    private void Swap() => (Velocity, Scratch) = (Scratch, Velocity);

    private void FindSolids()
    {
        for (int c = 0; c < W * H; c++)
            _solid[c] = Obstacles[2 * c] > 0.5f || Obstacles[2 * c + 1] > 0.5f;
    }

    private bool Solid(int x, int y) => _solid[x + y * W];

    /// <summary>
    /// The face between x and x + 1 is open when both cells exist and are free. The range tests run
    /// first, so x = -1 or x = W - 1 returns false without indexing _solid; y must already be in
    /// range.
    /// </summary>
    private bool OpenX(int x, int y) => x >= 0 && x + 1 < W && !Solid(x, y) && !Solid(x + 1, y);

    private bool OpenY(int x, int y) => y >= 0 && y + 1 < H && !Solid(x, y) && !Solid(x, y + 1);

    private float U(int x, int y) => Velocity[2 * (x + y * W)];

    private float V(int x, int y) => Velocity[2 * (x + y * W) + 1];

    private static float Clamp(float v) => Math.Clamp(v, -Limit, Limit);

    /// <summary>
    /// Only the right and upper outer walls have stored faces to close. The left and lower ones
    /// have none, and CentreU, CentreV and ComputeDivergence count them as zero.
    /// </summary>
    private void InitBoundaries()
    {
        for (int y = 0; y < H; y++)
            Velocity[2 * (W - 1 + y * W)] = 0f;
        for (int x = 0; x < W; x++)
            Velocity[2 * (x + (H - 1) * W) + 1] = 0f;
    }

    /// <summary>
    /// Bilinear read at a fractional index, held to the edge outside the field: with width 4, x =
    /// 3.7 becomes 3, both columns are 3 and fx is 0, so the read stays inside the row.
    /// </summary>
    private static float Sample(float[] field, int stride, int component, int width, int height, float x, float y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        int x1 = Math.Min(x0 + 1, width - 1);
        int y1 = Math.Min(y0 + 1, height - 1);
        float fx = x - x0;
        float fy = y - y0;
        float a = field[(x0 + y0 * width) * stride + component];
        float b = field[(x1 + y0 * width) * stride + component];
        float c = field[(x0 + y1 * width) * stride + component];
        float d = field[(x1 + y1 * width) * stride + component];
        float top = a + fx * (b - a);
        float bottom = c + fx * (d - c);
        return top + fy * (bottom - top);
    }

    /// <summary>
    /// Each open face looks back along the flow by step and takes the value found there; blocked
    /// faces become zero.
    /// </summary>
    private void AdvectVelocity(float step, float dissipation)
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                int xr = Math.Min(x + 1, W - 1), xl = Math.Max(x - 1, 0);
                int yu = Math.Min(y + 1, H - 1), yd = Math.Max(y - 1, 0);
                float u = 0f, v = 0f;
                if (OpenX(x, y))
                {
                    // No vertical speed is stored on this face, so the four vertical faces around
                    // it are averaged.
                    float vHere = 0.25f * (V(x, y) + V(xr, y) + V(x, yd) + V(xr, yd));
                    u = Clamp(dissipation * Sample(Velocity, 2, 0, W, H, x - U(x, y) * step, y - vHere * step));
                }
                if (OpenY(x, y))
                {
                    float uHere = 0.25f * (U(x, y) + U(xl, y) + U(x, yu) + U(xl, yu));
                    v = Clamp(dissipation * Sample(Velocity, 2, 1, W, H, x - uHere * step, y - V(x, y) * step));
                }
                Scratch[2 * (x + y * W)] = u;
                Scratch[2 * (x + y * W) + 1] = v;
            }
        }
    }

    private float CentreU(int x, int y) => 0.5f * (U(x, y) + (x > 0 ? U(x - 1, y) : 0f));

    private float CentreV(int x, int y) => 0.5f * (V(x, y) + (y > 0 ? V(x, y - 1) : 0f));

    private void CalcVorticity()
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                int xr = Math.Min(x + 1, W - 1), xl = Math.Max(x - 1, 0);
                int yu = Math.Min(y + 1, H - 1), yd = Math.Max(y - 1, 0);
                // At the border the clamped index is the cell itself, but the factor stays one
                // half.
                Vorticity[x + y * W] = 0.5f * (CentreV(xr, y) - CentreV(xl, y)) - 0.5f * (CentreU(x, yu) - CentreU(x, yd));
            }
        }
    }

    /// <summary>
    /// Needs Vorticity complete, since it reads neighbours. It may leave speed on faces beside
    /// solids; ComputeDivergence ignores that and SubstractGradient zeroes it.
    /// </summary>
    private void ApplyVorticity(float strength)
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                int c = x + y * W;
                var (fx, fy) = ConfinementForce(x, y);
                // Each face takes the mean force of its two cells; the wall faces are left alone.
                Scratch[2 * c] = x + 1 < W ? Clamp(Velocity[2 * c] + strength * (0.5f * (fx + ConfinementForce(x + 1, y).X))) : Velocity[2 * c];
                Scratch[2 * c + 1] = y + 1 < H ? Clamp(Velocity[2 * c + 1] + strength * (0.5f * (fy + ConfinementForce(x, y + 1).Y))) : Velocity[2 * c + 1];
            }
        }
    }

    /// <summary>
    /// Turns the normalised gradient of the vorticity's magnitude by a right angle and scales it by
    /// the signed vorticity: gradient (1, 0) with w = 2 gives about (0, -2).
    /// </summary>
    private (float X, float Y) ConfinementForce(int x, int y)
    {
        int xr = Math.Min(x + 1, W - 1), xl = Math.Max(x - 1, 0);
        int yu = Math.Min(y + 1, H - 1), yd = Math.Max(y - 1, 0);
        float gx = 0.5f * (Math.Abs(Vorticity[xr + y * W]) - Math.Abs(Vorticity[xl + y * W]));
        float gy = 0.5f * (Math.Abs(Vorticity[x + yu * W]) - Math.Abs(Vorticity[x + yd * W]));
        // The small term keeps the division defined where the gradient is zero; the force is then
        // zero.
        float length = MathF.Sqrt(gx * gx + gy * gy) + 1e-5f;
        float w = Vorticity[x + y * W];
        return (gy / length * w, -gx / length * w);
    }

    private void ComputeDivergence()
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                float d = 0f;
                if (!Solid(x, y))
                {
                    float east = OpenX(x, y) ? U(x, y) : 0f;
                    float west = OpenX(x - 1, y) ? U(x - 1, y) : 0f;
                    float north = OpenY(x, y) ? V(x, y) : 0f;
                    float south = OpenY(x, y - 1) ? V(x, y - 1) : 0f;
                    d = (east - west) + (north - south);
                }
                Divergence[x + y * W] = d;
            }
        }
    }

    /// <summary>
    /// One damped Jacobi step over the open neighbours. With four open, sum 2, divergence 0.4 and
    /// old pressure 0.5, the result is 0.2 * 0.5 + 0.8 * 1.6 / 4 = 0.42. Reading only Pressure
    /// keeps the result independent of the visiting order.
    /// </summary>
    private void Poisson()
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                int c = x + y * W;
                float sum = 0f;
                int open = 0;
                if (!_solid[c])
                {
                    if (x + 1 < W && !_solid[c + 1]) { sum += Pressure[c + 1]; open++; }
                    if (x > 0 && !_solid[c - 1]) { sum += Pressure[c - 1]; open++; }
                    if (y + 1 < H && !_solid[c + W]) { sum += Pressure[c + W]; open++; }
                    if (y > 0 && !_solid[c - W]) { sum += Pressure[c - W]; open++; }
                }
                // Solid or fully enclosed cells have nothing to divide by and get zero.
                PressureNext[c] = open == 0 ? 0f : (1 - Weight) * Pressure[c] + Weight * (sum - Divergence[c]) / open;
            }
        }
    }

    /// <summary>
    /// Uses the same face tests as the divergence, so the pressure difference corrects just those
    /// faces that were counted as flow.
    /// </summary>
    private void SubstractGradient()
    {
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                int c = x + y * W;
                Scratch[2 * c] = OpenX(x, y) ? Velocity[2 * c] - (Pressure[c + 1] - Pressure[c]) : 0f;
                Scratch[2 * c + 1] = OpenY(x, y) ? Velocity[2 * c + 1] - (Pressure[c + W] - Pressure[c]) : 0f;
            }
        }
    }

    private void AdvectDye(float step, float dissipation)
    {
        float toVelocityX = (float)W / DW, toVelocityY = (float)H / DH;
        for (int y = 0; y < DH; y++)
        {
            for (int x = 0; x < DW; x++)
            {
                // Dye cell centre in velocity-cell units: with twice as many dye cells, x = 5
                // gives 2.75, inside velocity cell 2.
                float px = (x + 0.5f) * toVelocityX;
                float py = (y + 0.5f) * toVelocityY;
                int cx = Math.Min((int)px, W - 1), cy = Math.Min((int)py, H - 1);
                if (Solid(cx, cy))
                {
                    DyeNext[x + y * DW] = 0f;
                    continue;
                }
                // Shifts undo the staggering: horizontal speed i sits at (i + 1, j + 0.5),
                // vertical speed at (i + 0.5, j + 1).
                float u = Sample(Velocity, 2, 0, W, H, px - 1f, py - 0.5f);
                float v = Sample(Velocity, 2, 1, W, H, px - 0.5f, py - 1f);
                // Back to dye cells: at a ratio of 0.5, one velocity cell travelled is two dye
                // cells.
                float dx = u * step / toVelocityX;
                float dy = v * step / toVelocityY;
                DyeNext[x + y * DW] = Clamp(dissipation * Sample(Dye, 1, 0, DW, DH, x - dx, y - dy));
            }
        }
    }
}
