namespace Maelstra.Desktop.Window;

/// <summary>
/// How much of a rectangle a set of rectangles covers between them, where two overlap counting the
/// overlap once: what decides whether windows side by side cover a monitor, on X11 and on Wayland alike.
/// Cut into vertical strips at every left and right edge, each strip's covered height is its merged
/// spans; a desktop's few dozen windows make this cheap.
/// </summary>
public static class CoverArea
{
    /// <summary>Windows covering at least this share of a monitor together leave too little of it to see.</summary>
    public const double CoveringShare = 0.95;

    /// <summary>The area of <paramref name="area"/> under the union of <paramref name="rects"/>.</summary>
    public static long Of((int X, int Y, int Width, int Height) area, IEnumerable<(int X, int Y, int Width, int Height)> rects)
    {
        var clipped = new List<(int X, int Y, int Right, int Bottom)>();
        foreach (var r in rects)
        {
            int x0 = Math.Max(r.X, area.X), y0 = Math.Max(r.Y, area.Y);
            int x1 = Math.Min(r.X + r.Width, area.X + area.Width), y1 = Math.Min(r.Y + r.Height, area.Y + area.Height);
            if (x1 > x0 && y1 > y0)
                clipped.Add((x0, y0, x1, y1));
        }
        if (clipped.Count == 0)
            return 0;
        var edges = new List<int>(clipped.Count * 2);
        foreach (var r in clipped)
        {
            edges.Add(r.X);
            edges.Add(r.Right);
        }
        edges.Sort();
        var spans = new List<(int Top, int Bottom)>(clipped.Count);
        long total = 0;
        for (var i = 0; i + 1 < edges.Count; i++)
        {
            int left = edges[i], right = edges[i + 1];
            if (right == left)
                continue;
            spans.Clear();
            foreach (var r in clipped)
                if (r.X <= left && r.Right >= right)
                    spans.Add((r.Y, r.Bottom));
            total += (long)(right - left) * MergedLength(spans);
        }
        return total;
    }

    private static long MergedLength(List<(int Top, int Bottom)> spans)
    {
        if (spans.Count == 0)
            return 0;
        spans.Sort();
        long length = 0;
        var (top, bottom) = spans[0];
        foreach (var (t, b) in spans)
        {
            if (t > bottom)
            {
                length += bottom - top;
                (top, bottom) = (t, b);
            }
            else
            {
                bottom = Math.Max(bottom, b);
            }
        }
        return length + bottom - top;
    }
}
