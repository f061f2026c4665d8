using System.Runtime.CompilerServices;
namespace Maelstra.Desktop.X11;

/// <summary>
/// Reads from the X server what the window manager says about our window and the ones above it: mapped
/// or not, minimised, and which fullscreen or maximised windows sit on which monitor.
/// </summary>
internal sealed class WindowWatch
{
    private const nuint AllDesktops = 0xFFFFFFFF;

    private readonly XDisplay _x;

    public WindowWatch(XDisplay x, nuint window)
    {
        _x = x;
        Window = window;
    }

    public nuint Window { get; }

    /// <summary>False when our window is unmapped or the window manager keeps it minimised.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsShown() =>
        _x.Attributes(Window) is { MapState: XLib.IsViewable }
        && !_x.GetAtoms(Window, "_NET_WM_STATE").Contains(_x.Atom("_NET_WM_STATE_HIDDEN"));

    /// <summary>Our window's rectangle on the root, or null once it is gone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ScreenRect? Rect() => _x.RootRect(Window);

    /// <summary>
    /// The fullscreen and maximised windows above ours, from the window manager's stacking list (none
    /// without one); minimised ones are left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<StackedWindow> CoveringWindowsAbove()
    {
        var stacking = _x.GetLongs(_x.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW);
        var current = _x.GetCardinal(_x.Root, "_NET_CURRENT_DESKTOP");
        // Bottom first; a window the manager does not list is taken to be below them all.
        var start = Array.IndexOf(stacking, Window) + 1;
        var result = new List<StackedWindow>();
        nuint fullscreen = _x.Atom("_NET_WM_STATE_FULLSCREEN"), maxV = _x.Atom("_NET_WM_STATE_MAXIMIZED_VERT"),
            maxH = _x.Atom("_NET_WM_STATE_MAXIMIZED_HORZ"), hidden = _x.Atom("_NET_WM_STATE_HIDDEN");
        for (var i = start; i < stacking.Length; i++)
        {
            var w = stacking[i];
            if (w == Window)
                continue;
            // Only a fullscreen or maximised window can take a monitor; the rest cost one request each.
            var state = _x.GetAtoms(w, "_NET_WM_STATE");
            bool isFullscreen = state.Contains(fullscreen), isMaximised = state.Contains(maxV) && state.Contains(maxH);
            if (!isFullscreen && !isMaximised || state.Contains(hidden) || _x.RootRect(w) is not { } rect)
                continue;
            var desktop = _x.GetCardinal(w, "_NET_WM_DESKTOP");
            var onCurrent = current is null || desktop is null || desktop == AllDesktops || desktop == current;
            result.Add(new StackedWindow(rect, isFullscreen, isMaximised, false, onCurrent));
        }
        return result;
    }
}
