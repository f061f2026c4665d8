using System.Runtime.InteropServices;

namespace Maelstra.Desktop;

/// <summary>
/// Whether an X display can be opened. raylib crashes the process when it cannot open one, so the
/// program asks libX11 itself before creating a window.
/// </summary>
internal static partial class DisplayProbe
{
    public const string NoDisplayMessage = "no display found (set DISPLAY or run under Xvfb)";

    public const string NoOpenGlMessage = "the display has no OpenGL (its X server lacks the GLX extension), which the wallpaper needs to draw";

    /// <summary>Null when a window can be opened on the display, else the line that says why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return NoDisplayMessage;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return NoDisplayMessage;
            try
            {
                // The window library crashes, not fails, when it cannot make an OpenGL window.
                return XQueryExtension(display, "GLX", out _, out _, out _) != 0 ? null : NoOpenGlMessage;
            }
            finally
            {
                XCloseDisplay(display);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No X client library: the window library could not connect either.
            return NoDisplayMessage;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
