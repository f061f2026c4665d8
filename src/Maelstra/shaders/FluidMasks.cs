using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// Masks derived from an obstacle map, so the stencil loops multiply instead of branching:
/// <list type="bullet">
/// <item><see cref="Fluid"/>: 1 for a fluid cell, 0 for a solid one.</item>
/// <item><see cref="Faces"/>: per cell (east face, north face), 1 when the face is open (both cells inside
/// the grid and fluid), else 0; interleaved like the velocity field.</item>
/// <item><see cref="Jacobi"/>: per cell, PoissonWeight / (number of open faces), 0 for a cell with none.</item>
/// <item><see cref="RowHasSolid"/>: per row, whether any of its cells is solid, so that loops over rows
/// without obstacles can skip the masks altogether.</item>
/// <item><see cref="SolidFrom"/>, <see cref="SolidTo"/>: per row, its first solid column and one past its
/// last (both 0 for a row without any), so that the rows through an obstacle keep the masks only near it.</item>
/// </list>
/// Recomputed only when the obstacle buffer's version or the grid changes; obstacles change rarely
/// compared with the fifty pressure iterations that read them every frame.
/// </summary>
internal sealed unsafe class FluidMasks : IRowJob, IDisposable
{
    private readonly CpuComputeDevice _device;
    private AlignedMemory? _memory;
    private long _capacityFloats;
    private long _version = -1;
    private int _width;
    private int _height;
    private float* _obstacles;

    public FluidMasks(CpuComputeDevice device)
    {
        _device = device;
    }

    public float* Fluid { get; private set; }

    public float* Faces { get; private set; }

    public float* Jacobi { get; private set; }

    public int* RowHasSolid { get; private set; }

    public int* SolidFrom { get; private set; }

    public int* SolidTo { get; private set; }

    /// <summary>Whether rows y - 1 to y + 1 (those that exist) hold no solid cell.</summary>
    public bool ClearAround(int y) =>
        RowHasSolid[y] == 0 && (y == 0 || RowHasSolid[y - 1] == 0) && (y + 1 >= _height || RowHasSolid[y + 1] == 0);

    /// <summary>
    /// The columns [from, to) of inner row <paramref name="y"/> whose cell or one of its four neighbours may
    /// be solid (empty when rows y - 1 to y + 1 hold none): outside them every mask of the cell is 1.
    /// </summary>
    public void SolidReach(int y, out int from, out int to)
    {
        from = int.MaxValue;
        to = 0;
        for (int r = y - 1; r <= y + 1; r++)
        {
            if (RowHasSolid[r] == 0)
                continue;
            from = Math.Min(from, SolidFrom[r] - 1);
            to = Math.Max(to, SolidTo[r] + 1);
        }
        from = Math.Max(from, 0);
        to = Math.Min(to, _width);
        if (to <= from)
            from = to = 0;
    }

    /// <summary>Brings the masks up to date for this obstacle map and grid.</summary>
    public void Update(CpuComputeBuffer obstacles, int width, int height)
    {
        if (obstacles.Version == _version && width == _width && height == _height && _memory is not null)
            return;
        // Each plane starts on a cache line of its own: fluid, Jacobi, faces (two floats a cell), row flags.
        long cells = (long)width * height;
        const long lineFloats = AlignedMemory.Alignment / sizeof(float);
        long stride = (cells + lineFloats - 1) / lineFloats * lineFloats;
        long floats = 4 * stride + 3L * height;
        if (floats > _capacityFloats || _memory is null)
        {
            _memory?.Dispose();
            _memory = new AlignedMemory(floats * sizeof(float));
            _capacityFloats = floats;
        }
        float* p = (float*)_memory.Pointer;
        Fluid = p;
        Jacobi = p + stride;
        Faces = p + 2 * stride;
        RowHasSolid = (int*)(p + 4 * stride);
        SolidFrom = RowHasSolid + height;
        SolidTo = SolidFrom + height;

        _width = width;
        _height = height;
        _obstacles = obstacles.Floats;
        _version = -1;
        _device.RunRows(this, width, height, 0, height);
        _version = obstacles.Version;
    }

    public void Dispose()
    {
        _memory?.Dispose();
        _memory = null;
        _version = -1;
    }

