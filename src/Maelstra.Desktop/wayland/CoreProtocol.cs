/*
 * Finds libwayland-client's interface descriptions by symbol name, for calls that create protocol
 * objects, such as EventQueue making its registry. Each property goes through Export, which loads
 * the library on first use and looks the symbol up again on every read.
 */
using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Wayland;

/// <summary>The core protocol's interfaces, which libwayland-client exports as data.</summary>
internal static class CoreProtocol
{
    /// <summary>
    /// Never freed here, because the addresses handed out point into the loaded library.
    /// </summary>
    private static readonly Lazy<nint> s_library = new(() => NativeLibrary.Load(WaylandClient.Library));

    public static nint Registry => Export("wl_registry_interface");

    public static nint Callback => Export("wl_callback_interface");

    public static nint Compositor => Export("wl_compositor_interface");

    public static nint Surface => Export("wl_surface_interface");

    public static nint Output => Export("wl_output_interface");

    public static nint Seat => Export("wl_seat_interface");

    public static nint Pointer => Export("wl_pointer_interface");

    public static nint Touch => Export("wl_touch_interface");

    public static nint Shm => Export("wl_shm_interface");

    public static nint ShmPool => Export("wl_shm_pool_interface");

    public static nint Buffer => Export("wl_buffer_interface");

    /// <summary>
    /// Returns the address of the exported structure itself; a missing symbol throws instead of
    /// giving 0.
    /// </summary>
    private static nint Export(string name) => NativeLibrary.GetExport(s_library.Value, name);
}
