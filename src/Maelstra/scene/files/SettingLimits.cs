using System.Globalization;
using Maelstra.Sim;

namespace Maelstra.Scene.Files;

/// <summary>
/// Settings with a sensible range, checked when a scene file is read rather than failing later in the
/// running scene: a grid of no cells draws nothing, and one far too fine, or too many solver passes,
/// stalls every frame and takes the memory by the gigabyte.
/// </summary>
internal static class SettingLimits
{
    /// <summary>Velocity cells along the plane's long side: each is stepped by every solver pass of every frame.</summary>
    public const int MaxVelocityResolution = 2048;

    /// <summary>Dye cells along the plane's long side: more than any screen's pixels show.</summary>
    public const int MaxDyeResolution = 4096;

    /// <summary>Solver passes a frame: each is a sweep of the whole velocity grid, and the solve has long settled by then.</summary>
    public const int MaxIterations = 1000;

    private static readonly (Type Type, string Setting, int Minimum, int Maximum, string Meaning, string Why)[] s_ranges =
    [
        (typeof(Main_Fluid_Simulation), nameof(Main_Fluid_Simulation.m_nResolution), 1, MaxVelocityResolution,
            "velocity cells along the plane's long side", "a finer velocity grid cannot be stepped in a frame's time"),
        (typeof(Main_Fluid_Simulation), nameof(Main_Fluid_Simulation.m_nParticlesResolution), 1, MaxDyeResolution,
            "dye cells along the plane's long side", "a finer dye grid is finer than any screen and costs its memory for nothing"),
        (typeof(Main_Fluid_Simulation), nameof(Main_Fluid_Simulation.m_iterations), int.MinValue, MaxIterations,
            "solver passes a frame, each over the whole velocity grid", "more passes make a frame take seconds and change nothing a viewer sees"),
    ];

    /// <summary>Null when the value is acceptable, else what was expected.</summary>
    public static string? Check(Type type, string setting, object? value)
    {
        foreach (var (limited, name, minimum, maximum, meaning, why) in s_ranges)
        {
            if (!limited.IsAssignableFrom(type) || name != setting || value is not int n)
                continue;
            if (n < minimum)
                return string.Create(CultureInfo.InvariantCulture, $"expected a whole number of at least {minimum} ({meaning}), not {n}");
            if (n > maximum)
                return string.Create(CultureInfo.InvariantCulture, $"expected a whole number of at most {maximum} ({meaning}; {why}), not {n}");
        }
        return null;
    }
}
