namespace Maelstra.Desktop.Window;

/// <summary>What a surface is to the desktop.</summary>
public enum SurfaceRole
{
    /// <summary>An ordinary window the user can move and resize.</summary>
    Window,

    /// <summary>A borderless window over the whole screen.</summary>
    Fullscreen,

    /// <summary>The desktop's own picture, behind every window, set up before it first shows.</summary>
    Wallpaper,
}
