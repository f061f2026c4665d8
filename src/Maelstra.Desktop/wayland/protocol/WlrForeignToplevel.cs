namespace Maelstra.Desktop.Wayland.Protocol;

// The wlr foreign toplevel management protocol (version 3) as it documents its messages: a manager
// that announces every toplevel window, and the handle that tells each one's title, outputs and states.
// Only its events are listened to; the requests are described so that the opcodes stay in place.

internal static class ZwlrForeignToplevelManagerV1
{
    public const string Name = "zwlr_foreign_toplevel_manager_v1";

    /// <summary>The version the descriptions here are written for.</summary>
    public const int Version = 3;

    public static nint Interface => ForeignToplevelInterfaces.Value.Manager;

    public static class Request
    {
        public const uint Stop = 0;
    }

    public static class Event
    {
        public const uint Toplevel = 0;
        public const uint Finished = 1;
    }
}

internal static class ZwlrForeignToplevelHandleV1
{
    public const string Name = "zwlr_foreign_toplevel_handle_v1";

    public static nint Interface => ForeignToplevelInterfaces.Value.Handle;

    public static class Request
    {
        public const uint SetMaximized = 0;
        public const uint UnsetMaximized = 1;
        public const uint SetMinimized = 2;
        public const uint UnsetMinimized = 3;
        public const uint Activate = 4;
        public const uint Close = 5;
        public const uint SetRectangle = 6;
        public const uint Destroy = 7;
        public const uint SetFullscreen = 8;
        public const uint UnsetFullscreen = 9;
    }

    public static class Event
    {
        public const uint Title = 0;
        public const uint AppId = 1;
        public const uint OutputEnter = 2;
        public const uint OutputLeave = 3;
        public const uint State = 4;
        public const uint Done = 5;
        public const uint Closed = 6;
        public const uint Parent = 7;
    }

    /// <summary>The values the state event's array holds.</summary>
    public static class State
    {
        public const uint Maximized = 0;
        public const uint Minimized = 1;
        public const uint Activated = 2;
        public const uint Fullscreen = 3;
    }
}

/// <summary>The protocol's descriptions, written once: the manager's toplevel event makes handles, and a handle names its parent.</summary>
file static class ForeignToplevelInterfaces
{
    private static readonly Lazy<(nint Manager, nint Handle)> s_interfaces = new(Build);

    public static (nint Manager, nint Handle) Value => s_interfaces.Value;

    private static (nint, nint) Build()
    {
        var manager = ProtocolInterface.Reserve();
        var handle = ProtocolInterface.Reserve();
        ProtocolInterface.Fill(manager, ZwlrForeignToplevelManagerV1.Name, ZwlrForeignToplevelManagerV1.Version,
        [
            new("stop", ""),
        ],
        [
            new("toplevel", "n", handle),
            new("finished", ""),
        ]);
        ProtocolInterface.Fill(handle, ZwlrForeignToplevelHandleV1.Name, ZwlrForeignToplevelManagerV1.Version,
        [
            new("set_maximized", ""),
            new("unset_maximized", ""),
            new("set_minimized", ""),
            new("unset_minimized", ""),
            new("activate", "o", WlSeat.Interface),
            new("close", ""),
            new("set_rectangle", "oiiii", WlSurface.Interface),
            new("destroy", ""),
            new("set_fullscreen", "2?o", WlOutput.Interface),
            new("unset_fullscreen", "2"),
        ],
        [
            new("title", "s"),
            new("app_id", "s"),
            new("output_enter", "o", WlOutput.Interface),
            new("output_leave", "o", WlOutput.Interface),
            new("state", "a"),
            new("done", ""),
            new("closed", ""),
            new("parent", "3?o", handle),
        ]);
        return (manager, handle);
    }
}
