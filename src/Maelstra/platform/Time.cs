namespace Maelstra.Platform;

/// <summary>The frame clock components read: frame time, smoothed frame time, game and real time.</summary>
public sealed class Time
{
    private readonly IClock _clock;
    private readonly double _realStart;

    internal Time(IClock clock)
    {
        _clock = clock;
        _realStart = clock.RealtimeSeconds;
    }

    /// <summary>Seconds since the previous frame (the fixed step while fixed callbacks run).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Frame time smoothed over recent frames; steadier for rate decisions and overlays.</summary>
    public float SmoothDeltaTime { get; internal set; }

    /// <summary>Game seconds since the engine started, advanced by the clamped frame time.</summary>
    public float TimeSinceStart { get; internal set; }

    /// <summary>Real seconds since the engine started, whatever the frame times were.</summary>
    public float RealtimeSinceStartup => (float)(_clock.RealtimeSeconds - _realStart);

    /// <summary>The local wall clock.</summary>
    public DateTime Now => _clock.Now;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame never advances game time by more than this: a stall must not explode the fluid.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>
    /// A frame runs at most this many fixed steps; the backlog beyond them is dropped. The default frame-time
    /// cap owes 17 steps of 0.02 s; this leaves room for finer steps while a raised frame-time cap cannot
    /// keep one frame stepping for ever.
    /// </summary>
    public int MaximumFixedStepsPerFrame
    {
        get => _maximumFixedStepsPerFrame;
        set => _maximumFixedStepsPerFrame = value >= 1
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a frame runs at least one fixed step");
    }

    public int FrameCount { get; internal set; }

    private int _maximumFixedStepsPerFrame = 100;

    internal float FixedAccumulator;
}
