using System.Diagnostics;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Window;

/// <summary>
/// Holds frames to a target rate by sleeping until each frame's deadline. raylib's own wait ends in a
/// busy loop, which costs a wallpaper a noticeable share of a core for nothing.
/// </summary>
internal sealed class FramePacer
{
    // On Linux the stopwatch reads the monotonic clock in nanoseconds, so its ticks are sleep deadlines.
    private static readonly bool s_absoluteSleep = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;

    private long _deadline;

    /// <summary>Sleeps until one frame at <paramref name="framesPerSecond"/> after the previous deadline.</summary>
    public void Wait(int framesPerSecond)
    {
        var now = Stopwatch.GetTimestamp();
        var deadline = NextDeadline(now, framesPerSecond);
        if (deadline <= now)
            return;
        if (s_absoluteSleep)
        {
            var until = new Posix.TimeSpec { Seconds = deadline / 1_000_000_000, Nanoseconds = deadline % 1_000_000_000 };
            // Interrupted sleeps resume toward the same absolute deadline.
            while (Posix.clock_nanosleep(Posix.CLOCK_MONOTONIC, Posix.TIMER_ABSTIME, in until, 0) == Posix.EINTR)
            {
            }
            return;
        }
        var rest = Stopwatch.GetElapsedTime(now, deadline);
        if (rest > TimeSpan.Zero)
            Thread.Sleep(rest);
    }

    /// <summary>
    /// When the next frame may start, in stopwatch ticks, for a frame that ended at <paramref name="now"/>:
    /// one period after the previous deadline, so frames never come faster than the rate allows.
    /// </summary>
    internal long NextDeadline(long now, int framesPerSecond)
    {
        var period = Stopwatch.Frequency / Math.Max(framesPerSecond, 1);
        _deadline = _deadline == 0 ? now + period : _deadline + period;
        // A frame that ran late does not make the next ones hurry to catch up.
        if (_deadline < now)
            _deadline = now;
        return _deadline;
    }
}
