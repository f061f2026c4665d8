using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.X11;

/// <summary>
/// Whether an X display can be opened. raylib crashes the process when it cannot open one, so the
/// program asks libX11 itself before creating a window.
/// </summary>
/// <remarks>
/// An X server with no clients left starts over (unless run with -noreset), and refuses connections
/// while it does. Closing the probe's connection could be that last close, leaving the window library
/// to connect into the restart and crash; so the probe's connection stays open until
/// <see cref="WindowOpened"/>. A wallpaper started at login can also come up before its server
/// accepts clients: the probe tries again for a short while before giving up.
/// </remarks>
internal static class DisplayProbe
{
    public const string NoDisplayMessage = "no display found (set DISPLAY or run under Xvfb)";

    public const string NoOpenGlMessage = "the display has no OpenGL (its X server lacks the GLX extension), which the wallpaper needs to draw";

    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(2);
    private static readonly TimeSpan s_retryInterval = TimeSpan.FromMilliseconds(100);

    private static IntPtr s_held;

    /// <summary>
    /// Null when a window can be opened on the display, else the line that says why not. On success
    /// the connection stays open until <see cref="WindowOpened"/>.
    /// </summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return NoDisplayMessage;
        try
        {
            var display = OpenWithPatience();
            if (display == IntPtr.Zero)
                return NoDisplayMessage;
            // The window library crashes, not fails, when it cannot make an OpenGL window.
            if (XLib.XQueryExtension(display, "GLX", out _, out _, out _) == 0)
            {
                XLib.XCloseDisplay(display);
                return NoOpenGlMessage;
            }
            WindowOpened();
            s_held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: the window library could not connect either.
            return NoDisplayMessage;
        }
    }

    /// <summary>Closes the probe's connection once the window library holds its own (made or failed).</summary>
    public static void WindowOpened()
    {
        var held = s_held;
        s_held = IntPtr.Zero;
        if (held != IntPtr.Zero)
            XLib.XCloseDisplay(held);
    }

    private static IntPtr OpenWithPatience()
    {
        var deadline = DateTime.UtcNow + s_patience;
        while (true)
        {
            var display = XLib.XOpenDisplay(null);
            if (display != IntPtr.Zero || DateTime.UtcNow >= deadline)
                return display;
            Thread.Sleep(s_retryInterval);
        }
    }
}
