using Raylib_cs;

namespace Maelstra.Desktop.X11;

/// <summary>
/// <c>--wallpaper</c>: turns the still unmapped window into the desktop's own window over the whole
/// screen or one monitor, then shows it. A window manager without desktop windows (or none at all)
/// would float such a window over everything, so there it becomes a window no one manages, kept at the
/// bottom of the stack, and it says so in one line.
/// </summary>
internal static class WallpaperMode
{
    public const string NoDesktopWindowsNote =
        "the window manager has no desktop windows: showing the wallpaper as a window it does not manage, kept below all other windows";

    public const string NoWindowManagerNote =
        "no EWMH window manager is running: showing the wallpaper as a window of its own, kept below all other windows";

    /// <summary>Where the window went; null, with the one line written to <paramref name="error"/>, when the monitor does not exist.</summary>
    /// <param name="x">The program's own connection to the X server, null when it has none.</param>
    public static WallpaperPlacement? Show(int? monitor, TextWriter error, XDisplay? x)
    {
        var monitors = Monitors.List();
        ScreenRect area;
        if (monitor is { } n)
        {
            if (n >= monitors.Count)
            {
                error.WriteLine("maelstra: " + Monitors.NoSuchMonitor(n, monitors.Count));
                return null;
            }
            area = monitors[n].Rect;
        }
        else
        {
            area = monitors.Count > 0 ? Union(monitors.Select(m => m.Rect)) : new ScreenRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        Raylib.SetWindowSize(area.Width, area.Height);
        Raylib.SetWindowPosition(area.X, area.Y);

        var window = x?.FindWindowOfProcess(Environment.ProcessId);
        var placement = WallpaperPlacement.PlainWindow;
        if (x is null || window is null)
        {
            error.WriteLine("maelstra: cannot find the window on the X server: showing a plain full-screen window");
        }
        else if (WaitForWindowManager(x) && x.SupportsDesktopWindows())
        {
            DesktopWindowType.Apply(x, window.Value);
            placement = WallpaperPlacement.DesktopWindow;
        }
        else
        {
            error.WriteLine("maelstra: " + (x.HasEwmhWindowManager() ? NoDesktopWindowsNote : NoWindowManagerNote));
            BottomWindow.Prepare(x, window.Value);
            placement = WallpaperPlacement.BottomWindow;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        if (placement == WallpaperPlacement.BottomWindow)
            BottomWindow.Lower(x!, window!.Value);
        // Some window managers place a new window by their own rules; ask again once it is theirs.
        Raylib.SetWindowPosition(area.X, area.Y);
        return placement;
    }

    /// <summary>
    /// At login the wallpaper may start a moment before the window manager has finished announcing
    /// itself and what it supports, so give it a second.
    /// </summary>
    private static bool WaitForWindowManager(XDisplay x)
    {
        for (var i = 0; i < 10; i++)
        {
            if (Announced(x))
                return true;
            Thread.Sleep(100);
        }
        return Announced(x);
    }

    private static bool Announced(XDisplay x) => x.HasEwmhWindowManager() && x.GetAtoms(x.Root, "_NET_SUPPORTED").Length > 0;

    private static ScreenRect Union(IEnumerable<ScreenRect> rects)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var r in rects)
            (x0, y0, x1, y1) = (Math.Min(x0, r.X), Math.Min(y0, r.Y), Math.Max(x1, r.Right), Math.Max(y1, r.Bottom));
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }
}
