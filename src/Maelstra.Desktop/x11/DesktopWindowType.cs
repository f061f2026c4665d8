namespace Maelstra.Desktop.X11;

/// <summary>
/// Makes a window the desktop's: the EWMH desktop type, below every other window, on every workspace,
/// out of the taskbar and pager. Window managers read these when they first manage a window, so they
/// must be set while it is still unmapped.
/// </summary>
internal static class DesktopWindowType
{
    private const nuint AllDesktops = 0xFFFFFFFF;

    public static readonly string[] States =
        ["_NET_WM_STATE_BELOW", "_NET_WM_STATE_STICKY", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER"];

    public static void Apply(XDisplay x, nuint window)
    {
        x.SetAtoms(window, "_NET_WM_WINDOW_TYPE", "_NET_WM_WINDOW_TYPE_DESKTOP");
        x.SetAtoms(window, "_NET_WM_STATE", States);
        x.SetCardinal(window, "_NET_WM_DESKTOP", AllDesktops);
        // Before the window library maps the window on its own connection.
        x.Sync();
    }
}
