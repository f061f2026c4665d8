using System.Runtime.CompilerServices;
using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// Draws a frame with the CPU, the way GL would draw it: a picture laid flat on the window (turned,
/// mirrored, scaled) with a bilinear filter (texel centres at half steps, edges clamped), and flat
/// triangles blended over it with a coverage texture sampled at its nearest texel. Pixels are
/// B, G, R, X words.
/// </summary>
/// <remarks>
/// Blends are 8-bit steps with all four bytes of a word at once, so a channel can differ from a float
/// filter by a step.
/// </remarks>
internal static unsafe partial class PixelCanvas
{
    private const int WeightOne = 256;

    /// <summary>Every pixel of <paramref name="frame"/> to <paramref name="colour"/>.</summary>
    public static void Fill(PixelFrame frame, uint colour)
    {
        for (var y = 0; y < frame.Height; y++)
            frame.Row(y).Fill(colour);
    }

    /// <summary>
    /// Where a picture lies on the window: the window position (pixels, y down) of its first texel's
    /// outer corner (u, v) = (0, 0), and the steps to its (1, 0) and (0, 1) corners. Any turn, mirror or
    /// scale in the window's plane; a picture seen at a slant has no such form.
    /// </summary>
    public readonly record struct Placement(Vector2 Origin, Vector2 AlongU, Vector2 AlongV)
    {
        private float Determinant => AlongU.X * AlongV.Y - AlongU.Y * AlongV.X;

        /// <summary>(u, v) at window position <paramref name="p"/>.</summary>
        public Vector2 PictureAt(Vector2 p)
        {
            var d = p - Origin;
            var det = Determinant;
            return new Vector2((d.X * AlongV.Y - d.Y * AlongV.X) / det, (AlongU.X * d.Y - AlongU.Y * d.X) / det);
        }

        /// <summary>Flat on the window: its corners are not all on one line.</summary>
        public bool IsFlat => MathF.Abs(Determinant) < 1e-6f || !float.IsFinite(Determinant);

        /// <summary>Every pixel centre of a <paramref name="width"/> x <paramref name="height"/> window lies on the picture.</summary>
        public bool Covers(int width, int height)
        {
            if (IsFlat)
                return false;
            ReadOnlySpan<Vector2> corners = [new(0.5f, 0.5f), new(width - 0.5f, 0.5f), new(0.5f, height - 0.5f), new(width - 0.5f, height - 0.5f)];
            foreach (var corner in corners)
            {
                var uv = PictureAt(corner);
                if (!(uv.X >= 0f && uv.X < 1f && uv.Y >= 0f && uv.Y < 1f))
                    return false;
            }
            return true;
        }
    }

    /// <summary>
    /// <paramref name="a"/> toward <paramref name="b"/> by <paramref name="weight"/> / 256, all four
    /// bytes at once, rounded: two bytes ride in each half of a word with room for the products.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Blend(uint a, uint b, uint weight)
    {
        var rest = WeightOne - weight;
        var redBlue = (((a & 0x00FF00FF) * rest + (b & 0x00FF00FF) * weight + 0x00800080) >> 8) & 0x00FF00FF;
        var greenAlpha = ((a >> 8 & 0x00FF00FF) * rest + (b >> 8 & 0x00FF00FF) * weight + 0x00800080) & 0xFF00FF00;
        return redBlue | greenAlpha;
    }

    /// <summary>
    /// Flat triangles, three corners each, blended over the frame: each corner's colour (the same over a
    /// triangle) with its alpha times the coverage texel nearest the interpolated texture position. A
    /// pixel is drawn when its centre lies inside, or on a top or left edge, so two triangles that share
    /// an edge never both blend a pixel.
    /// </summary>
    public static void FillTriangles(PixelFrame frame, ReadOnlySpan<ShapeVertex> corners, ReadOnlySpan<byte> coverage, int coverageWidth, int coverageHeight)
    {
        for (var t = 0; t + 2 < corners.Length; t += 3)
            FillTriangle(frame, corners[t], corners[t + 1], corners[t + 2], coverage, coverageWidth, coverageHeight);
    }

    private static void FillTriangle(PixelFrame frame, ShapeVertex p0, ShapeVertex p1, ShapeVertex p2, ReadOnlySpan<byte> coverage, int cw, int ch)
    {
        var area = Edge(p0.X, p0.Y, p1.X, p1.Y, p2.X, p2.Y);
        if (area == 0f || !float.IsFinite(area))
            return;
        // Counter-clockwise as y grows downward, so the edge tests below all read "inside is >= 0".
        if (area < 0f)
        {
            (p1, p2) = (p2, p1);
            area = -area;
        }
        var left = (int)Math.Clamp(MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))), 0f, frame.Width);
        var right = (int)Math.Clamp(MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))), 0f, frame.Width);
        var top = (int)Math.Clamp(MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))), 0f, frame.Height);
        var bottom = (int)Math.Clamp(MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))), 0f, frame.Height);
        bool owns0 = OwnsEdge(p1, p2), owns1 = OwnsEdge(p2, p0), owns2 = OwnsEdge(p0, p1);
        var colour = p0.Rgba;
        uint red = colour & 0xFF, green = colour >> 8 & 0xFF, blue = colour >> 16 & 0xFF, alpha = colour >> 24;
        for (var y = top; y < bottom; y++)
        {
            var py = y + 0.5f;
            var row = frame.Row(y);
            for (var x = left; x < right; x++)
            {
                var px = x + 0.5f;
                var w0 = Edge(p1.X, p1.Y, p2.X, p2.Y, px, py);
                var w1 = Edge(p2.X, p2.Y, p0.X, p0.Y, px, py);
                var w2 = Edge(p0.X, p0.Y, p1.X, p1.Y, px, py);
                if (!Inside(w0, owns0) || !Inside(w1, owns1) || !Inside(w2, owns2))
                    continue;
                var u = (w0 * p0.U + w1 * p1.U + w2 * p2.U) / area;
                var v = (w0 * p0.V + w1 * p1.V + w2 * p2.V) / area;
                var tx = Math.Clamp((int)MathF.Floor(u * cw), 0, cw - 1);
                var ty = Math.Clamp((int)MathF.Floor(v * ch), 0, ch - 1);
                var a = alpha * coverage[tx + ty * cw] / 255u;
                if (a == 0)
                    continue;
                var under = row[x];
                row[x] = Mix(under & 0xFF, blue, a) | Mix(under >> 8 & 0xFF, green, a) << 8 | Mix(under >> 16 & 0xFF, red, a) << 16 | 0xFF000000u;
            }
        }
    }

    private static uint Mix(uint under, uint over, uint alpha) => (over * alpha + under * (255 - alpha) + 127) / 255;

    private static float Edge(float ax, float ay, float bx, float by, float px, float py) => (bx - ax) * (py - ay) - (by - ay) * (px - ax);

    private static bool Inside(float w, bool ownsEdge) => w > 0f || (w == 0f && ownsEdge);

    // With the winding above, a top edge runs exactly level toward larger x, a left edge runs upward.
    private static bool OwnsEdge(ShapeVertex from, ShapeVertex to) => from.Y == to.Y ? to.X > from.X : to.Y < from.Y;
}
