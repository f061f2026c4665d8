namespace Maelstra.Desktop.Pointer;

/// <summary>
/// Button presses that came since the pointer was last read. A press already let go by the read still
/// reads as held once, so a click shorter than a frame (a touchpad's tap) is a touch of one frame
/// rather than nothing.
/// </summary>
public sealed class PressLatch
{
    private int _pressed;

    /// <summary>Button <paramref name="button"/> (0 left, 1 right, 2 middle) went down.</summary>
    public void Press(int button)
    {
        if (button is >= 0 and < 3)
            _pressed |= 1 << button;
    }

    /// <summary>Marks every button pressed since the last call held in <paramref name="pointer"/>, and forgets them.</summary>
    public void Apply(ref PointerState pointer)
    {
        for (var button = 0; button < 3; button++)
            if ((_pressed & (1 << button)) != 0)
                pointer.SetHeld(button, true);
        _pressed = 0;
    }
}
