using System.Numerics;
using Maelstra.Platform.Compute;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// A plane's dye and ramp read into memory for drawing: as densities with their ramp (for the display
/// shader), or as one colour per cell. The arrays are only remade when the grid's size changes.
/// </summary>
internal sealed class DyeStaging
{
    private readonly DyeColourMap _colourMap = new();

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
    public ReadOnlySpan<uint> ReadColours(ComputeBuffer dye, ComputeBuffer ramp, int w, int h)
    {
        ReadDensities(dye, ramp, w, h);
        if (Colours.Length != w * h)
            Colours = new uint[w * h];
        _colourMap.SetRamp(Ramp);
        _colourMap.Map(Densities, Colours);
        return Colours.AsSpan(0, w * h);
    }
}
