using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>
/// The calls of libwayland-client the wallpaper needs. Requests go through the array form of the
/// marshaller and events through one dispatcher, so no variadic call and no listener table is needed.
/// </summary>
internal static unsafe partial class WaylandClient
{
    public const string Library = "libwayland-client.so.0";

    /// <summary>The request destroys the object it is sent on.</summary>
    public const uint MarshalDestroy = 1;

    private static readonly Lazy<nint> s_library = new(() => NativeLibrary.Load(Library));

    /// <summary>A core interface's description, which the library exports as data (<c>wl_surface_interface</c> and the like).</summary>
    public static nint Interface(string exportName) => NativeLibrary.GetExport(s_library.Value, exportName);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint wl_display_connect(string? name);

    [LibraryImport(Library)]
    public static partial void wl_display_disconnect(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_get_fd(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_get_error(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_flush(nint display);

    [LibraryImport(Library)]
    public static partial int wl_display_dispatch_queue_pending(nint display, nint queue);

    [LibraryImport(Library)]
    public static partial int wl_display_prepare_read_queue(nint display, nint queue);

    [LibraryImport(Library)]
    public static partial int wl_display_read_events(nint display);

    [LibraryImport(Library)]
    public static partial void wl_display_cancel_read(nint display);

    [LibraryImport(Library)]
    public static partial nint wl_display_create_queue(nint display);

    [LibraryImport(Library)]
    public static partial void wl_event_queue_destroy(nint queue);

    [LibraryImport(Library)]
    public static partial nint wl_proxy_marshal_array_flags(nint proxy, uint opcode, nint iface, uint version, uint flags, WireArgument* args);

    [LibraryImport(Library)]
    public static partial int wl_proxy_add_dispatcher(nint proxy,
        delegate* unmanaged<nint, nint, uint, nint, WireArgument*, int> dispatcher, nint dispatcherData, nint data);

    [LibraryImport(Library)]
    public static partial void wl_proxy_destroy(nint proxy);

    [LibraryImport(Library)]
    public static partial uint wl_proxy_get_version(nint proxy);

    [LibraryImport(Library)]
    public static partial nint wl_proxy_create_wrapper(nint proxy);

    [LibraryImport(Library)]
    public static partial void wl_proxy_wrapper_destroy(nint wrapper);

    [LibraryImport(Library)]
    public static partial void wl_proxy_set_queue(nint proxy, nint queue);
}
