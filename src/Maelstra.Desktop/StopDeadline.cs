namespace Maelstra.Desktop;

/// <summary>
/// A stop asked for from outside (SIGTERM at logout, Ctrl+C) ends the program within a second: the
/// loop finishes its frame and leaves, or, when that frame runs longer, the process exits at once.
/// </summary>
internal sealed class StopDeadline(TimeSpan patience, Action<int> exit)
{
    /// <summary>How long a frame may still run once a stop is asked for.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);

    private int _armed;

    /// <summary>Starts the count once, at the first stop asked for; <paramref name="status"/> is the exit status if it runs out.</summary>
    public void Arm(int status)
    {
        if (Interlocked.Exchange(ref _armed, 1) != 0)
            return;
        // A background thread: a loop that leaves in time ends the process without waiting for it.
        new Thread(() =>
        {
            Thread.Sleep(patience);
            exit(status);
        }) { IsBackground = true, Name = "stop deadline" }.Start();
    }
}
