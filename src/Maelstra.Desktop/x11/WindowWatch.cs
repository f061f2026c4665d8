using System.Runtime.CompilerServices;
using Maelstra.Desktop.Native;
namespace Maelstra.Desktop.X11;

/// <summary>
/// Reads from the X server what the window manager says about our window and the ones above it: mapped
/// or not, minimised, and where the windows above it are shown, fullscreen, maximised or neither. It
/// listens for the events that change any of that (the stacking list, the workspace and the active
/// window on the root, state, workspace, geometry and mapping of our window and of those above it, the
/// screen's size and RandR's monitor changes), so that nobody needs to ask again while nothing
/// changed. A window kept at the bottom by ourselves hears every window on the root map and restack,
/// and goes below again.
/// </summary>
internal sealed class WindowWatch : IDisposable
{
    private const nuint AllDesktops = 0xFFFFFFFF;
    private const nint WindowEvents = XLib.PropertyChangeMask | XLib.StructureNotifyMask;

    private readonly XDisplay _x;
    private readonly HashSet<nuint> _above = [];
    private readonly HashSet<nuint> _listening = [];
    private readonly nuint _stacking, _currentDesktop, _activeWindow, _state, _desktop;
    private readonly bool _screenChanges;
    private readonly int _firstScreenEvent;
    private readonly bool _keepAtBottom;
    private bool _lowerAgain;

    /// <param name="keepAtBottom">Whether our window is one no window manager manages, that we keep below the others.</param>
    public WindowWatch(XDisplay x, nuint window, bool keepAtBottom = false)
    {
        _x = x;
        Window = window;
        _keepAtBottom = keepAtBottom;
        _stacking = x.Atom("_NET_CLIENT_LIST_STACKING");
        _currentDesktop = x.Atom("_NET_CURRENT_DESKTOP");
        _activeWindow = x.Atom("_NET_ACTIVE_WINDOW");
        _state = x.Atom("_NET_WM_STATE");
        _desktop = x.Atom("_NET_WM_DESKTOP");
        // Asked for before anything is read: a change after the first reading is always heard.
        x.SelectInput(x.Root, keepAtBottom ? WindowEvents | XLib.SubstructureNotifyMask : WindowEvents);
        x.SelectInput(window, WindowEvents);
        _screenChanges = x.SelectScreenChanges(XRandR.RRScreenChangeNotifyMask, out _firstScreenEvent);
    }

    public nuint Window { get; }

    /// <summary>Set by <see cref="TakeChanges"/> when the screen's size or its monitors changed.</summary>
    public bool MonitorsChanged { get; set; }

