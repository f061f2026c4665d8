namespace Maelstra.Desktop.Wayland;

/// <summary>How much of an output windows cover together: the area of their union on it, not the sum of theirs.</summary>
internal static class CoveredArea
{
    /// <summary>Windows covering at least this share of an output together leave too little of it to see.</summary>
    public const double CoveringShare = 0.95;

    /// <summary>The share of <paramref name="output"/> under the union of <paramref name="windows"/>, 0 to 1.</summary>
    public static double Share(OutputRect output, IEnumerable<OutputRect> windows)
    {
        if (output.Area == 0)
            return 0;
        var clipped = windows.Select(output.Intersect).Where(r => r.Area > 0).ToList();
        if (clipped.Count == 0)
            return 0;
        // Strips between the windows' left and right edges: in each, the union of their vertical spans.
        var xs = clipped.SelectMany(r => new[] { r.X, r.X + r.Width }).Distinct().Order().ToList();
        var spans = new List<(int Top, int Bottom)>();
        long area = 0;
        for (var i = 0; i + 1 < xs.Count; i++)
        {
            int left = xs[i], right = xs[i + 1];
            spans.Clear();
            foreach (var r in clipped)
                if (r.X <= left && r.X + r.Width >= right)
                    spans.Add((r.Y, r.Y + r.Height));
            spans.Sort();
            long height = 0;
            int reached = int.MinValue;
            foreach (var (top, bottom) in spans)
            {
                var from = Math.Max(top, reached);
                if (bottom > from)
                    height += bottom - from;
                reached = Math.Max(reached, bottom);
            }
            area += height * (right - left);
        }
        return (double)area / output.Area;
    }
}
