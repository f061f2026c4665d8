namespace Maelstra.Desktop.X11;

/// <summary>Where <c>--wallpaper</c> put its window on the X server.</summary>
internal enum WallpaperPlacement
{
    /// <summary>The window manager's own desktop window: it keeps it below the rest.</summary>
    DesktopWindow,

    /// <summary>A window no window manager manages, lowered again whenever another goes below it.</summary>
    BottomWindow,

    /// <summary>A plain window, where ours could not be found on the server.</summary>
    PlainWindow,
}
