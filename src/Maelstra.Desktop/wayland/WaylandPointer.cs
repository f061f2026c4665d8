using System.Numerics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// A seat's pointer as one surface sees it: where it is over the surface, in the surface's own units,
/// and which buttons are held. Events for other surfaces are none of its business. Button events come
/// one by one, so a click between two reads is still seen (<see cref="Read"/>).
/// </summary>
internal sealed class WaylandPointer(nint surface) : IEventSink
{
    // Linux input button codes.
    private const uint ButtonLeft = 0x110;
    private const uint ButtonRight = 0x111;
    private const uint ButtonMiddle = 0x112;

    private readonly PressLatch _presses = new();
    private PointerState _state;
    private bool _inside;

    /// <summary>Position and buttons now.</summary>
    public PointerState State => _state;

    /// <summary>Position and buttons now, a button pressed since the last read counted held even if let go meanwhile.</summary>
    public PointerState Read()
    {
        var state = _state;
        _presses.Apply(ref state);
        return state;
    }

    public void OnEvent(WaylandObject source, uint opcode, EventArguments args) => Apply(opcode, args);

    public void Apply(uint opcode, EventArguments args)
    {
        switch (opcode)
        {
            case WlPointer.Event.Enter when args.Object(1) == surface:
                _inside = true;
                _state.Position = new Vector2((float)args.Fixed(2), (float)args.Fixed(3));
                break;
            case WlPointer.Event.Leave when args.Object(1) == surface:
                // No release comes for a button still held as the pointer leaves.
                _inside = false;
                _state = _state with { Left = false, Right = false, Middle = false };
                break;
            case WlPointer.Event.Motion when _inside:
                _state.Position = new Vector2((float)args.Fixed(1), (float)args.Fixed(2));
                break;
            case WlPointer.Event.Button when _inside:
                var button = args.UInt(2) switch
                {
                    ButtonLeft => 0,
                    ButtonRight => 1,
                    ButtonMiddle => 2,
                    _ => -1,
                };
                var held = args.UInt(3) == 1;
                _state.SetHeld(button, held);
                if (held)
                    _presses.Press(button);
                break;
        }
    }
}
