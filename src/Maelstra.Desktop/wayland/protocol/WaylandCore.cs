/*
 * Gives the rest of the Wayland code the numbers and descriptions it needs to send core requests
 * and to tell incoming events apart. Each static class stands for one interface, and its Interface
 * property asks WaylandClient for the exported symbol of that interface. Interfaces announced as
 * globals also carry the Name to match against the registry's announcements; the others come from
 * requests on existing objects. The hand-written protocol descriptions point to the surface, seat
 * and output interfaces here wherever their messages take such objects. Nothing here holds state.
 */
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Wayland.Protocol;

// The core protocol's interfaces the wallpaper speaks, each with the opcodes of its requests and events
// in the order wayland.xml declares them. libwayland-client exports their descriptions as data.

internal static class WlDisplay
{
    public static nint Interface => WaylandClient.Interface("wl_display_interface");

    public static class Request
    {
        /// <summary>
        /// An opcode is a message's position in its interface, and requests and events are counted
        /// separately, so Sync and Error can both be 0. Reordering or skipping an entry would make
        /// libwayland send a different message.
        /// </summary>
        public const uint Sync = 0;
        public const uint GetRegistry = 1;
    }

    public static class Event
    {
        public const uint Error = 0;
        public const uint DeleteId = 1;
    }
}

internal static class WlRegistry
{
    public static nint Interface => WaylandClient.Interface("wl_registry_interface");

    public static class Request
    {
        /// <summary>
        /// The new object's interface is not fixed by the protocol, so bind carries an interface
        /// name and version on the wire besides the global's number and the new id.
        /// </summary>
        public const uint Bind = 0;
    }

    public static class Event
    {
        public const uint Global = 0;
        public const uint GlobalRemove = 1;
    }
}

internal static class WlCallback
{
    public static nint Interface => WaylandClient.Interface("wl_callback_interface");

    public static class Event
    {
        /// <summary>
        /// Answers both wl_display's sync and wl_surface's frame. It fires once per callback
        /// object, so a repeating frame loop has to request a new callback each time.
        /// </summary>
        public const uint Done = 0;
    }
}

internal static class WlCompositor
{
    public const string Name = "wl_compositor";

    public static nint Interface => WaylandClient.Interface("wl_compositor_interface");

    public static class Request
    {
        public const uint CreateSurface = 0;
        public const uint CreateRegion = 1;
    }
}

internal static class WlShmPool
{
    public static nint Interface => WaylandClient.Interface("wl_shm_pool_interface");

    public static class Request
    {
        public const uint CreateBuffer = 0;
        public const uint Destroy = 1;
        public const uint Resize = 2;
    }
}

internal static class WlShm
{
    public const string Name = "wl_shm";

    public static nint Interface => WaylandClient.Interface("wl_shm_interface");

    public static class Request
    {
        public const uint CreatePool = 0;
        /// <summary>
        /// Present only from version 2 of wl_shm; an object bound at version 1 has no such request.
        /// </summary>
        public const uint Release = 1;
    }

    public static class Event
    {
        public const uint Format = 0;
    }

    /// <summary>Pixel formats: DRM's fourcc codes, but for the two every compositor offers, numbered 0 and 1.</summary>
    public static class Format
    {
        /// <summary>
        /// Colour channels are expected premultiplied by alpha. As a little-endian 32-bit value, a
        /// pixel lies in memory as B, G, R, A.
        /// </summary>
        public const uint Argb8888 = 0;
        public const uint Xrgb8888 = 1;
    }
}

internal static class WlBuffer
{
    public static nint Interface => WaylandClient.Interface("wl_buffer_interface");

    public static class Request
    {
        public const uint Destroy = 0;
    }

    public static class Event
    {
        /// <summary>
        /// Until this arrives the compositor may still read the buffer, so drawing into it earlier
        /// can show torn content.
        /// </summary>
        public const uint Release = 0;
    }
}

internal static class WlSurface
{
    public static nint Interface => WaylandClient.Interface("wl_surface_interface");

