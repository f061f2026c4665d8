/*
 * Replays written-down Wayland event lines through WaylandTouch and WaylandPointer and checks the
 * state each reports afterwards. Parse turns every line into an opcode and wire arguments, Apply
 * pins those arguments and passes them to the object under test, and the test then reads that
 * object. The touch theory goes one step further and feeds each frame's points through a
 * TouchPoints tracker into an Input. No compositor or window takes part, so surfaces are plain
 * numbers, and the opcodes depend on the order of the two name arrays near the end.
 */
using System.Globalization;
using System.Numerics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Wayland.Protocol;
using Maelstra.Platform;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>
/// The seat's pointer and touch events as one wallpaper surface takes them, fed from event sequences
/// written as libwayland prints them with WAYLAND_DEBUG=1. The surface is wl_surface@20; @30 is
/// another client surface's. No touch screen exists under the headless compositor, so the touch
/// mapping is held to these.
/// </summary>
public class WaylandInputTests
{
    /// <summary>
    /// Must match the id in "wl_surface@20" below: Parse passes the number after '@' as the object
    /// pointer, and the surface an event belongs to is told by comparing with this value.
    /// </summary>
    private const nint Ours = 20;

    /// <summary>
    /// Each sequence, and after each of its frames the touches the engine gets (id, phase, position),
    /// the touch points going through the same touch tracker as every window's.
    /// </summary>
    public static TheoryData<string, string[]> TouchSequences => new()
    {
        {
            // Two fingers down in one frame, a stroke of both, one lifted, then the other.
            """
            wl_touch@7.down(101, 1000, wl_surface@20, 0, 100.000000, 50.000000)
            wl_touch@7.down(101, 1000, wl_surface@20, 1, 300.000000, 60.000000)
            wl_touch@7.frame()
            wl_touch@7.motion(1016, 0, 110.500000, 50.000000)
            wl_touch@7.motion(1016, 1, 310.500000, 64.000000)
            wl_touch@7.frame()
            wl_touch@7.up(102, 1032, 0)
            wl_touch@7.frame()
            wl_touch@7.up(103, 1048, 1)
            wl_touch@7.frame()
            """,
            [
                "0 Began 100,50; 1 Began 300,60",
                "0 Moved 110.5,50; 1 Moved 310.5,64",
                "1 Stationary 310.5,64; 0 Ended 110.5,50",
                "1 Ended 310.5,64",
            ]
        },
        {
            // A finger on another surface is not ours, nor are its moves; ours is.
            """
            wl_touch@7.down(101, 1000, wl_surface@30, 4, 10.000000, 10.000000)
            wl_touch@7.frame()
            wl_touch@7.motion(1016, 4, 20.000000, 20.000000)
            wl_touch@7.down(102, 1016, wl_surface@20, 5, 40.000000, 40.000000)
            wl_touch@7.frame()
            wl_touch@7.up(103, 1032, 4)
            wl_touch@7.frame()
            """,
            ["", "5 Began 40,40", "5 Stationary 40,40"]
        },
        {
            // The compositor took the touches for a gesture of its own: every finger ends.
            """
            wl_touch@7.down(101, 1000, wl_surface@20, 2, 10.000000, 20.000000)
            wl_touch@7.down(101, 1000, wl_surface@20, 3, 30.000000, 40.000000)
            wl_touch@7.frame()
            wl_touch@7.cancel()
            wl_touch@7.frame()
            """,
            ["2 Began 10,20; 3 Began 30,40", "2 Ended 10,20; 3 Ended 30,40"]
        },
    };

