using System.Diagnostics;
using Maelstra.Desktop.Window;

namespace Maelstra.Tests.Desktop.Window;

/// <summary>
/// The pacer's deadlines on a scripted clock: a whole period apart however early a frame ends, so frames
/// never come faster than the rate allows, and a late frame is not followed by a burst catching up.
/// </summary>
public class FramePacerTests
{
    private static readonly long s_start = 100 * Stopwatch.Frequency;

    private static long Period(int framesPerSecond) => Stopwatch.Frequency / framesPerSecond;

    [Theory]
    [InlineData(45, 0.0)]
    [InlineData(45, 0.9)]
    [InlineData(30, 0.5)]
    [InlineData(60, 0.99)]
    [InlineData(1, 0.25)]
    public void Frames_that_end_early_start_a_whole_period_apart(int fps, double busyShare)
    {
        var pacer = new FramePacer();
        var period = Period(fps);
        var now = s_start;
        var deadline = pacer.NextDeadline(now, fps);
        Assert.Equal(now + period, deadline);
        for (var frame = 0; frame < 20; frame++)
        {
            // The frame starts at its deadline and ends part of a period later, a different part each time.
            now = deadline + (long)(period * busyShare * (frame % 3) / 2);
            var next = pacer.NextDeadline(now, fps);
            Assert.Equal(deadline + period, next);
            deadline = next;
        }
    }

    [Fact]
    public void A_late_frame_starts_the_next_at_once_and_the_ones_after_a_period_apart()
    {
        var pacer = new FramePacer();
        var period = Period(45);
        var first = pacer.NextDeadline(s_start, 45);
        // The first frame runs three periods over its deadline.
        var late = first + 3 * period;
        Assert.Equal(late, pacer.NextDeadline(late, 45));
        Assert.Equal(late + period, pacer.NextDeadline(late + period / 10, 45));
        Assert.Equal(late + 2 * period, pacer.NextDeadline(late + period + period / 10, 45));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_rate_below_one_paces_at_one_frame_a_second(int fps)
    {
        var pacer = new FramePacer();
        Assert.Equal(s_start + Stopwatch.Frequency, pacer.NextDeadline(s_start, fps));
    }

    [Fact]
    public void Waiting_never_ends_before_the_deadline()
    {
        var pacer = new FramePacer();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < 10; i++)
            pacer.Wait(100);
        // Ten waits at 100 fps: a load can make them longer, never shorter.
        Assert.True(Stopwatch.GetTimestamp() - start >= 10 * Period(100));
    }
}
