using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>The calls of libwayland-egl: the window EGL draws on, made from a Wayland surface.</summary>
internal static partial class WaylandEgl
{
    private const string Library = "libwayland-egl.so.1";

    [LibraryImport(Library)]
    public static partial nint wl_egl_window_create(nint surface, int width, int height);

    [LibraryImport(Library)]
    public static partial void wl_egl_window_resize(nint window, int width, int height, int dx, int dy);

    [LibraryImport(Library)]
    public static partial void wl_egl_window_destroy(nint window);
}
