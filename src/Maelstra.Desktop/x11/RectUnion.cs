using System.Runtime.CompilerServices;

namespace Maelstra.Desktop.X11;

/// <summary>
/// How much of a rectangle a set of rectangles covers between them: where two overlap, the overlap
/// counts once. Cut into vertical strips at every left and right edge, each strip's covered height is
/// its merged spans; a desktop's few dozen windows make this cheap.
/// </summary>
internal static class RectUnion
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static long CoveredArea(ScreenRect area, IEnumerable<ScreenRect> rects)
    {
        var clipped = new List<ScreenRect>();
        foreach (var r in rects)
            if (r.Intersect(area) is { Area: > 0 } inside)
                clipped.Add(inside);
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
