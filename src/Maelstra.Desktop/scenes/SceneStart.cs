using System.Globalization;
using Maelstra.Platform;
using Maelstra.Sim;

namespace Maelstra.Desktop.Scenes;

/// <summary>
/// What a built scene must have to run here: every part its components ask for, and a dye grid the
/// renderer can hold in one texture. A scene that fails either is refused, not shown black.
/// </summary>
public static class SceneStart
{
    /// <summary>Null when the scene can start on a renderer with textures of <paramref name="maxTexture"/> texels a side (0: unknown).</summary>
    public static string? Refusal(Engine engine, int maxTexture)
    {
        if (Missing(engine) is { } missing)
            return missing;
        if (maxTexture <= 0)
            return null;
        foreach (var fluid in engine.FindAll<Main_Fluid_Simulation>(includeInactive: true))
        {
            // The dye grid is drawn from one texture, its long side m_nParticlesResolution cells.
            if (fluid.m_nParticlesResolution > maxTexture)
                return string.Create(CultureInfo.InvariantCulture,
                    $"the scene cannot start: its dye grid of {fluid.m_nParticlesResolution} cells across (m_nParticlesResolution on '{fluid.SceneObject.Name}') is more than this system's renderer can draw, at most {maxTexture}");
        }
        return null;
    }

    /// <summary>Null while the scene has every part its components asked for, else the line naming the first one missing.</summary>
    public static string? Missing(Engine engine) =>
        engine.MissingPart is { } part ? $"the scene cannot start: {part}" : null;
}
