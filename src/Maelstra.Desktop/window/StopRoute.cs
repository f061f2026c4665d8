namespace Maelstra.Desktop.Window;

/// <summary>
/// Ctrl+C and the session's SIGTERM ask what runs to finish its frame; a stop that comes before it
/// exists is kept for it.
/// </summary>
public sealed class StopRoute
{
    private readonly Lock _lock = new();
    private Action? _target;
    private bool _asked;

    public void Request()
    {
        lock (_lock)
        {
            _asked = true;
            _target?.Invoke();
        }
    }

    /// <summary>Sends later stops to <paramref name="target"/>; true when one was already asked for.</summary>
    public bool To(Action target)
    {
        lock (_lock)
        {
            _target = target;
            return _asked;
        }
    }
}
