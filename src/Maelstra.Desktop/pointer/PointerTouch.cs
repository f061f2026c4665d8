using System.Numerics;
using Maelstra.Platform;

namespace Maelstra.Desktop.Pointer;

/// <summary>
/// Turns the primary button into touch 0, as the wallpaper expects of a finger: began on the press,
/// moved or stationary while held, ended on the release. Movement is in pixels since the previous
/// sample; the time delta is the touch's own, since its last change, as a touch screen reports it.
/// </summary>
public sealed class PointerTouch
{
    private bool _active;
    private Vector2 _lastPosition;
    private double _lastChange;
    private bool _interrupted;

    /// <summary>
    /// The window was out of sight: a held touch ends where it was last seen, without the pointer's
    /// travel meanwhile, and a button still held begins a new one on the frame after.
    /// </summary>
    public void Interrupt() => _interrupted = _active;

    /// <summary>
    /// The touch for this frame, if the button is or just was held. <paramref name="position"/> is in
    /// engine screen pixels (origin bottom left), <paramref name="time"/> the frame's time in seconds and
    /// <paramref name="frameTime"/> the time since the previous frame.
    /// </summary>
    public bool Sample(Vector2 position, bool held, double time, float frameTime, out Touch touch)
    {
        touch = default;
        if (_interrupted)
        {
            _interrupted = _active = false;
            touch = new Touch(0, _lastPosition, Vector2.Zero, (float)(time - _lastChange), TouchPhase.Ended);
            return true;
        }
        if (!_active && !held)
            return false;
        if (!_active)
        {
            _active = true;
            _lastPosition = position;
            _lastChange = time;
            touch = new Touch(0, position, Vector2.Zero, frameTime, TouchPhase.Began);
            return true;
        }

        var delta = position - _lastPosition;
        var sinceChange = (float)(time - _lastChange);
        TouchPhase phase;
        if (!held)
        {
            phase = TouchPhase.Ended;
            _active = false;
        }
        else
        {
            phase = delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        }
        if (phase != TouchPhase.Stationary)
        {
            _lastChange = time;
            _lastPosition = position;
        }
        touch = new Touch(0, position, delta, sinceChange, phase);
        return true;
    }
}
