/*
 * Measures how far windows and monitors overlap, as the area of their intersection.
 */
namespace Maelstra.Desktop.X11;

/// <summary>A rectangle in root-window pixels, y down.</summary>
public readonly record struct ScreenRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    /// <summary>
    /// Widened to long before multiplying; a negative side counts as 0.
    /// </summary>
    public long Area => (long)Math.Max(Width, 0) * Math.Max(Height, 0);

    public ScreenRect Intersect(ScreenRect other)
    {
        int x = Math.Max(X, other.X), y = Math.Max(Y, other.Y);
        int r = Math.Min(Right, other.Right), b = Math.Min(Bottom, other.Bottom);
        // Rectangles that merely touch give r == x or b == y, so the empty default.
        return r > x && b > y ? new ScreenRect(x, y, r - x, b - y) : default;
    }
}
