using Maelstra.Sim;

namespace Maelstra.Scene.Files;

/// <summary>Settings with a smallest sensible value, checked when a scene file is read rather than failing later in the running scene.</summary>
internal static class SettingLimits
{
    private static readonly (Type Type, string Setting, int Minimum, string Meaning)[] s_minimums =
    [
        (typeof(Main_Fluid_Simulation), nameof(Main_Fluid_Simulation.m_nResolution), 1, "velocity cells along the plane's long side"),
        (typeof(Main_Fluid_Simulation), nameof(Main_Fluid_Simulation.m_nParticlesResolution), 1, "dye cells along the plane's long side"),
    ];

    /// <summary>Null when the value is acceptable, else what was expected.</summary>
    public static string? Check(Type type, string setting, object? value)
    {
        foreach (var (limited, name, minimum, meaning) in s_minimums)
            if (limited.IsAssignableFrom(type) && name == setting && value is int n && n < minimum)
                return $"expected a whole number of at least {minimum} ({meaning}), not {n}";
        return null;
    }
}
