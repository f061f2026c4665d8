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
internal static unsafe class PixelCanvas
{
    private const int WeightOne = 256;

    /// <summary>
    /// The tangent of the most a picture may be turned and still be drawn in two passes: 10 degrees,
    /// past the built-in view's sway. Further turned, the two passes' footprint leans visibly away from
    /// the bilinear filter's square where neighbouring texels differ sharply.
    /// </summary>
    private const float MostTurnInTwo = 0.1763f;

    [ThreadStatic]
    private static uint[]? s_crossing;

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
    /// Draws <paramref name="source"/> (<paramref name="width"/> x <paramref name="height"/> words,
    /// first row first) where <paramref name="placement"/> puts it, with a linear filter: texel centres
    /// at half steps, edges clamped. Only the pixels whose centres lie on the picture are written.
    /// </summary>
    /// <remarks>
    /// Turned by up to 10 degrees, a window row is drawn in two passes: first each picture column is
    /// blended down to the point the row crosses it, then the row is blended across those points. Upright
    /// that is exactly the bilinear filter; turned a little, the first pass follows the turn, which on a
    /// fluid's smooth picture cannot be told apart. Eight columns or pixels go at a time, with no gathers:
    /// the texels of eight neighbouring pixels lie in eight neighbouring words while the picture is
    /// enlarged. Further turned, each pixel is filtered on its own, which is slower.
    /// </remarks>
    public static void Stretch(ReadOnlySpan<uint> source, int width, int height, PixelFrame frame, Placement placement)
    {
        if (width < 1 || height < 1 || source.Length < width * height)
            throw new ArgumentException($"{source.Length} words are not a {width} x {height} picture", nameof(source));
        if (placement.IsFlat)
            return;
        // Texel coordinates s = u w - 1/2, t = v h - 1/2 at each pixel centre, as steps along x and y.
        var at = placement.PictureAt(new Vector2(0.5f, 0.5f));
        var right = placement.PictureAt(new Vector2(1.5f, 0.5f)) - at;
        var down = placement.PictureAt(new Vector2(0.5f, 1.5f)) - at;
        var map = new Map(at.X * width - 0.5f, right.X * width, down.X * width, at.Y * height - 0.5f, right.Y * height, down.Y * height, width, height);
        var twoPass = MathF.Abs(map.TAlongX) <= MathF.Abs(map.SAlongX) * MostTurnInTwo && map.SAlongX != 0f;
        // The crossings of one row, with room for eight words read past the last column.
        if (twoPass && (s_crossing is null || s_crossing.Length < width + 8))
            s_crossing = new uint[width + 8];
        var crossing = s_crossing;
        fixed (uint* picture = source)
        fixed (uint* crossed = crossing)
        {
            for (var y = 0; y < frame.Height; y++)
            {
                // The row's pixels on the picture: where u and v (linear along the row) are in [0, 1).
                var (first, end) = Within(at.X + y * down.X, right.X, frame.Width);
                var (first2, end2) = Within(at.Y + y * down.Y, right.Y, frame.Width);
                first = Math.Max(first, first2);
                end = Math.Min(end, end2);
                if (first >= end)
                    continue;
                var row = frame.Pixels + (nint)y * frame.Stride;
                if (twoPass)
                    StretchRowInTwo(picture, map, crossed, row, y, first, end);
                else
                    StretchRowByPixel(picture, map, row, y, first, end);
            }
        }
    }

    /// <summary>The pixels x in [0, count) where <paramref name="start"/> + x <paramref name="step"/> lies in [0, 1).</summary>
    private static (int First, int End) Within(float start, float step, int count)
    {
        if (step == 0f)
            return start >= 0f && start < 1f ? (0, count) : (0, 0);
        // Solved for x, then checked pixel by pixel at the ends, where rounding decides.
        var a = -start / step;
        var b = (1f - start) / step;
        var (low, high) = step > 0f ? (a, b) : (b, a);
        var first = (int)Math.Clamp(MathF.Floor(low), 0f, count);
        var end = (int)Math.Clamp(MathF.Ceiling(high) + 1f, 0f, count);
        bool On(int x) { var value = start + x * step; return value >= 0f && value < 1f; }
        while (first < end && !On(first))
            first++;
        while (end > first && !On(end - 1))
            end--;
        return (first, end);
    }

