/*
 * Keeps a table of KWin's windows, keyed by the protocol object of each, for OutputCover to judge
 * what hides an output. The constructor binds the manager with this object as its sink; the
 * manager's events announce windows, OnAnnounced creates an object for each with the same sink,
 * and that object's events then fill in its ListedWindow. A reader compares Changes with the
 * number it last saw and walks Windows again only when it has moved.
 */
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>KWin's window list (org_kde_plasma_window_management): each window's states and its geometry.</summary>
internal sealed class PlasmaWindows : IWindowList, IEventSink
{
    private readonly WaylandObject _manager;
    private readonly Dictionary<WaylandObject, ListedWindow> _windows = [];

    public PlasmaWindows(Globals globals, Global global) =>
        _manager = globals.Bind(global, OrgKdePlasmaWindowManagement.Interface, OrgKdePlasmaWindowManagement.Version, this);

    public string Protocol => OrgKdePlasmaWindowManagement.Name;

    public IEnumerable<ListedWindow> Windows => _windows.Values;

    public int Changes { get; private set; }

    public void OnEvent(WaylandObject source, uint opcode, EventArguments args)
    {
        // Counted before the event is decoded, so an ignored one moves it too: that costs a
        // needless judgement, while a missed change would leave OutputCover with its cached
        // answer.
        Changes++;
        if (source == _manager)
        {
            OnAnnounced(opcode, args);
            return;
        }
        if (!_windows.TryGetValue(source, out var window))
            return;
        switch (opcode)
        {
            case OrgKdePlasmaWindow.Event.StateChanged:
                // The event carries the whole set of states, so a bit that is absent clears its
                // flag.
                var state = args.UInt(0);
                window.Minimized = (state & OrgKdePlasmaWindowManagement.State.Minimized) != 0;
                window.Maximized = (state & OrgKdePlasmaWindowManagement.State.Maximized) != 0;
                window.Fullscreen = (state & OrgKdePlasmaWindowManagement.State.Fullscreen) != 0;
                break;
            case OrgKdePlasmaWindow.Event.Geometry:
                window.Geometry = new OutputRect(args.Int(0), args.Int(1), (int)args.UInt(2), (int)args.UInt(3));
                break;
            case OrgKdePlasmaWindow.Event.PidChanged:
                window.ProcessId = args.UInt(0);
                break;
            case OrgKdePlasmaWindow.Event.InitialState:
                // Until this is set OutputCover skips the window, so one whose states are half
                // told hides nothing.
                window.Ready = true;
                break;
            case OrgKdePlasmaWindow.Event.Unmapped:
                // Taken out of the table before it is destroyed, so Dispose cannot destroy it a
                // second time.
                _windows.Remove(source);
                Forget(source);
                break;
        }
    }

    /// <summary>A new window: by uuid where the manager's version has them (it may still send the old event too), else by number.</summary>
    private void OnAnnounced(uint opcode, EventArguments args)
    {
        // Just one kind of announcement is heeded per version; heeding both would list one window
        // twice, under two objects.
        var byUuid = _manager.Version >= OrgKdePlasmaWindowManagement.UuidVersion;
        WaylandObject window;
        if (opcode == OrgKdePlasmaWindowManagement.Event.WindowWithUuid && byUuid)
        {
            // The native text has to last until Create has returned; it is freed on leaving this
            // branch.
            using var uuid = new NativeText(args.String(1) ?? "");
            window = _manager.Create(OrgKdePlasmaWindowManagement.Request.GetWindowByUuid, OrgKdePlasmaWindow.Interface, this, 0,
                WireArgument.NewId, uuid.Argument);
        }
        else if (opcode == OrgKdePlasmaWindowManagement.Event.Window && !byUuid)
        {
            window = _manager.Create(OrgKdePlasmaWindowManagement.Request.GetWindow, OrgKdePlasmaWindow.Interface, this, 0,
                WireArgument.NewId, WireArgument.Of(args.UInt(0)));
        }
        else
        {
            return;
        }
        // Before version 4 no initial_state says the first states are all in: they count at once.
        _windows[window] = new ListedWindow { Ready = window.Version < OrgKdePlasmaWindow.DestroyVersion };
    }

    private static void Forget(WaylandObject window)
    {
        // An older window does not know the destroy request, so only the client's side is dropped.
        if (window.Version >= OrgKdePlasmaWindow.DestroyVersion)
            window.Destroy(OrgKdePlasmaWindow.Request.Destroy);
        else
            window.Destroy();
    }

    public void Dispose()
    {
        foreach (var window in _windows.Keys)
            Forget(window);
        _windows.Clear();
        // The manager has no destructor in any version.
        _manager.Destroy();
    }
}
