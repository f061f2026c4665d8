using Maelstra.Platform.Compute;

namespace Maelstra.Platform.Rendering;

/// <summary>
/// What a display needs of one fluid plane: the dye grid and its size and the colour ramp. It is filled
/// as the fluid binds the display material, so whatever the fluid bound last (a fresh injection
/// included) is what the next picture shows.
/// </summary>
public sealed class FluidView
{
    /// <summary>Entries in the colour ramp the display samples.</summary>
    public const int RampSize = 256;

    /// <summary>The ramp's binding, which is also its sampler's name in the display shader.</summary>
    public const string RampBinding = "_ColourRamp";

    /// <summary>The dye densities, a grid of <see cref="DyeWidth"/> x <see cref="DyeHeight"/> floats.</summary>
    public ComputeBuffer? Dye { get; private set; }

    /// <summary>The colour ramp: <see cref="RampSize"/> colours as four floats each.</summary>
    public ComputeBuffer? Ramp { get; private set; }

    public int DyeWidth { get; private set; }

    public int DyeHeight { get; private set; }

    /// <summary>The dye and the ramp when both are bound, alive and large enough for the size given; false otherwise.</summary>
    public bool TryGet(out ComputeBuffer dye, out ComputeBuffer ramp)
    {
        dye = Dye!;
        ramp = Ramp!;
        return Dye is { IsValid: true } && Ramp is { IsValid: true } && DyeWidth >= 1 && DyeHeight >= 1
            && Dye.Count >= (long)DyeWidth * DyeHeight && Ramp.Count >= RampSize;
    }

    internal void Bind(string name, ComputeBuffer buffer)
    {
        if (name == "_Particles")
            Dye = buffer;
        else if (name == RampBinding)
            Ramp = buffer;
    }

    internal void Bind(string name, Vector4 value)
    {
        if (name == "_Size")
            (DyeWidth, DyeHeight) = ((int)value.X, (int)value.Y);
    }
}
