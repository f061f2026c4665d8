/*
 * Drives FrameClock with a hand-moved tick count, so frame lengths are exact and no test has to
 * sleep. Wait adds seconds to the count, and each Next is checked against the time since the call
 * before it, or, after Resume, against what a pause may leave behind.
 */
using Maelstra.Desktop.Window;

namespace Maelstra.Tests.Desktop.Window;

public class FrameClockTests
{
    private const long Frequency = 1_000_000;

    private long _now = 5 * Frequency;

    private FrameClock NewClock() => new(() => _now, Frequency);

    private void Wait(double seconds) => _now += (long)(seconds * Frequency);

    [Fact]
    public void Frames_last_as_long_as_the_time_between_them()
    {
        var clock = NewClock();

        // No earlier call exists to measure from, so the first length is 0.
        Assert.Equal(0f, clock.Next());
        Wait(0.016);
        Assert.Equal(0.016f, clock.Next(), 5);
        Wait(0.033);
        Assert.Equal(0.033f, clock.Next(), 5);
    }

    [Fact]
    public void After_a_pause_the_first_frame_is_an_ordinary_one_not_the_time_away()
    {
        var clock = NewClock();
        clock.Next();
        Wait(0.016);
        clock.Next();

        Wait(120.0);
        clock.Resume();

        // Repeats the 0.016 s before the pause, not the 120 s away.
        Assert.Equal(0.016f, clock.Next(), 5);
        Wait(0.017);
        Assert.Equal(0.017f, clock.Next(), 5);
    }

    [Fact]
    public void A_stalled_frame_before_the_pause_is_not_repeated_after_it()
    {
        var clock = NewClock();
        clock.Next();
        Wait(2.0);
        clock.Next();

        Wait(60.0);
        clock.Resume();

        // Neither the 2 s stall nor the 60 s pause comes through: the frame is held to 0.1 s.
        Assert.Equal(0.1f, clock.Next(), 5);
    }
}
