using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.Wayland;

/// <summary>How much of an output windows cover together: the area of their union on it (<see cref="CoverArea"/>), not the sum of theirs.</summary>
internal static class CoveredArea
{
    /// <summary>Windows covering at least this share of an output together leave too little of it to see.</summary>
    public const double CoveringShare = CoverArea.CoveringShare;

    /// <summary>The share of <paramref name="output"/> under the union of <paramref name="windows"/>, 0 to 1.</summary>
    public static double Share(OutputRect output, IEnumerable<OutputRect> windows) =>
        output.Area == 0 ? 0
            : (double)CoverArea.Of((output.X, output.Y, output.Width, output.Height), windows.Select(w => (w.X, w.Y, w.Width, w.Height))) / output.Area;
}
