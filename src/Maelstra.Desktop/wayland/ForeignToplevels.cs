/*
 * Keeps one record per open toplevel, built entirely from compositor events. The manager's events
 * add handles, and each handle's own events then fill in, mark ready or remove its record. Both
 * kinds arrive at the same OnEvent, which tells them apart by their source. Dispose gives up the
 * handles first, then the manager.
 */
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// wlroots' window list (zwlr_foreign_toplevel_manager_v1: sway, Hyprland, labwc, river, wayfire): each
/// toplevel's states and the outputs it is on, but no geometry.
/// </summary>
internal sealed class ForeignToplevels : IWindowList, IEventSink
{
    private readonly WaylandObject _manager;
    /// <summary>
    /// Keyed by the handle object, since a handle's later events name their window only by being
    /// its source.
    /// </summary>
    private readonly Dictionary<WaylandObject, ListedWindow> _windows = [];

    public ForeignToplevels(Globals globals, Global global) =>
        _manager = globals.Bind(global, ZwlrForeignToplevelManagerV1.Interface, ZwlrForeignToplevelManagerV1.Version, this);

    public string Protocol => ZwlrForeignToplevelManagerV1.Name;

    public IEnumerable<ListedWindow> Windows => _windows.Values;

    public int Changes { get; private set; }

    public void OnEvent(WaylandObject source, uint opcode, EventArguments args)
    {
        // Counted before any filtering, so this rises even for events that alter no record; a
        // changed number means something arrived, not that a window differs.
        Changes++;
        if (source == _manager)
        {
            // The new handle gets this object as its sink, which is what brings its events back
            // here.
            if (opcode == ZwlrForeignToplevelManagerV1.Event.Toplevel)
                _windows[WaylandObject.Wrap(args.Object(0), ZwlrForeignToplevelHandleV1.Interface, this)] = new ListedWindow();
            return;
        }
        // A handle already removed has no record, so its events end here.
        if (!_windows.TryGetValue(source, out var window))
            return;
        switch (opcode)
        {
            case ZwlrForeignToplevelHandleV1.Event.OutputEnter:
                window.Outputs.Add(args.Object(0));
                break;
            case ZwlrForeignToplevelHandleV1.Event.OutputLeave:
                window.Outputs.Remove(args.Object(0));
                break;
            case ZwlrForeignToplevelHandleV1.Event.State:
                // The event carries the full set of states, so one that is absent is cleared: an
                // array with only Maximized sets Minimized and Fullscreen to false.
                var states = args.UInts(0);
                window.Maximized = states.Contains(ZwlrForeignToplevelHandleV1.State.Maximized);
                window.Minimized = states.Contains(ZwlrForeignToplevelHandleV1.State.Minimized);
                window.Fullscreen = states.Contains(ZwlrForeignToplevelHandleV1.State.Fullscreen);
                break;
            case ZwlrForeignToplevelHandleV1.Event.Done:
                // Set once the first batch of details is complete, and not reset by later ones.
                window.Ready = true;
                break;
            case ZwlrForeignToplevelHandleV1.Event.Closed:
                _windows.Remove(source);
                source.Destroy(ZwlrForeignToplevelHandleV1.Request.Destroy);
                break;
        }
    }

    public void Dispose()
    {
        foreach (var handle in _windows.Keys)
            handle.Destroy(ZwlrForeignToplevelHandleV1.Request.Destroy);
        _windows.Clear();
        if (_manager.Alive)
        {
            // The manager has no destructor: it is told to stop, and what it still sends is dropped with it.
            _manager.Send(ZwlrForeignToplevelManagerV1.Request.Stop);
            _manager.Destroy();
        }
    }
}
