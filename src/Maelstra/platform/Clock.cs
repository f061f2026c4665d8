using System.Diagnostics;

namespace Maelstra.Platform;

/// <summary>The two clocks a frame needs: monotonic real time and the local wall clock.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since the clock was made.</summary>
    double RealtimeSeconds { get; }

    /// <summary>Local wall-clock time; it may jump (the user can set the clock back).</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double RealtimeSeconds => _watch.Elapsed.TotalSeconds;

    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that moves only when told: tests drive frames with it, no sleeping.</summary>
public sealed class ScriptedClock : IClock
{
    public double RealtimeSeconds { get; private set; }

    public DateTime Now { get; set; } = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    /// <summary>Moves real time and the wall clock on together.</summary>
    public void Advance(double seconds)
    {
        RealtimeSeconds += seconds;
        Now = Now.AddSeconds(seconds);
    }
}
