/*
 * Drives PointerTouch, which turns a pointer position and a held button into touch phases, one
 * Sample call per frame. Sample returns true when the frame has a touch to report, and that
 * includes the frame of the release. Each call depends on the ones before it, so the order and the
 * times passed are part of each test. Interrupt marks a break after which a held touch must end
 * before another begins.
 */
using System.Numerics;
using Maelstra.Desktop.Pointer;
using Maelstra.Platform;

namespace Maelstra.Tests.Desktop.Pointer;

public class PointerTouchTests
{
    [Fact]
    public void The_held_button_is_a_touch_that_begins_moves_rests_and_ends()
    {
        var touch = new PointerTouch();
        var a = new Vector2(100f, 50f);
        var b = new Vector2(130f, 40f);
        var c = new Vector2(150f, 40f);

        Assert.False(touch.Sample(a, held: false, 0.0, 0.016f, out _));

        Assert.True(touch.Sample(a, true, 1.0, 0.016f, out var t));
        Assert.Equal(new Touch(0, a, Vector2.Zero, 0.016f, TouchPhase.Began), t);

        Assert.True(touch.Sample(b, true, 1.02, 0.02f, out t));
        Assert.Equal(TouchPhase.Moved, t.Phase);
        // The delta is measured from the previous sample's position, here (30, -10).
        Assert.Equal(b - a, t.DeltaPosition);
        Assert.Equal(0.02f, t.DeltaTime, 5);

        // Resting, its time delta keeps counting from its last change.
        Assert.True(touch.Sample(b, true, 1.04, 0.02f, out t));
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (t.Phase, t.DeltaPosition));
        Assert.Equal(0.02f, t.DeltaTime, 5);
        Assert.True(touch.Sample(b, true, 1.06, 0.02f, out _));

        // The next move reports the whole time since the previous one, as a touch screen does.
        Assert.True(touch.Sample(c, true, 1.10, 0.04f, out t));
        // The last move was at 1.02 and this one is at 1.10, so the time delta is 0.08 although
        // the frame itself took 0.04.
        Assert.Equal((TouchPhase.Moved, c - b), (t.Phase, t.DeltaPosition));
        Assert.Equal(0.08f, t.DeltaTime, 5);

        // The release still yields one touch, at the last position; only the sample after it
        // reports none.
        Assert.True(touch.Sample(c, false, 1.12, 0.02f, out t));
        Assert.Equal((TouchPhase.Ended, c, Vector2.Zero), (t.Phase, t.Position, t.DeltaPosition));

        Assert.False(touch.Sample(c, false, 1.14, 0.02f, out _));
        Assert.True(touch.Sample(a, true, 1.16, 0.02f, out t));
        Assert.Equal(TouchPhase.Began, t.Phase);
    }

    [Fact]
    public void A_touch_held_while_the_window_was_out_of_sight_ends_where_it_was_without_the_travel()
    {
        var touch = new PointerTouch();
        var seen = new Vector2(100f, 50f);
        var far = new Vector2(900f, 500f);
        touch.Sample(seen, true, 1.0, 0.016f, out _);

        touch.Interrupt();

        // The button is still held, yet this sample ends the old touch at its last seen point. The
        // next one begins a new touch at the far point, so the jump of (800, 450) never appears as
        // a delta.
        Assert.True(touch.Sample(far, true, 1.02, 0.016f, out var t));
        Assert.Equal((TouchPhase.Ended, seen, Vector2.Zero), (t.Phase, t.Position, t.DeltaPosition));
        Assert.True(touch.Sample(far, true, 1.04, 0.016f, out t));
        Assert.Equal((TouchPhase.Began, far, Vector2.Zero), (t.Phase, t.Position, t.DeltaPosition));
    }

    [Fact]
    public void An_interruption_without_a_touch_makes_none()
    {
        var touch = new PointerTouch();

        touch.Interrupt();

        Assert.False(touch.Sample(new Vector2(5f, 5f), held: false, 1.0, 0.016f, out _));
    }
}
