using Maelstra.Platform;
using Maelstra.Scene.Files;
using Maelstra.Sim;

namespace Maelstra.Desktop.Scenes;

/// <summary>
/// Picks the dye grid's cells across from the quality, the device and the window's width, before the
/// scene starts and again on every resize. A scene file that gives its own resolutions keeps them
/// unless a quality was asked for on the command line.
/// </summary>
public sealed class DyeQuality
{
    public const int LowCells = 256;
    public const int MediumCells = 512;
    public const int HighCells = 1024;

    /// <summary>Auto on the GPU: the window's width over this many pixels a cell, within the bounds below.</summary>
    public const int AutoPixelsPerCell = 2;
    public const int AutoLeastCells = 512;
    public const int AutoMostCells = 2048;

    private readonly Quality _quality;
    private readonly bool _gpu;
    private readonly int _maxTexture;
    private readonly IReadOnlyList<Main_Fluid_Simulation> _fluids;

    private DyeQuality(Quality quality, bool gpu, int maxTexture, IReadOnlyList<Main_Fluid_Simulation> fluids)
    {
        _quality = quality;
        _gpu = gpu;
        _maxTexture = maxTexture;
        _fluids = fluids;
    }

    /// <summary>
    /// Sizes the fluids of a freshly built scene. <paramref name="requested"/> is null when the command
    /// line gave no quality; <paramref name="maxTexture"/> (0: unknown) caps what auto picks, so auto
    /// never asks for a grid the renderer cannot draw.
    /// </summary>
    public static DyeQuality Apply(Engine engine, ScenePlan plan, Quality? requested, bool gpu, int windowWidth, int maxTexture = 0)
    {
        var fluids = engine.FindAll<Main_Fluid_Simulation>(includeInactive: true)
            .Where(fluid => requested is not null || !GivesOwnGrids(plan, fluid))
            .ToList();
        var quality = new DyeQuality(requested ?? Quality.Auto, gpu, maxTexture, fluids);
        quality.Follow(windowWidth);
        return quality;
    }

    /// <summary>The dye grid's cells across for a window <paramref name="windowWidth"/> pixels wide.</summary>
    public static int CellsAcross(Quality quality, bool gpu, int windowWidth, int maxTexture = 0) => quality switch
    {
        Quality.Low => LowCells,
        Quality.Medium => MediumCells,
        Quality.High => HighCells,
        _ when !gpu => MediumCells,
        _ => AutoOnGpu(windowWidth, maxTexture > 0 ? Math.Min(maxTexture, AutoMostCells) : AutoMostCells),
    };

    private static int AutoOnGpu(int windowWidth, int most) => Math.Clamp(windowWidth / AutoPixelsPerCell, Math.Min(AutoLeastCells, most), most);

    /// <summary>Picks again for a window now <paramref name="windowWidth"/> pixels wide; only a running dye grid resizes.</summary>
    public void Follow(int windowWidth)
    {
        var cells = CellsAcross(_quality, _gpu, windowWidth, _maxTexture);
        foreach (var fluid in _fluids)
            fluid.SetDyeCellsAcross(cells);
    }

    private static bool GivesOwnGrids(ScenePlan plan, Main_Fluid_Simulation fluid) =>
        plan.Gives(fluid.SceneObject.Name, typeof(Main_Fluid_Simulation), nameof(Main_Fluid_Simulation.m_nResolution))
        || plan.Gives(fluid.SceneObject.Name, typeof(Main_Fluid_Simulation), nameof(Main_Fluid_Simulation.m_nParticlesResolution));
}
