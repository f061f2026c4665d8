namespace Maelstra.Desktop.Wayland;

/// <summary>
/// The frame callbacks asked for with each commit that the compositor has not answered yet, oldest
/// first. The next frame may start while no more than <see cref="Ahead"/> of them wait: a compositor
/// whose frames come a little slower than the wallpaper's rate (headless sway's clock runs 16 ms from the
/// end of each repaint, so a full-screen repaint stretches its frames) then shows the newest picture at
/// each of its frames instead of slowing every frame to its pace, while a compositor that stops asking
/// (a fullscreen window over the wallpaper) stops it one frame later.
/// </summary>
/// <typeparam name="T">The callback objects.</typeparam>
internal sealed class FrameAnswers<T>(Action<T> drop) where T : class
{
    /// <summary>How many committed frames may still wait for their answer when the next one starts.</summary>
    public const int Ahead = 1;

    private readonly List<T> _waiting = new(Ahead + 1);

    /// <summary>Callbacks not answered yet.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>Whether the next frame may start.</summary>
    public bool MayStart => _waiting.Count <= Ahead;

    /// <summary>A callback asked for with the commit about to go out.</summary>
    public void Asked(T callback) => _waiting.Add(callback);

    /// <summary>
    /// The compositor answered <paramref name="callback"/>: it has shown that frame or a newer one, so
    /// the older ones are answered too, whether or not a compositor sends their answers. False when
    /// the callback is not one of these.
    /// </summary>
    public bool Answer(T callback)
    {
        var index = _waiting.IndexOf(callback);
        if (index < 0)
            return false;
        for (var i = 0; i <= index; i++)
            drop(_waiting[i]);
        _waiting.RemoveRange(0, index + 1);
        return true;
    }

    /// <summary>Drops every callback still waiting.</summary>
    public void Clear()
    {
        foreach (var callback in _waiting)
            drop(callback);
        _waiting.Clear();
    }
}
