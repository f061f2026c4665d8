/*
 * Drives a left mouse button and absolute motion on a compositor's seat through hand-described
 * Wayland interfaces. The constructor connects, finds the manager and the seat among the globals,
 * and creates one pointer that later calls share. MoveTo and Left each send one event and end in
 * Flush, which closes the frame and waits for the compositor's answer, so steps take effect in
 * call order. Drag is built from those two.
 */
using System.Numerics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Tests.Support;

/// <summary>
/// A pointer of our own on a wlroots compositor's seat (zwlr_virtual_pointer_v1), so that tests can
/// drag where no input device exists. Positions are in the output layout's units, within an extent
/// the compositor maps onto the whole layout.
/// </summary>
internal sealed class VirtualPointer : IDisposable
{
    private const uint ButtonLeft = 0x110;

    // zwlr_virtual_pointer_manager_v1 requests
    private const uint CreateVirtualPointer = 0;
    private const uint DestroyManager = 1;

    // zwlr_virtual_pointer_v1 requests
    private const uint MotionAbsolute = 1;
    /// <summary>
    /// Request numbers are positions in the lists that Describe fills in: button is third there, so
    /// 2, and frame is fifth, so 4. Reordering a list breaks these constants.
    /// </summary>
    private const uint Button = 2;
    private const uint Frame = 4;
    private const uint Destroy = 8;

    private static readonly Lazy<(nint Manager, nint Pointer)> s_interfaces = new(Describe);

    private readonly WaylandConnection _connection;
    private readonly EventQueue _queue;
    private readonly Globals _globals;
    private readonly WaylandObject _manager;
    private readonly WaylandObject _seat;
    private readonly WaylandObject _pointer;
    private readonly Vector2 _extent;

    // A compositor under a loaded machine's tests answers slowly, but it answers.
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(30);

    public VirtualPointer(string socket, Vector2 extent)
    {
        _extent = extent;
        _connection = WaylandConnection.TryConnect(socket, out var problem) ?? throw new InvalidOperationException(problem);
        _queue = _connection.CreateQueue();
        _globals = new Globals(_queue);
        // The compositor announces its globals during this roundtrip, so the lookups below must
        // come after it.
        Roundtrip();
        var manager = _globals.Find("zwlr_virtual_pointer_manager_v1") ?? throw new InvalidOperationException("the compositor offers no virtual pointers");
        var seat = _globals.Find(WlSeat.Name) ?? throw new InvalidOperationException("the compositor offers no seat");
        _manager = _globals.Bind(manager, s_interfaces.Value.Manager, 1, null);
        _seat = _globals.Bind(seat, WlSeat.Interface, 1, null);
        // The arguments follow the signature "?on" given in Describe: the seat object first, then
        // the new pointer's id.
        _pointer = _manager.Create(CreateVirtualPointer, s_interfaces.Value.Pointer, null, 0, WireArgument.OfPointer(_seat.Handle), WireArgument.NewId);
        Roundtrip();
    }

    public void MoveTo(Vector2 at)
    {
        // Position and extent are sent as unsigned integers, so coordinates must not be negative.
        // With an extent of 1280 x 720, (640, 360) is the middle of the layout.
        _pointer.Send(MotionAbsolute, WireArgument.Of(Time), WireArgument.Of((uint)Math.Round(at.X)), WireArgument.Of((uint)Math.Round(at.Y)),
            WireArgument.Of((uint)_extent.X), WireArgument.Of((uint)_extent.Y));
        Flush();
    }

    public void Left(bool down)
    {
        _pointer.Send(Button, WireArgument.Of(Time), WireArgument.Of(ButtonLeft), WireArgument.Of(down ? 1u : 0u));
        Flush();
    }

    /// <summary>A left-button drag in <paramref name="steps"/> moves over <paramref name="duration"/>.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps, TimeSpan duration)
    {
        MoveTo(from);
        Thread.Sleep(100);
        Left(true);
        // With 4 steps over 200 ms, each move follows a 50 ms sleep, at 1/4, 2/4, 3/4 and 4/4 of
        // the way, so the last lands on the target before the release. Roundtrips add to the
        // duration.
        for (var i = 1; i <= steps; i++)
        {
            Thread.Sleep(duration / steps);
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }
        Left(false);
    }

    private static uint Time => (uint)Environment.TickCount64;

    private void Roundtrip() => Assert.True(_queue.Roundtrip(s_patience) == EventQueue.Answer.Given, "the compositor went away or stopped answering");

    private void Flush()
    {
        _pointer.Send(Frame);
        Roundtrip();
    }

    private static (nint, nint) Describe()
    {
        // Both are reserved before either is filled because the manager's requests refer to the
        // pointer's interface.
        var manager = ProtocolInterface.Reserve();
        var pointer = ProtocolInterface.Reserve();
        ProtocolInterface.Fill(manager, "zwlr_virtual_pointer_manager_v1", 2,
        [
            new("create_virtual_pointer", "?on", WlSeat.Interface, pointer),
            new("destroy", ""),
            new("create_virtual_pointer_with_output", "2?o?on", WlSeat.Interface, WlOutput.Interface, pointer),
        ], []);
        ProtocolInterface.Fill(pointer, "zwlr_virtual_pointer_v1", 2,
        [
            new("motion", "uff"),
            new("motion_absolute", "uuuuu"),
            new("button", "uuu"),
            new("axis", "uuf"),
            new("frame", ""),
            new("axis_source", "u"),
            new("axis_stop", "uu"),
            new("axis_discrete", "uufi"),
            new("destroy", ""),
        ], []);
        return (manager, pointer);
    }

    public void Dispose()
    {
        _pointer.Destroy(Destroy);
        _manager.Destroy(DestroyManager);
        _seat.Destroy();
        _globals.Dispose();
        // The result goes unchecked, unlike in Roundtrip, so a compositor that has gone away does
        // not fail the test during cleanup.
        _queue.Roundtrip(s_patience);
        _queue.Dispose();
        _connection.Dispose();
    }
}
