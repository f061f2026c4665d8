using System.Diagnostics;

namespace Maelstra.Desktop.Window;

/// <summary>
/// The time between frames, as the engine is told it. A stretch out of sight is not the fluid's time:
/// after <see cref="Resume"/> the next frame is as long as the last one before, so the fluid goes on
/// from where it stopped instead of catching up in a burst of steps.
/// </summary>
internal sealed class FrameClock(Func<long>? timestamp = null, long frequency = 0)
{
    // A frame longer than this is a stall, not time the fluid should make up.
    private const float LongestResumedFrame = 0.1f;

    private readonly Func<long> _timestamp = timestamp ?? Stopwatch.GetTimestamp;
    private readonly long _frequency = frequency > 0 ? frequency : Stopwatch.Frequency;
    private long _last;
    private float _lastDelta;

    /// <summary>Seconds since the previous call; 0 for the first frame.</summary>
    public float Next()
    {
        var now = _timestamp();
        var dt = _last == 0 ? 0f : (float)((now - _last) / (double)_frequency);
        _last = now;
        _lastDelta = dt;
        return dt;
    }

    /// <summary>Forgets the time since the previous frame: the next one counts as an ordinary frame.</summary>
    public void Resume()
    {
        if (_last == 0)
            return;
        var frame = Math.Min(_lastDelta, LongestResumedFrame);
        _last = _timestamp() - (long)(frame * _frequency);
    }
}
