namespace Maelstra.Desktop.Window;

/// <summary>The window a loop opens: its size and title, and how it starts.</summary>
public sealed record WindowRequest(int Width, int Height, string Title)
{
    /// <summary>Created unmapped, to be set up before it first shows (a wallpaper's desktop window).</summary>
    public bool Hidden { get; init; }

    /// <summary>Smallest size the user may resize it to; 0 for no limit.</summary>
    public int MinWidth { get; init; }

    public int MinHeight { get; init; }
}
