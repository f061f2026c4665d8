namespace Maelstra.Desktop.X11;

/// <summary>A managed window stacked above ours, as the window manager reports it; its rectangle is its frame's.</summary>
public readonly record struct StackedWindow(ScreenRect Rect, bool Fullscreen, bool Maximised, bool Minimised, bool OnCurrentDesktop)
{
    /// <summary>Shown on the current workspace: its rectangle hides what lies below it.</summary>
    public bool InSight => !Minimised && OnCurrentDesktop;

    /// <summary>Hides whatever lies below it on its monitor.</summary>
    public bool CoversItsMonitor => (Fullscreen || Maximised) && InSight;
}
