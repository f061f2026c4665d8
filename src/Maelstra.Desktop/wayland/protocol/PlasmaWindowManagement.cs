namespace Maelstra.Desktop.Wayland.Protocol;

// KDE's window management protocol (version 16) as it documents its messages: a manager that announces
// every window, and the window object that tells each one's states and geometry. KWin offers it only
// to programs whose desktop file asks for it. Only its events are listened to; the requests are
// described so that the opcodes stay in place.

internal static class OrgKdePlasmaWindowManagement
{
    public const string Name = "org_kde_plasma_window_management";

    /// <summary>The version the descriptions here are written for.</summary>
    public const int Version = 16;

    /// <summary>From this version on windows are announced by uuid, and get_window_by_uuid takes them.</summary>
    public const int UuidVersion = 13;

    public static nint Interface => PlasmaWindowInterfaces.Value.Management;

    public static class Request
    {
        public const uint ShowDesktop = 0;
        public const uint GetWindow = 1;
        public const uint GetWindowByUuid = 2;
    }

    public static class Event
    {
        public const uint ShowDesktopChanged = 0;
        public const uint Window = 1;
        public const uint StackingOrderChanged = 2;
        public const uint StackingOrderUuidChanged = 3;
        public const uint WindowWithUuid = 4;
    }

    /// <summary>The bits of a window's state.</summary>
    public static class State
    {
        public const uint Active = 1 << 0;
        public const uint Minimized = 1 << 1;
        public const uint Maximized = 1 << 2;
        public const uint Fullscreen = 1 << 3;
    }
}

internal static class OrgKdePlasmaWindow
{
    public const string Name = "org_kde_plasma_window";

    public static nint Interface => PlasmaWindowInterfaces.Value.Window;

    public static class Request
    {
        public const uint SetState = 0;
        public const uint SetVirtualDesktop = 1;
        public const uint SetMinimizedGeometry = 2;
        public const uint UnsetMinimizedGeometry = 3;
        public const uint Close = 4;
        public const uint RequestMove = 5;
        public const uint RequestResize = 6;
        public const uint Destroy = 7;
        public const uint GetIcon = 8;
        public const uint RequestEnterVirtualDesktop = 9;
        public const uint RequestEnterNewVirtualDesktop = 10;
        public const uint RequestLeaveVirtualDesktop = 11;
        public const uint RequestEnterActivity = 12;
        public const uint RequestLeaveActivity = 13;
        public const uint SendToOutput = 14;
    }

    /// <summary>The version the destroy request came in; before it the window is only forgotten.</summary>
    public const int DestroyVersion = 4;

    public static class Event
    {
        public const uint TitleChanged = 0;
        public const uint AppIdChanged = 1;
        public const uint StateChanged = 2;
        public const uint VirtualDesktopChanged = 3;
        public const uint ThemedIconNameChanged = 4;
        public const uint Unmapped = 5;
        public const uint InitialState = 6;
        public const uint ParentWindow = 7;
        public const uint Geometry = 8;
        public const uint IconChanged = 9;
        public const uint PidChanged = 10;
        public const uint VirtualDesktopEntered = 11;
        public const uint VirtualDesktopLeft = 12;
        public const uint ApplicationMenu = 13;
        public const uint ActivityEntered = 14;
        public const uint ActivityLeft = 15;
        public const uint ResourceNameChanged = 16;
    }
}

/// <summary>The protocol's descriptions, written once: the manager makes windows, and a window names its parent.</summary>
file static class PlasmaWindowInterfaces
{
    private static readonly Lazy<(nint Management, nint Window)> s_interfaces = new(Build);

    public static (nint Management, nint Window) Value => s_interfaces.Value;

    private static (nint, nint) Build()
    {
        var management = ProtocolInterface.Reserve();
        var window = ProtocolInterface.Reserve();
        ProtocolInterface.Fill(management, OrgKdePlasmaWindowManagement.Name, OrgKdePlasmaWindowManagement.Version,
        [
            new("show_desktop", "u"),
            new("get_window", "nu", window),
            new("get_window_by_uuid", "12ns", window),
        ],
        [
            new("show_desktop_changed", "u"),
            new("window", "u"),
            new("stacking_order_changed", "11a"),
            new("stacking_order_uuid_changed", "12s"),
            new("window_with_uuid", "13us"),
        ]);
        ProtocolInterface.Fill(window, OrgKdePlasmaWindow.Name, OrgKdePlasmaWindowManagement.Version,
        [
            new("set_state", "uu"),
            new("set_virtual_desktop", "u"),
            new("set_minimized_geometry", "ouuuu", WlSurface.Interface),
            new("unset_minimized_geometry", "o", WlSurface.Interface),
            // The protocol's text has a highlight request here, commented out: it takes no opcode.
            new("close", ""),
            new("request_move", "3"),
            new("request_resize", "3"),
            new("destroy", "4"),
            new("get_icon", "7h"),
            new("request_enter_virtual_desktop", "8s"),
            new("request_enter_new_virtual_desktop", "8"),
            new("request_leave_virtual_desktop", "8s"),
            new("request_enter_activity", "14s"),
            new("request_leave_activity", "14s"),
            new("send_to_output", "15o", WlOutput.Interface),
        ],
        [
            new("title_changed", "s"),
            new("app_id_changed", "s"),
            new("state_changed", "u"),
            new("virtual_desktop_changed", "i"),
            new("themed_icon_name_changed", "s"),
            new("unmapped", ""),
            new("initial_state", "4"),
            new("parent_window", "5?o", window),
            new("geometry", "6iiuu"),
            new("icon_changed", "7"),
            new("pid_changed", "u"),
            new("virtual_desktop_entered", "8s"),
            new("virtual_desktop_left", "8s"),
            new("application_menu", "10ss"),
            new("activity_entered", "14s"),
            new("activity_left", "14s"),
            new("resource_name_changed", "16s"),
        ]);
        return (management, window);
    }
}
