namespace Maelstra.Desktop.Pointer;

/// <summary>
/// Button presses that came since the pointer was last read. A press already let go by the read still
/// reads as held once, so a click shorter than a frame (a touchpad's tap) is a touch of one frame
/// rather than nothing. Presses that came faster than the reads (a double click while frames are slow)
/// are handed out one a read with a release between them, so each still counts as a tap.
/// </summary>
public sealed class PressLatch
{
    /// <summary>Presses kept for later reads at most; more within one frame is no gesture anyone makes.</summary>
    private const int MostWaiting = 4;

    private readonly int[] _waiting = new int[3];
    private int _latchedLastRead;

    /// <summary>Button <paramref name="button"/> (0 left, 1 right, 2 middle) went down.</summary>
    public void Press(int button)
    {
        if (button is >= 0 and < 3)
            _waiting[button] = Math.Min(_waiting[button] + 1, MostWaiting);
    }

    /// <summary>
    /// Marks a button held in <paramref name="pointer"/> for a press since the last call that the read
    /// itself may have missed, and uses up that press. A button held only by an earlier press reads
    /// released once before the next press shows.
    /// </summary>
    public void Apply(ref PointerState pointer)
    {
        var latchedLast = _latchedLastRead;
        _latchedLastRead = 0;
        for (var button = 0; button < 3; button++)
        {
            var bit = 1 << button;
            if (_waiting[button] == 0 || (latchedLast & bit) != 0)
                continue;
            _waiting[button]--;
            if (!pointer.IsHeld(button))
            {
                pointer.SetHeld(button, true);
                _latchedLastRead |= bit;
            }
            else
            {
                // Still down at the read: the read saw this press itself.
                _waiting[button] = 0;
            }
        }
    }
}
