using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.X11;

/// <summary>How much of a screen rectangle a set of windows' rectangles covers between them (<see cref="CoverArea"/>).</summary>
internal static class RectUnion
{
    public static long CoveredArea(ScreenRect area, IEnumerable<ScreenRect> rects) =>
        CoverArea.Of((area.X, area.Y, area.Width, area.Height), rects.Select(r => (r.X, r.Y, r.Width, r.Height)));
}
