using System.Numerics;
using Maelstra.Platform.Compute;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// A plane's dye and ramp read into memory for drawing: as densities with their ramp (for the display
/// shader), or as one colour per cell. The arrays are only remade when the grid's size changes.
/// </summary>
internal sealed unsafe class DyeStaging
{
    private readonly DyeColourMap _colourMap = new();

    // The CPU device's dye coloured last, and the write it was coloured after: the fluid steps at its
    // own rate, so a frame often shows the dye the last one showed.
    private CpuComputeBuffer? _colouredDye;
    private long _colouredVersion;
    private int _colouredCells;

    /// <summary>The ramp read last, <see cref="DyeColourMap.RampSize"/> colours.</summary>
    public Vector4[] Ramp { get; } = new Vector4[DyeColourMap.RampSize];

    /// <summary>The densities read last, at least the grid's cells.</summary>
    public float[] Densities { get; private set; } = [];

    /// <summary>The colours made last, B, G, R, A words, at least the grid's cells.</summary>
    public uint[] Colours { get; private set; } = [];

    /// <summary>The dye's densities and the ramp into <see cref="Densities"/> and <see cref="Ramp"/>.</summary>
    public void ReadDensities(ComputeBuffer dye, ComputeBuffer ramp, int w, int h)
    {
        if (Densities.Length != w * h)
            Densities = new float[w * h];
        dye.GetData<float>(Densities);
        ramp.GetData<Vector4>(Ramp);
    }

    /// <summary>The dye's colour per cell through the ramp into <see cref="Colours"/>.</summary>
    /// <remarks>The CPU device's dye is coloured where it lies, and only again once written.</remarks>
    public ReadOnlySpan<uint> ReadColours(ComputeBuffer dye, ComputeBuffer ramp, int w, int h)
    {
        var cells = w * h;
        if (Colours.Length != cells)
            Colours = new uint[cells];
        if (dye is CpuComputeBuffer cpu && cpu.IsValid && cpu.Count >= cells && cpu.Stride == sizeof(float))
        {
            ramp.GetData<Vector4>(Ramp);
            var rampChanged = _colourMap.SetRamp(Ramp);
            if (rampChanged || cpu != _colouredDye || cpu.Version != _colouredVersion || cells != _colouredCells)
            {
                _colourMap.Map(new ReadOnlySpan<float>(cpu.Floats, cells), Colours);
                (_colouredDye, _colouredVersion, _colouredCells) = (cpu, cpu.Version, cells);
            }
            return Colours.AsSpan(0, cells);
        }
        _colouredDye = null;
        ReadDensities(dye, ramp, w, h);
        _colourMap.SetRamp(Ramp);
        _colourMap.Map(Densities, Colours);
        return Colours.AsSpan(0, cells);
    }
}
