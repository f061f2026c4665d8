using System.Runtime.InteropServices;

namespace Maelstra.Desktop;

/// <summary>
/// Whether an X display can be opened. raylib crashes the process when it cannot open one, so the
/// program asks libX11 itself before creating a window.
/// </summary>
internal static partial class DisplayProbe
{
    public const string NoDisplayMessage = "no display found (set DISPLAY or run under Xvfb)";

    public static bool HasDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return false;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: the window library could not connect either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