    /// <summary>
    /// Takes the events that came since the last call, without asking the server anything; true when
    /// one of them may change what this watch reads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TakeChanges()
    {
        var changed = false;
        while (_x.TryNextEvent(out var e))
            changed |= Matters(in e);
        if (_lowerAgain)
        {
            _lowerAgain = false;
            BottomWindow.Lower(_x, Window);
        }
        return changed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool Matters(in XLib.XEvent e)
    {
        switch (e.Type)
        {
            case XLib.PropertyNotify when e.Window == _x.Root:
                return e.Atom == _stacking || e.Atom == _currentDesktop || e.Atom == _activeWindow;
            case XLib.PropertyNotify:
                // Titles and user times change all the time; only state and workspace count.
                return (e.Atom == _state || e.Atom == _desktop) && IsWatched(e.Window);
            // Of the root's children, as a window kept at the bottom hears them; the event's window is the child.
            case XLib.MapNotify or XLib.ConfigureNotify or XLib.UnmapNotify when _keepAtBottom && e.Window == _x.Root && e.Atom != _x.Root:
                if (e.Atom == Window)
                    return false;
                // A window mapped or restacked may now be below ours; a frame mapped or unmapped may cover it.
                _lowerAgain |= e.Type != XLib.UnmapNotify;
                return e.Type != XLib.ConfigureNotify;
            case XLib.ConfigureNotify when e.Window == _x.Root:
                MonitorsChanged = true;
                return true;
            case XLib.ConfigureNotify or XLib.MapNotify or XLib.UnmapNotify or XLib.DestroyNotify:
                return IsWatched(e.Window);
            default:
                if (!_screenChanges || e.Type != _firstScreenEvent + XRandR.RRScreenChangeNotify)
                    return false;
                MonitorsChanged = true;
                return true;
        }
    }

    private bool IsWatched(nuint window) => window == Window || _above.Contains(window);

    /// <summary>False when our window is unmapped or the window manager keeps it minimised.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsShown() =>
        _x.Attributes(Window) is { MapState: XLib.IsViewable }
        && !_x.GetAtoms(Window, "_NET_WM_STATE").Contains(_x.Atom("_NET_WM_STATE_HIDDEN"));

    /// <summary>Our window's rectangle on the root, or null once it is gone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ScreenRect? Rect() => _x.RootRect(Window);

    /// <summary>
    /// The windows shown above ours, from the window manager's stacking list (none without one), each
    /// with its frame's rectangle on the root; minimised and unmapped ones, and those of other
    /// workspaces, are left out. Every window above is listened to from then on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public List<StackedWindow> WindowsAbove()
    {
        var stacking = _x.GetLongs(_x.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW);
        var current = _x.GetCardinal(_x.Root, "_NET_CURRENT_DESKTOP");
        // Bottom first; a window the manager does not list is taken to be below them all.
        var start = Array.IndexOf(stacking, Window) + 1;
        var result = new List<StackedWindow>();
        nuint fullscreen = _x.Atom("_NET_WM_STATE_FULLSCREEN"), maxV = _x.Atom("_NET_WM_STATE_MAXIMIZED_VERT"),
            maxH = _x.Atom("_NET_WM_STATE_MAXIMIZED_HORZ"), hidden = _x.Atom("_NET_WM_STATE_HIDDEN");
        _above.Clear();
        for (var i = start; i < stacking.Length; i++)
        {
            var w = stacking[i];
            if (w == Window)
                continue;
            _above.Add(w);
            // Before its state is read, so that a change right after the reading is heard.
            if (_listening.Add(w))
                _x.SelectInput(w, WindowEvents);
            var state = _x.GetAtoms(w, "_NET_WM_STATE");
            bool isFullscreen = state.Contains(fullscreen), isMaximised = state.Contains(maxV) && state.Contains(maxH);
            if (state.Contains(hidden))
                continue;
            // Another workspace's windows are skipped before their geometry costs three requests more.
            var desktop = _x.GetCardinal(w, "_NET_WM_DESKTOP");
            if (current is not null && desktop is not null && desktop != AllDesktops && desktop != current || ShownRect(w) is not { } rect)
                continue;
            result.Add(new StackedWindow(rect, isFullscreen, isMaximised, Minimised: false, OnCurrentDesktop: true));
        }
        // Windows gone from the list are gone or no longer above: their events no longer count.
        _listening.IntersectWith(stacking);
        return result;
    }

    /// <summary>
    /// Where <paramref name="window"/> hides what is below it: its frame, title and borders with it (two
    /// tiled windows' clients leave gaps their frames fill); null while it or its frame is not shown.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private ScreenRect? ShownRect(nuint window)
    {
        if (_x.TopLevel(window) is not { } top || _x.Attributes(top) is not { MapState: XLib.IsViewable } frame)
            return null;
        // A shaded window keeps its frame and unmaps its client.
        if (top != window && _x.Attributes(window) is not { MapState: XLib.IsViewable })
            return null;
        var border = 2 * frame.BorderWidth;
        var rect = new ScreenRect(frame.X, frame.Y, frame.Width + border, frame.Height + border);
        // A window that draws its own decorations draws its shadow inside its rectangle too, and says how wide.
        if (_x.GetLongs(window, "_GTK_FRAME_EXTENTS", XLib.XA_CARDINAL) is [var left, var right, var above, var below])
            rect = new ScreenRect(rect.X + (int)left, rect.Y + (int)above, rect.Width - (int)(left + right), rect.Height - (int)(above + below));
        return rect;
    }

    /// <summary>Stops the events, so that a connection that stays open does not gather them unread.</summary>
    public void Dispose()
    {
        if (_screenChanges)
            _x.SelectScreenChanges(0, out _);
        foreach (var w in _listening)
            _x.SelectInput(w, 0);
        _x.SelectInput(Window, 0);
        _x.SelectInput(_x.Root, 0);
        TakeChanges();
    }
}
