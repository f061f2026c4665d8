using Maelstra.Desktop.Compute;
using Maelstra.Desktop.Host;
using Maelstra.Platform;
using Maelstra.Sim;

namespace Maelstra.Desktop;

/// <summary>
/// What a run says on standard output besides its frames: with <c>--verbose</c> or <c>--stats</c> the
/// compute device and the way frames are drawn; with <c>--verbose</c> also the device check, the host's
/// visibility and size events and the dye grid.
/// </summary>
internal sealed class RunReport(bool verbose, bool stats)
{
    private string? _reportedWay;
    private (int Width, int Height) _reportedDyeGrid;

    private bool SaysChoices => verbose || stats;

    public void Compute(DeviceChoice.Chosen compute)
    {
        if (SaysChoices)
            Console.WriteLine(compute.Description);
        if (verbose && compute.Check is { } check)
            Console.WriteLine(check.Summary);
    }

    /// <param name="output">The output the run shows on, named in each line, where it is one of several.</param>
    public void Events(DesktopHostBridge bridge, string? output)
    {
        if (!verbose)
            return;
        var on = output is null ? "" : output + ": ";
        bridge.VisibilityChanged += visible => Console.Out.WriteLine($"maelstra: {on}visible {(visible ? "true" : "false")}");
        bridge.DesiredSizeChanged += (w, h) => Console.Out.WriteLine($"maelstra: size {w}x{h}");
    }

    /// <summary>Said once, and again when it changes (a window turned out of reach of the CPU's drawing, say).</summary>
    public void DrawingWay(string way)
    {
        if (SaysChoices && !ReferenceEquals(way, _reportedWay))
            Console.WriteLine(_reportedWay = way);
    }

    /// <summary>The dye grid's size once the fluid has started, and again whenever a resize changes it.</summary>
    public void DyeGrid(Engine engine)
    {
        if (!verbose || engine.FindFirst<Main_Fluid_Simulation>() is not { ParticlesBuffer: not null } fluid)
            return;
        var size = (fluid.GetParticlesWidth(), fluid.GetParticlesHeight());
        if (size == _reportedDyeGrid)
            return;
        _reportedDyeGrid = size;
        Console.Out.WriteLine($"maelstra: dye grid {size.Item1}x{size.Item2}");
    }
}
