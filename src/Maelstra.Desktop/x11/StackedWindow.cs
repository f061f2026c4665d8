namespace Maelstra.Desktop.X11;

/// <summary>A managed window stacked above ours, as the window manager reports it.</summary>
public readonly record struct StackedWindow(ScreenRect Rect, bool Fullscreen, bool Maximised, bool Minimised, bool OnCurrentDesktop)
{
    /// <summary>Hides whatever lies below it on its monitor.</summary>
    public bool CoversItsMonitor => (Fullscreen || Maximised) && !Minimised && OnCurrentDesktop;
}