    /// <summary>Texel coordinates as an affine function of the pixel, and the picture's size.</summary>
    private readonly record struct Map(float S, float SAlongX, float SAlongY, float T, float TAlongX, float TAlongY, int Width, int Height);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (int Low, int High, uint Weight) Taps(float coordinate, int last)
    {
        var c = Math.Clamp(coordinate, 0f, last);
        var low = (int)c;
        return (low, Math.Min(low + 1, last), (uint)(int)((c - low) * WeightOne + 0.5f));
    }

    private static void StretchRowByPixel(uint* picture, Map map, uint* row, int y, int first, int end)
    {
        float s0 = map.S + y * map.SAlongY, t0 = map.T + y * map.TAlongY;
        for (var x = first; x < end; x++)
        {
            var (i0, i1, across) = Taps(s0 + x * map.SAlongX, map.Width - 1);
            var (j0, j1, downward) = Taps(t0 + x * map.TAlongX, map.Height - 1);
            uint* upper = picture + (nint)j0 * map.Width, lower = picture + (nint)j1 * map.Width;
            row[x] = Blend(Blend(upper[i0], upper[i1], across), Blend(lower[i0], lower[i1], across), downward);
        }
    }

    private static void StretchRowInTwo(uint* picture, Map map, uint* crossed, uint* row, int y, int first, int end)
    {
        int lastColumn = map.Width - 1, lastRow = map.Height - 1;
        var s0 = map.S + y * map.SAlongY;
        // Along the row s runs one way: the columns it reads lie between its two ends.
        var sFirst = s0 + first * map.SAlongX;
        var sLast = s0 + (end - 1) * map.SAlongX;
        var columnLow = Math.Clamp((int)MathF.Floor(MathF.Min(sFirst, sLast)), 0, lastColumn);
        var columnHigh = Math.Clamp((int)MathF.Floor(MathF.Max(sFirst, sLast)) + 1, 0, lastColumn);

        // Pass one: where the row crosses picture column i, t = t0 + i step (x solved from s = i).
        var step = map.TAlongX / map.SAlongX;
        var t0 = map.T + y * map.TAlongY - (map.S + y * map.SAlongY) * step;
        var i = columnLow;
        // Eight columns then read four neighbouring picture rows at most.
        if (Avx2.IsSupported && MathF.Abs(step) * 7f < 2f)
        {
            var lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f) * step;
            var tMax = Vector256.Create((float)lastRow);
            var scale = Vector256.Create((float)WeightOne);
            var half = Vector256.Create(0.5f);
            var lowLane = step >= 0f ? 0 : 7;
            for (; i + 8 <= columnHigh + 1; i += 8)
            {
                var tStart = t0 + i * step;
                var t = Avx.Min(Avx.Max(Vector256.Create(tStart) + lanes, Vector256<float>.Zero), tMax);
                var tFloor = Avx.RoundToNegativeInfinity(t);
                var lowest = (int)Math.Clamp(tStart + lowLane * step, 0f, lastRow);
                // Which of the rows from the lowest each column starts at: 0, 1 or 2.
                var above = Avx.ConvertToVector256Int32WithTruncation(tFloor) - Vector256.Create(lowest);
                var r0 = Vector256.Load(picture + (nint)lowest * map.Width + i);
                var r1 = Vector256.Load(picture + (nint)Math.Min(lowest + 1, lastRow) * map.Width + i);
                var r2 = Vector256.Load(picture + (nint)Math.Min(lowest + 2, lastRow) * map.Width + i);
                var r3 = Vector256.Load(picture + (nint)Math.Min(lowest + 3, lastRow) * map.Width + i);
                var atFirst = Vector256.Equals(above, Vector256<int>.Zero).AsUInt32();
                var atNext = Vector256.Equals(above, Vector256<int>.One).AsUInt32();
                var upper = Vector256.ConditionalSelect(atFirst, r0, Vector256.ConditionalSelect(atNext, r1, r2));
                var lower = Vector256.ConditionalSelect(atFirst, r1, Vector256.ConditionalSelect(atNext, r2, r3));
                var weight = Avx.ConvertToVector256Int32WithTruncation(Avx.Multiply(t - tFloor, scale) + half).AsUInt32();
                Blend(upper, lower, weight).Store(crossed + i);
            }
        }
        CrossColumns(picture, map, crossed, t0, step, i, columnHigh + 1);

