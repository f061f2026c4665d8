using Raylib_cs;

namespace Maelstra.Desktop.X11;

/// <summary>
/// <c>--wallpaper</c>: turns the still unmapped window into the desktop's own window over the whole
/// screen or one monitor, then shows it. Without an EWMH window manager there is no desktop layer to
/// join, so it says so and stays a plain full-screen window.
/// </summary>
internal static class WallpaperMode
{
    public const string NoWindowManagerNote =
        "no EWMH window manager is running: showing a plain full-screen window instead of a desktop wallpaper";

    /// <summary>False, with the one line written to <paramref name="error"/>, when the monitor does not exist.</summary>
    /// <param name="x">The program's own connection to the X server, null when it has none.</param>
    public static bool Show(int? monitor, TextWriter error, XDisplay? x)
    {
        var monitors = Monitors.List();
        ScreenRect area;
        if (monitor is { } n)
        {
            if (n >= monitors.Count)
            {
                error.WriteLine("maelstra: " + Monitors.NoSuchMonitor(n, monitors.Count));
                return false;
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
        if (x is null || window is null)
            error.WriteLine("maelstra: cannot find the window on the X server: showing a plain full-screen window");
        else if (!WaitForWindowManager(x))
            error.WriteLine("maelstra: " + NoWindowManagerNote);
        else
            DesktopWindowType.Apply(x, window.Value);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Some window managers place a new window by their own rules; ask again once it is theirs.
        Raylib.SetWindowPosition(area.X, area.Y);
        return true;
    }

    /// <summary>
    /// At login the wallpaper may start a moment before the window manager has finished announcing
    /// itself, so give it a second.
    /// </summary>
    private static bool WaitForWindowManager(XDisplay x)
    {
        for (var i = 0; i < 10; i++)
        {
            if (x.HasEwmhWindowManager())
                return true;
            Thread.Sleep(100);
        }
        return x.HasEwmhWindowManager();
    }

    private static ScreenRect Union(IEnumerable<ScreenRect> rects)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var r in rects)
            (x0, y0, x1, y1) = (Math.Min(x0, r.X), Math.Min(y0, r.Y), Math.Max(x1, r.Right), Math.Max(y1, r.Bottom));
        return new ScreenRect(x0, y0, x1 - x0, y1 - y0);
    }
}
