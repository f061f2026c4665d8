namespace Maelstra.Desktop.X11;

/// <summary>
/// The wallpaper's window where the window manager has no desktop layer (i3, bspwm, none at all): one
/// it does not manage, so it cannot float it on top, frame it or hide it with a workspace, and that
/// sits at the bottom of the stack. It is set up while still unmapped, since a window manager decides
/// whether to manage a window when it is mapped.
/// </summary>
internal static class BottomWindow
{
    public static void Prepare(XDisplay x, nuint window)
    {
        x.SetOverrideRedirect(window);
        // Compositors read the type too: no shadow, no fading for the desktop.
        x.SetAtoms(window, "_NET_WM_WINDOW_TYPE", "_NET_WM_WINDOW_TYPE_DESKTOP");
        // Before the window library maps the window on its own connection.
        x.Sync();
    }

    /// <summary>Once mapped: below every window there is, the window manager's frames and bars included.</summary>
    public static void Lower(XDisplay x, nuint window) => x.Lower(window);
}