    private bool Solid(long cell) => _obstacles[2 * cell] > 0.5f || _obstacles[2 * cell + 1] > 0.5f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(int y0, int y1, int worker)
    {
        int w = _width;
        for (int y = y0; y < y1; y++)
        {
            var op = new RowMasks(this, y);
            // Every column, not only the covered ones: the masks describe the whole grid.
            CellLoop.Run(ref op, w, w, RowReach.Both, _device.SimdEnabled);
            bool anySolid = op.AnySolid || (Avx.IsSupported && Avx.MoveMask(op.Solids) != 0);
            RowHasSolid[y] = anySolid ? 1 : 0;
            int from = 0;
            int to = 0;
            if (anySolid)
            {
                float* fluid = Fluid + (long)y * w;
                while (fluid[from] != 0f)
                    from++;
                to = w;
                while (fluid[to - 1] != 0f)
                    to--;
            }
            SolidFrom[y] = from;
            SolidTo[y] = to;
        }
    }

    /// <summary>The masks of one row; remembers whether any of its cells is solid.</summary>
    private struct RowMasks : ICellOperator
    {
        private readonly FluidMasks _masks;
        private readonly long _row;
        private readonly int _y;
        private readonly float* _obstacles;
        private readonly float* _north;
        private readonly float* _south;
        public bool AnySolid;
        public Vector256<float> Solids;

        public RowMasks(FluidMasks masks, int y)
        {
            _masks = masks;
            _y = y;
            _row = (long)y * masks._width;
            _obstacles = masks._obstacles + 2 * _row;
            _north = y + 1 < masks._height ? _obstacles + 2 * masks._width : null;
            _south = y > 0 ? _obstacles - 2 * masks._width : null;
            AnySolid = false;
            Solids = Vector256<float>.Zero;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Cell(int x) => AnySolid |= _masks.Cell(_row, x, _y);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Cells8(int x)
        {
            int c = 2 * x;
            var one = Vector256.Create(1f);
            var solid = FluidMasks.SolidCells(_obstacles + c);
            // Outside the grid counts as solid: those faces are walls.
            var solidNorth = _north is null ? Vector256<float>.AllBitsSet : FluidMasks.SolidCells(_north + c);
            var solidSouth = _south is null ? Vector256<float>.AllBitsSet : FluidMasks.SolidCells(_south + c);
            var fluid = Avx.AndNot(solid, one);
            var east = Avx.AndNot(FluidMasks.SolidCells(_obstacles + c + 2), fluid);
            var west = Avx.AndNot(FluidMasks.SolidCells(_obstacles + c - 2), fluid);
            var up = Avx.AndNot(solidNorth, fluid);
            var down = Avx.AndNot(solidSouth, fluid);
            var open = ((east + up) + west) + down;
            var jacobi = Avx.And(Vector256.Create(FluidMath.PoissonWeight) / open, Avx.CompareGreaterThan(open, Vector256<float>.Zero));
            long at = _row + x;
            Avx.Store(_masks.Fluid + at, fluid);
            Avx.Store(_masks.Jacobi + at, jacobi);
            var (lo, hi) = FluidMath.Interleave(east, up);
            Avx.Store(_masks.Faces + 2 * at, lo);
            Avx.Store(_masks.Faces + 2 * at + 8, hi);
            Solids = Avx.Or(Solids, solid);
        }
    }

    /// <summary>All-ones lanes for the solid ones among eight cells at <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> SolidCells(float* p)
    {
        var (a, b) = FluidMath.LoadPairs(p);
        var half = Vector256.Create(0.5f);
        return Avx.Or(Avx.CompareGreaterThan(a, half), Avx.CompareGreaterThan(b, half));
    }

    /// <summary>Fills the masks of one cell; returns whether it is solid.</summary>
    private bool Cell(long row, int x, int y)
    {
        int w = _width;
        long c = row + x;
        bool fluid = !Solid(c);
        bool east = fluid && x + 1 < w && !Solid(c + 1);
        bool north = fluid && y + 1 < _height && !Solid(c + w);
        bool west = fluid && x > 0 && !Solid(c - 1);
        bool south = fluid && y > 0 && !Solid(c - w);
        int open = (east ? 1 : 0) + (north ? 1 : 0) + (west ? 1 : 0) + (south ? 1 : 0);
        Fluid[c] = fluid ? 1f : 0f;
        Faces[2 * c] = east ? 1f : 0f;
        Faces[2 * c + 1] = north ? 1f : 0f;
        Jacobi[c] = open > 0 ? FluidMath.PoissonWeight / open : 0f;
        return !fluid;
    }
}
