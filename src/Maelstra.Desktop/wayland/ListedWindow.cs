namespace Maelstra.Desktop.Wayland;

/// <summary>
/// One window above the wallpaper as the compositor's window list tells it: its states, and where
/// the protocol says so its geometry (in the compositor's global space) or the outputs it is on.
/// </summary>
internal sealed class ListedWindow
{
    public bool Minimized { get; set; }

    public bool Maximized { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Null where the protocol gives no geometry (wlr's foreign toplevels).</summary>
    public OutputRect? Geometry { get; set; }

    /// <summary>The wl_output proxies the compositor says it is on (wlr's foreign toplevels).</summary>
    public HashSet<nint> Outputs { get; } = [];

    /// <summary>The process showing it; 0 where unknown.</summary>
    public uint ProcessId { get; set; }

    /// <summary>Its first states have all come, so it may count.</summary>
    public bool Ready { get; set; }
}

/// <summary>A rectangle in the compositor's global space, in logical pixels.</summary>
internal readonly record struct OutputRect(int X, int Y, int Width, int Height)
{
    public long Area => (long)Math.Max(0, Width) * Math.Max(0, Height);

    public OutputRect Intersect(OutputRect other)
    {
        int x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        int x1 = Math.Min(X + Width, other.X + other.Width), y1 = Math.Min(Y + Height, other.Y + other.Height);
        return x1 <= x0 || y1 <= y0 ? default : new OutputRect(x0, y0, x1 - x0, y1 - y0);
    }
}
