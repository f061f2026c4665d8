namespace Maelstra.Desktop.Window;

/// <summary>The surface a window asks for: its size and title, and what it is to the desktop.</summary>
public sealed record WindowRequest(int Width, int Height, string Title)
{
    public SurfaceRole Role { get; init; }

    /// <summary>With <see cref="SurfaceRole.Wallpaper"/>: the monitor to cover; null for all of them.</summary>
    public int? Monitor { get; init; }

    /// <summary>With <see cref="SurfaceRole.Wallpaper"/>: a wallpaper already running there is asked to stop, and this one takes its place.</summary>
    public bool Replace { get; init; }

    /// <summary>With <see cref="SurfaceRole.Wallpaper"/>: the windows GNOME Shell reports, which may cover it too.</summary>
    public Session.ShellWindows? ShellWindows { get; init; }

    /// <summary>Smallest size the user may resize it to; 0 for no limit.</summary>
    public int MinWidth { get; init; }

    public int MinHeight { get; init; }

    /// <summary>The largest share of its monitor a window takes, each way; null for no limit.</summary>
    public float? MaxScreenShare { get; init; }
}
