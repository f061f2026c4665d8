using System.Runtime.CompilerServices;
using Maelstra.Desktop.Window;
namespace Maelstra.Desktop.X11;

/// <summary>
/// Whether windows above the wallpaper leave any of it in sight, judged per monitor: a fullscreen or
/// maximised window takes its whole monitor, and so do windows that between them cover
/// <see cref="CoveredShare"/> of it (tiled ones side by side), each overlap counted once.
/// </summary>
internal static class Occlusion
{
    /// <summary>The share of a monitor that, covered, leaves too little of the wallpaper to be worth drawing.</summary>
    public const double CoveredShare = CoverArea.CoveringShare;

    /// <param name="own">The wallpaper's window on the root.</param>
    /// <param name="monitors">The monitors' rectangles; none counts the whole root as one.</param>
    /// <param name="above">The managed windows stacked above ours, as shown.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool IsCovered(ScreenRect own, IReadOnlyList<ScreenRect> monitors, IReadOnlyList<StackedWindow> above, PauseOn rule)
    {
        if (rule == PauseOn.Never)
            return false;
        IReadOnlyList<ScreenRect> screens = monitors.Count > 0 ? monitors : [own];
        var covered = new bool[screens.Count];
        foreach (var window in above)
        {
            if (window.CoversItsMonitor && MonitorOf(window.Rect, screens) is var m and >= 0)
                covered[m] = true;
        }
        var seen = above.Where(w => w.InSight).Select(w => w.Rect).ToList();
        for (var i = 0; i < screens.Count; i++)
            covered[i] |= RectUnion.CoveredArea(screens[i], seen) >= CoveredShare * screens[i].Area;
        if (rule == PauseOn.AnyMonitor)
            return Array.IndexOf(covered, true) >= 0;
        // Same monitor: out of sight once every monitor the wallpaper shows on is taken.
        var showsOnAny = false;
        for (var i = 0; i < screens.Count; i++)
        {
            if (own.Intersect(screens[i]).Area == 0)
                continue;
            showsOnAny = true;
            if (!covered[i])
                return false;
        }
        return showsOnAny;
    }

    /// <summary>The monitor holding most of <paramref name="rect"/>, or -1 when it is on none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int MonitorOf(ScreenRect rect, IReadOnlyList<ScreenRect> monitors)
    {
        int best = -1;
        long bestArea = 0;
        for (var i = 0; i < monitors.Count; i++)
        {
            var area = rect.Intersect(monitors[i]).Area;
            if (area > bestArea)
                (best, bestArea) = (i, area);
        }
        return best;
    }
}
