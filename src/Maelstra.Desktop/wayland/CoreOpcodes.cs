/*
 * Each number picks a request or an event by its position within one Wayland interface. Requests
 * and events are counted separately from zero, so the same value recurs: on a surface, 0 sent is
 * SurfaceDestroy and 0 received is SurfaceEnter. A constant therefore has meaning only with an
 * object of its own interface and in its own direction.
 */
namespace Maelstra.Desktop.Wayland;

/// <summary>The opcodes of the core interfaces' requests and events that the wallpaper uses.</summary>
internal static class CoreOpcodes
{
    // wl_display
    public const uint Sync = 0;
    public const uint GetRegistry = 1;

    // wl_registry
    public const uint Bind = 0;
    public const uint Global = 0;
    public const uint GlobalRemove = 1;

    // wl_compositor
    public const uint CreateSurface = 0;

    // wl_surface
    public const uint SurfaceDestroy = 0;
    public const uint Attach = 1;
    public const uint Damage = 2;
    public const uint Frame = 3;
    /// <summary>
    /// Attach, damage, frame and buffer scale requests only gather pending state; the compositor
    /// applies them together at this request.
    /// </summary>
    public const uint Commit = 6;
    public const uint SetBufferScale = 8;
    public const uint DamageBuffer = 9;
    public const uint SurfaceEnter = 0;

    // wl_callback
    public const uint Done = 0;

    // wl_output
    public const uint OutputRelease = 0;
    public const uint OutputGeometry = 0;
    public const uint OutputMode = 1;
    public const uint OutputDone = 2;
    public const uint OutputScale = 3;
    public const uint OutputName = 4;
    public const uint OutputDescription = 5;

    // wl_seat
    public const uint GetPointer = 0;
    public const uint GetTouch = 2;
    public const uint SeatRelease = 3;
    public const uint SeatCapabilities = 0;
    /// <summary>
    /// The two capability values are bits of the SeatCapabilities argument, not opcodes: a seat
    /// with pointer and touch has both set, 1 + 4 = 5.
    /// </summary>
    public const uint CapabilityPointer = 1;
    public const uint CapabilityTouch = 4;

    // wl_pointer
    public const uint PointerRelease = 1;
    public const uint PointerEnter = 0;
    public const uint PointerLeave = 1;
    public const uint PointerMotion = 2;
    public const uint PointerButton = 3;

    // wl_touch
    public const uint TouchRelease = 0;
    public const uint TouchDown = 0;
    public const uint TouchUp = 1;
    public const uint TouchMotion = 2;
    public const uint TouchFrame = 3;
    public const uint TouchCancel = 4;
}