        // Pass two: the row blended across the crossings.
        var x = first;
        var along = map.SAlongX;
        // Eight pixels then read at most eight neighbouring crossings (the picture is enlarged).
        if (Avx2.IsSupported && MathF.Abs(along) * 7f < 6f)
        {
            var lanes = Vector256.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f) * along;
            var sMax = Vector256.Create((float)lastColumn);
            var columnMax = Vector256.Create(lastColumn);
            var scale = Vector256.Create((float)WeightOne);
            var half = Vector256.Create(0.5f);
            // The lane that reads the lowest crossing: the first while s grows along the row, else the last.
            var lowLane = along >= 0f ? 0 : 7;
            for (; x + 8 <= end; x += 8)
            {
                var sStart = s0 + x * along;
                // Clamped first, so the conversions see only values in [0, last column].
                var s = Avx.Min(Avx.Max(Vector256.Create(sStart) + lanes, Vector256<float>.Zero), sMax);
                var sFloor = Avx.RoundToNegativeInfinity(s);
                var i0 = Avx.ConvertToVector256Int32WithTruncation(sFloor);
                var i1 = Avx2.Min(i0 + Vector256<int>.One, columnMax);
                var low = (int)Math.Clamp(sStart + lowLane * along, 0f, lastColumn);
                var offset = Vector256.Create(low);
                // The eight pixels' texels lie in the eight words from the lowest: picked out in place.
                var words = Vector256.Load(crossed + low);
                var left = Avx2.PermuteVar8x32(words, (i0 - offset).AsUInt32());
                var rightWords = Avx2.PermuteVar8x32(words, (i1 - offset).AsUInt32());
                var weight = Avx.ConvertToVector256Int32WithTruncation(Avx.Multiply(s - sFloor, scale) + half).AsUInt32();
                Blend(left, rightWords, weight).Store(row + x);
            }
        }
        CrossRow(crossed, map, row, s0, x, end);
    }

    private static void CrossColumns(uint* picture, Map map, uint* crossed, float t0, float step, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var (j0, j1, weight) = Taps(t0 + i * step, map.Height - 1);
            crossed[i] = Blend(picture[(nint)j0 * map.Width + i], picture[(nint)j1 * map.Width + i], weight);
        }
    }

    private static void CrossRow(uint* crossed, Map map, uint* row, float s0, int from, int to)
    {
        for (var x = from; x < to; x++)
        {
            var (i0, i1, weight) = Taps(s0 + x * map.SAlongX, map.Width - 1);
            row[x] = Blend(crossed[i0], crossed[i1], weight);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<uint> Blend(Vector256<uint> a, Vector256<uint> b, Vector256<uint> weight)
    {
        // The weight in both 16-bit halves of each word: a 16-bit multiply then serves two bytes at once.
        var w = (weight | Vector256.ShiftLeft(weight, 16)).AsUInt16();
        var rest = Vector256.Create((ushort)WeightOne) - w;
        var pairs = Vector256.Create(0x00FF00FFu);
        var round = Vector256.Create((ushort)0x80);
        var redBlue = Vector256.ShiftRightLogical((a & pairs).AsUInt16() * rest + (b & pairs).AsUInt16() * w + round, 8).AsUInt32();
        var greenAlpha = ((Vector256.ShiftRightLogical(a, 8) & pairs).AsUInt16() * rest + (Vector256.ShiftRightLogical(b, 8) & pairs).AsUInt16() * w + round).AsUInt32();
        return redBlue | (greenAlpha & ~pairs);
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
