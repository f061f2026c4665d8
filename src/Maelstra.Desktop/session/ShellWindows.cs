namespace Maelstra.Desktop.Session;

/// <summary>A window GNOME Shell shows on the current workspace, as its Maelstra extension reports it, in X11 coordinates.</summary>
public readonly record struct ShellWindow(int X, int Y, int Width, int Height, bool Fullscreen, bool Maximised);

/// <summary>
/// What GNOME Shell's Maelstra extension last said about the windows on the current workspace, native
/// Wayland ones among them, which XWayland's own window list leaves out. Written by the bus watch,
/// read by the wallpaper's window on its thread: each report replaces the whole list and moves
/// <see cref="Version"/> on, so a reader asks again only when something changed.
/// </summary>
public sealed class ShellWindows
{
    private IReadOnlyList<ShellWindow> _windows = [];
    private int _version;

    /// <summary>The windows as last reported; none while the extension is not there.</summary>
    public IReadOnlyList<ShellWindow> Current => Volatile.Read(ref _windows);

    /// <summary>Moves on with every report.</summary>
    public int Version => Volatile.Read(ref _version);

    public void Report(IReadOnlyList<ShellWindow> windows)
    {
        Volatile.Write(ref _windows, windows);
        Interlocked.Increment(ref _version);
    }
}
