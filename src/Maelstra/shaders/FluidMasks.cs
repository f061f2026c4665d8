using Maelstra.Platform.Compute;

namespace Maelstra.Shaders;

/// <summary>
/// Masks derived from an obstacle map, so the stencil loops multiply instead of branching:
/// <list type="bullet">
/// <item><see cref="Fluid"/>: 1 for a fluid cell, 0 for a solid one.</item>
/// <item><see cref="Faces"/>: per cell (east face, north face), 1 when the face is open (both cells inside
/// the grid and fluid), else 0; interleaved like the velocity field.</item>
/// <item><see cref="Jacobi"/>: per cell, PoissonWeight / (number of open faces), 0 for a cell with none.</item>
/// </list>
/// Recomputed only when the obstacle buffer's version or the grid changes; obstacles change rarely
/// compared with the fifty pressure iterations that read them every frame.
/// </summary>
internal sealed unsafe class FluidMasks : IRowJob
{
    private readonly CpuComputeDevice _device;
    private AlignedMemory? _memory;
    private long _capacityCells;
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

    /// <summary>Brings the masks up to date for this obstacle map and grid.</summary>
    public void Update(CpuComputeBuffer obstacles, int width, int height)
    {
        if (obstacles.Version == _version && width == _width && height == _height && _memory is not null)
            return;
        long cells = (long)width * height;
        if (cells > _capacityCells || _memory is null)
        {
            _memory?.Dispose();
            _memory = new AlignedMemory(cells * 4 * sizeof(float) + 4 * AlignedMemory.Alignment);
            _capacityCells = cells;
        }
        // Each plane starts on a cache line of its own.
        float* p = (float*)_memory.Pointer;
        long stride = (cells * sizeof(float) + AlignedMemory.Alignment - 1) / AlignedMemory.Alignment * AlignedMemory.Alignment / sizeof(float);
        Fluid = p;
        Jacobi = p + stride;
        Faces = p + 2 * stride;

        _width = width;
        _height = height;
        _obstacles = obstacles.Floats;
        _version = -1;
        _device.RunRows(this, width, height, 0, height);
        _version = obstacles.Version;
    }

    public void Free()
    {
        _memory?.Dispose();
        _memory = null;
        _version = -1;
    }

    private bool Solid(long cell) => _obstacles[2 * cell] > 0.5f || _obstacles[2 * cell + 1] > 0.5f;

    public void Run(int y0, int y1)
    {
        int w = _width;
        int h = _height;
        float weight = FluidMath.PoissonWeight;
        for (int y = y0; y < y1; y++)
        {
            long row = (long)y * w;
            for (int x = 0; x < w; x++)
            {
                long c = row + x;
                bool fluid = !Solid(c);
                bool east = fluid && x + 1 < w && !Solid(c + 1);
                bool north = fluid && y + 1 < h && !Solid(c + w);
                bool west = fluid && x > 0 && !Solid(c - 1);
                bool south = fluid && y > 0 && !Solid(c - w);
                int open = (east ? 1 : 0) + (north ? 1 : 0) + (west ? 1 : 0) + (south ? 1 : 0);
                Fluid[c] = fluid ? 1f : 0f;
                Faces[2 * c] = east ? 1f : 0f;
                Faces[2 * c + 1] = north ? 1f : 0f;
                Jacobi[c] = open > 0 ? weight / open : 0f;
            }
        }
    }
}
