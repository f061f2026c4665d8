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

    public float VelocityDissipation { get; init; } = 1f;

    public float DyeDissipation { get; init; } = 1f;

    public float Vorticity { get; init; }

    /// <summary>Above 0 it enables the viscosity loop.</summary>
    public float Viscosity { get; init; }

    /// <summary>Iterations of the viscosity loop and of the pressure solve.</summary>
    public int Iterations { get; init; } = 50;
}