    /// <summary>
    /// Each expected string stands for one frame event, not one line: the first sequence has ten
    /// lines but four frames, hence four strings.
    /// </summary>
    [Theory]
    [MemberData(nameof(TouchSequences))]
    public void Each_touch_point_on_the_surface_is_a_finger_of_its_own(string recorded, string[] expected)
    {
        var touch = new WaylandTouch(Ours);
        // Lives across the frames, while each frame gets a fresh Input, so Began, Moved,
        // Stationary and Ended can only come from what the tracker remembers.
        var tracker = new TouchPoints();
        var seen = new List<string>();
        var ids = new int[10];
        var positions = new Vector2[10];
        var time = 0.0;
        foreach (var (opcode, args) in Parse(recorded, TouchEvents))
        {
            Apply(touch.Apply, opcode, args);
            // Opcode 3 is "frame" by its index in TouchEvents. Touches are read there only, since
            // a frame closes a group of events that belong together.
            if (opcode != 3)
                continue;
            // Read fills the arrays from the start and returns how many points it wrote; the rest
            // may hold older values, so only the first count entries are fed on.
            var count = touch.Read(ids, positions);
            var input = new Input();
            input.BeginFrame();
            // The addition happens before the call, so the first frame is fed at 0.016, the second
            // at 0.032.
            tracker.Feed(input, ids.AsSpan(0, count), positions.AsSpan(0, count), time += 0.016, 0.016f);
            // A frame without touches of ours still adds an empty string, as the first frame of
            // the second sequence expects. The invariant culture keeps "110.5" from becoming
            // "110,5".
            seen.Add(string.Join("; ", input.Touches.Select(t =>
                string.Create(CultureInfo.InvariantCulture, $"{t.FingerId} {t.Phase} {t.Position.X},{t.Position.Y}"))));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Touches_moved_before_the_frame_ends_are_not_seen_half_way()
    {
        var touch = new WaylandTouch(Ours);
        var ids = new int[4];
        var positions = new Vector2[4];
        var events = Parse("""
            wl_touch@7.down(101, 1000, wl_surface@20, 0, 100.000000, 50.000000)
            wl_touch@7.frame()
            wl_touch@7.motion(1016, 0, 200.000000, 50.000000)
            """, TouchEvents);
        foreach (var (opcode, args) in events)
            Apply(touch.Apply, opcode, args);
        // The motion to x = 200 has no frame after it, so the read must still give the one finger
        // at its last completed position, x = 100.
        Assert.Equal(1, touch.Read(ids, positions));
        Assert.Equal(new Vector2(100, 50), positions[0]);
    }

    [Fact]
    public void The_pointer_counts_over_the_surface_only_and_lets_go_of_its_buttons_when_it_leaves()
    {
        // One state is stored after every event, so an index into states is the index of the line:
        // 4 is the enter on our surface, 6 the motion, 8 the release of 272, 9 the leave.
        var pointer = new WaylandPointer(Ours);
        var states = new List<PointerState>();
        foreach (var (opcode, args) in Parse("""
            wl_pointer@8.enter(40, wl_surface@30, 5.000000, 5.000000)
            wl_pointer@8.motion(1000, 6.000000, 6.000000)
            wl_pointer@8.button(41, 1004, 272, 1)
            wl_pointer@8.leave(42, wl_surface@30)
            wl_pointer@8.enter(43, wl_surface@20, 12.500000, 30.000000)
            wl_pointer@8.button(44, 1010, 272, 1)
            wl_pointer@8.motion(1016, 60.250000, 32.000000)
            wl_pointer@8.button(45, 1020, 273, 1)
            wl_pointer@8.button(46, 1030, 272, 0)
            wl_pointer@8.leave(47, wl_surface@20)
            """, PointerEvents))
        {
            Apply(pointer.Apply, opcode, args);
            states.Add(pointer.State);
        }
        Assert.All(states.Take(4), s => Assert.Equal(default, s));
        Assert.Equal(new PointerState { Position = new Vector2(12.5f, 30f) }, states[4]);
        Assert.Equal(new PointerState { Position = new Vector2(60.25f, 32f), Left = true }, states[6]);
        // Button 272 is up again while 273 is still down, so only Right remains.
        Assert.Equal(new PointerState { Position = new Vector2(60.25f, 32f), Right = true }, states[8]);
        // No release of 273 was sent: the leave itself drops it, while the last position stays.
        Assert.Equal(new PointerState { Position = new Vector2(60.25f, 32f) }, states[9]);
    }

    [Fact]
    public void A_click_between_two_reads_reads_held_once_and_a_held_button_stays_held()
    {
        var pointer = new WaylandPointer(Ours);
        var reads = new List<PointerState>();
        // Each step is applied, then read once. An empty step parses to no events and shows what a
        // second read gives with nothing new: the quick click is gone, the held button is not.
        foreach (var step in new[]
        {
            "wl_pointer@8.enter(40, wl_surface@20, 5.000000, 5.000000)",
            "wl_pointer@8.button(41, 1004, 272, 1)\nwl_pointer@8.button(42, 1005, 272, 0)",
            "",
            "wl_pointer@8.button(43, 1010, 273, 1)",
            "",
            "wl_pointer@8.button(44, 1020, 273, 0)",
        })
        {
            foreach (var (opcode, args) in Parse(step, PointerEvents))
                Apply(pointer.Apply, opcode, args);
            reads.Add(pointer.Read());
        }
        var at = new Vector2(5f, 5f);
        Assert.Equal(
            [
                new PointerState { Position = at },
                new PointerState { Position = at, Left = true },
                new PointerState { Position = at },
                new PointerState { Position = at, Right = true },
                new PointerState { Position = at, Right = true },
                new PointerState { Position = at },
            ], reads);
    }

    /// <summary>
    /// The index of a name is its opcode in the Wayland protocol, so the order must not change;
    /// later events may only be appended in protocol order.
    /// </summary>
    private static readonly string[] TouchEvents = ["down", "up", "motion", "frame", "cancel"];
    private static readonly string[] PointerEvents = ["enter", "leave", "motion", "button"];

    private delegate void ApplyEvent(uint opcode, EventArguments args);

    private static unsafe void Apply(ApplyEvent apply, uint opcode, WireArgument[] args)
    {
        // EventArguments holds a raw pointer into the array, so it is valid only while the array
        // is pinned, until apply returns. For an event without arguments, such as frame, the
        // pointer is null and the length 0.
        fixed (WireArgument* p = args)
            apply(opcode, new EventArguments(p, args.Length));
    }

    /// <summary>
    /// Events as WAYLAND_DEBUG prints them: "iface@id.event(arguments)", with objects as "iface@id" (the
    /// id standing for the object here), numbers with a point as fixed-point, others as integers.
    /// </summary>
    private static List<(uint Opcode, WireArgument[] Args)> Parse(string recorded, string[] eventNames)
    {
        var events = new List<(uint, WireArgument[])>();
        foreach (var raw in recorded.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var open = raw.IndexOf('(');
            var name = raw[(raw.IndexOf('.') + 1)..open];
            var opcode = Array.IndexOf(eventNames, name);
            // Stops a misspelt event here, before -1 would be cast to a huge unsigned opcode.
            Assert.True(opcode >= 0, $"unknown event {name}");
            var inner = raw[(open + 1)..raw.LastIndexOf(')')];
            // Splitting an empty text would give one empty entry, which int.Parse rejects, so
            // "frame()" is handled apart. Otherwise the spelling picks the type: "wl_surface@20"
            // becomes pointer 20, "100.000000" fixed-point, "1000" an integer. A coordinate
            // written without its point would therefore go in as the wrong type.
            var args = inner.Length == 0
                ? []
                : inner.Split(',', StringSplitOptions.TrimEntries).Select(a =>
                    a.Contains('@') ? WireArgument.OfPointer(nint.Parse(a[(a.IndexOf('@') + 1)..], CultureInfo.InvariantCulture))
                    : a.Contains('.') ? WireArgument.OfFixed(double.Parse(a, CultureInfo.InvariantCulture))
                    : WireArgument.Of(int.Parse(a, CultureInfo.InvariantCulture))).ToArray();
            events.Add(((uint)opcode, args));
        }
        return events;
    }
}
