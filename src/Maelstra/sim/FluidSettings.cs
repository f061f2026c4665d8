namespace Maelstra.Sim;

/// <summary>What one simulated frame is run with; the component fills it from its settings every frame.</summary>
public readonly record struct FluidSettings
{
    public FluidSettings()
    {
    }

    /// <summary>Seconds since the previous frame.</summary>
    public float ElapsedTime { get; init; } = 1f / 60f;

    public float Speed { get; init; } = 500f;

    /// <summary>The velocity's fade over this frame (see <see cref="FadeOver"/>).</summary>
    public float VelocityDissipation { get; init; } = 1f;

    /// <summary>The dye's fade over this frame (see <see cref="FadeOver"/>).</summary>
    public float DyeDissipation { get; init; } = 1f;

    public float Vorticity { get; init; }

    /// <summary>Above 0 it enables the viscosity loop.</summary>
    public float Viscosity { get; init; }

    /// <summary>Iterations of the viscosity loop and of the pressure solve.</summary>
    public int Iterations { get; init; } = 50;

    /// <summary>
    /// The fade over a frame of <paramref name="elapsed"/> seconds for a setting that fades by
    /// <paramref name="perSixtieth"/> every sixtieth of a second. The sources inject per second, so a
    /// fixed fade per frame would let a lower frame rate fill the screen with dye.
    /// </summary>
    public static float FadeOver(float perSixtieth, float elapsed)
    {
        var frames = 60f * elapsed;
        // At exactly 60 fps the setting is bound untouched, bit for bit; a value that is no fade
        // factor (negative, NaN, infinite) is passed through as given rather than turned into NaN.
        if (frames == 1f || !(perSixtieth > 0f) || !float.IsFinite(perSixtieth) || !float.IsFinite(frames) || frames < 0f)
            return perSixtieth;
        return (float)Math.Pow(perSixtieth, frames);
    }
}