    public static class Request
    {
        public const uint Destroy = 0;
        public const uint Attach = 1;
        /// <summary>
        /// Takes its rectangle in surface coordinates, while DamageBuffer takes buffer pixels: at
        /// buffer scale 2, a 10 by 10 surface area is 20 by 20 in the buffer.
        /// </summary>
        public const uint Damage = 2;
        public const uint Frame = 3;
        public const uint SetOpaqueRegion = 4;
        public const uint SetInputRegion = 5;
        /// <summary>
        /// Attach, damage, frame, regions, scale and transform are pending state that takes effect
        /// together here.
        /// </summary>
        public const uint Commit = 6;
        public const uint SetBufferTransform = 7;
        public const uint SetBufferScale = 8;
        public const uint DamageBuffer = 9;
        public const uint Offset = 10;
    }

    public static class Event
    {
        public const uint Enter = 0;
        public const uint Leave = 1;
        public const uint PreferredBufferScale = 2;
        public const uint PreferredBufferTransform = 3;
    }
}

internal static class WlSeat
{
    public const string Name = "wl_seat";

    public static nint Interface => WaylandClient.Interface("wl_seat_interface");

    public static class Request
    {
        public const uint GetPointer = 0;
        public const uint GetKeyboard = 1;
        public const uint GetTouch = 2;
        public const uint Release = 3;
    }

    public static class Event
    {
        public const uint Capabilities = 0;
        /// <summary>
        /// A uint opcode, distinct from the outer Name string that identifies the global:
        /// WlSeat.Event.Name is 1, WlSeat.Name is "wl_seat".
        /// </summary>
        public const uint Name = 1;
    }

    /// <summary>The bits of the capabilities event.</summary>
    public static class Capability
    {
        /// <summary>
        /// Bits combine, so a value of 3 means pointer and keyboard without touch. Test with a
        /// mask, not equality.
        /// </summary>
        public const uint Pointer = 1;
        public const uint Keyboard = 2;
        public const uint Touch = 4;
    }
}

internal static class WlPointer
{
    public static nint Interface => WaylandClient.Interface("wl_pointer_interface");

    public static class Request
    {
        public const uint SetCursor = 0;
        public const uint Release = 1;
    }

    public static class Event
    {
        public const uint Enter = 0;
        public const uint Leave = 1;
        public const uint Motion = 2;
        public const uint Button = 3;
        public const uint Axis = 4;
        /// <summary>
        /// Closes a group of pointer events that belong together, such as both axes of a diagonal
        /// scroll.
        /// </summary>
        public const uint Frame = 5;
        public const uint AxisSource = 6;
        public const uint AxisStop = 7;
        public const uint AxisDiscrete = 8;
        /// <summary>
        /// Counts in fractions of a wheel step, 120 being one full step, so 60 is half a step. From
        /// version 8 it takes the place of AxisDiscrete.
        /// </summary>
        public const uint AxisValue120 = 9;
        public const uint AxisRelativeDirection = 10;
    }

    /// <summary>The state argument of the button event.</summary>
    public static class ButtonState
    {
        public const uint Released = 0;
        public const uint Pressed = 1;
    }
}

internal static class WlTouch
{
    public static nint Interface => WaylandClient.Interface("wl_touch_interface");

    public static class Request
    {
        public const uint Release = 0;
    }

    public static class Event
    {
        public const uint Down = 0;
        public const uint Up = 1;
        public const uint Motion = 2;
        public const uint Frame = 3;
        /// <summary>
        /// Ends the touch sequence without Up events, so the points still tracked must be dropped
        /// here.
        /// </summary>
        public const uint Cancel = 4;
        public const uint Shape = 5;
        public const uint Orientation = 6;
    }
}

internal static class WlOutput
{
    public const string Name = "wl_output";

    public static nint Interface => WaylandClient.Interface("wl_output_interface");

    public static class Request
    {
        public const uint Release = 0;
    }

    public static class Event
    {
        public const uint Geometry = 0;
        public const uint Mode = 1;
        /// <summary>
        /// Marks the end of a batch of output properties, letting a change of mode and scale be
        /// applied as one.
        /// </summary>
        public const uint Done = 2;
        public const uint Scale = 3;
        public const uint Name = 4;
        public const uint Description = 5;
    }
}
