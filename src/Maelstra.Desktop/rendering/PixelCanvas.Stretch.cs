using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Maelstra.Desktop.Window;
using Maelstra.Platform.Compute;

namespace Maelstra.Desktop.Rendering;

internal static unsafe partial class PixelCanvas
{
    /// <summary>
    /// The tangent of the most a picture may be turned and still be drawn in two passes: 10 degrees,
    /// past the built-in view's sway. Further turned, the two passes' footprint leans visibly away from
    /// the bilinear filter's square where neighbouring texels differ sharply.
    /// </summary>
    private const float MostTurnInTwo = 0.1763f;

    /// <summary>Words read past the last one a vector pass blends: scratch rows carry this much room.</summary>
    private const int ReadPast = 16;

    /// <summary>
    /// Frames of at least this many bytes (a 4K one is 33 MB) are written past the caches, which they
    /// would only flush on the way: writing them straight to memory saves reading each line in first.
    /// </summary>
    private const long StreamFrom = 24L << 20;

    /// <summary>
    /// Draws <paramref name="source"/> (<paramref name="width"/> x <paramref name="height"/> words,
    /// first row first) where <paramref name="placement"/> puts it, with a linear filter: texel centres
    /// at half steps, edges clamped. Only the pixels whose centres lie on the picture are written.
    /// </summary>
    /// <remarks>
    /// Turned by up to 10 degrees, a window row is drawn in two passes: first each picture column is
    /// blended down to the point the row crosses it, then the row is blended across those points. Upright
    /// the order turns round: each picture row is blended across the window once, and the window rows
    /// between the same two picture rows blend those two straight down. Either way that is the bilinear
    /// filter; turned a little, the first pass follows the turn, which on a fluid's smooth picture cannot
    /// be told apart. Sixteen (AVX-512) or eight (AVX2) columns or pixels go at a time, with no gathers:
    /// the texels of neighbouring pixels lie in as many neighbouring words while the picture is enlarged.
    /// Every width computes each coordinate as the scalar loop does, so all give the same pixels.
    /// Further turned, each pixel is filtered on its own, which is slower.
    /// </remarks>
    public static void Stretch(ReadOnlySpan<uint> source, int width, int height, PixelFrame frame, Placement placement)
        => Stretch(source, width, height, frame, placement, null, 1, Lanes.Widest);

    /// <summary>
    /// As <see cref="Stretch(ReadOnlySpan{uint}, int, int, PixelFrame, Placement)"/>, the window's rows
    /// split into <paramref name="bands"/> over <paramref name="pool"/> when one is given, at most
    /// <paramref name="lanes"/> pixels at a time (16, 8, or 1 for the scalar loops).
    /// </summary>
    internal static void Stretch(ReadOnlySpan<uint> source, int width, int height, PixelFrame frame, Placement placement, WorkerPool? pool, int bands, int lanes)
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
        var way = map.TAlongX == 0f && map.SAlongY == 0f && map.SAlongX != 0f ? Way.Upright
            : MathF.Abs(map.TAlongX) <= MathF.Abs(map.SAlongX) * MostTurnInTwo && map.SAlongX != 0f ? Way.InTwo
            : Way.ByPixel;
        fixed (uint* picture = source)
        {
            var rows = s_rows ??= new StretchRows();
            rows.Set(picture, map, frame, at, right, down, way, lanes, (long)frame.Stride * frame.Height * sizeof(uint) >= StreamFrom);
            try
            {
                if (pool is null || bands < 2)
                    rows.Run(0, frame.Height, 0);
                else
                    pool.Run(rows, bands, frame.Height, 0, frame.Height);
            }
            finally
            {
                rows.Set(null, map, default, at, right, down, way, lanes, false);
            }
        }
    }

    [ThreadStatic]
    private static StretchRows? s_rows;

    // Scratch rows of each thread that draws: the crossings of a row, a picture row with room read past
    // its end, and two picture rows blended across the window.
    [ThreadStatic]
    private static uint[]? s_crossing;

    [ThreadStatic]
    private static uint[]? s_texels;

    [ThreadStatic]
    private static uint[]? s_acrossA;

    [ThreadStatic]
    private static uint[]? s_acrossB;

    private enum Way
    {
        Upright,
        InTwo,
        ByPixel,
    }

    /// <summary>The widest blends the processor runs at full speed, and the knob that narrows them.</summary>
    internal static class Lanes
    {
        /// <summary>16 where the processor has AVX-512, else 8 where it has AVX2, else 1.</summary>
        public static int Widest => Wide.IsSupported ? 16 : Narrow.IsSupported ? 8 : 1;
    }

    private static uint[] Scratch(ref uint[]? words, int count)
    {
        if (words is null || words.Length < count)
            words = new uint[count];
        return words;
    }

    /// <summary>One stretch's rows, run by whichever threads take a band of them.</summary>
    private sealed class StretchRows : IRowJob
    {
        private uint* _picture;
        private Map _map;
        private PixelFrame _frame;
        private Vector2 _at, _right, _down;
        private Way _way;
        private int _lanes;
        private bool _stream;

        public void Set(uint* picture, Map map, PixelFrame frame, Vector2 at, Vector2 right, Vector2 down, Way way, int lanes, bool stream)
        {
            _picture = picture;
            (_map, _frame, _at, _right, _down, _way, _lanes, _stream) = (map, frame, at, right, down, way, lanes, stream);
        }

        public void Run(int y0, int y1, int worker)
        {
            Draw(y0, y1);
            // Streamed stores are ordered after the rest only by a fence: the frame is shown after this.
            if (_stream && Sse.IsSupported)
                Sse.StoreFence();
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Draw(int y0, int y1)
        {
            if (_way == Way.Upright)
            {
                Upright(y0, y1);
                return;
            }
            var crossing = _way == Way.InTwo ? Scratch(ref s_crossing, _map.Width + ReadPast) : null;
            fixed (uint* crossed = crossing)
            {
                for (var y = y0; y < y1; y++)
                {
                    var (first, end) = RowOnPicture(y);
                    if (first >= end)
                        continue;
                    var row = _frame.Pixels + (nint)y * _frame.Stride;
                    if (_way == Way.InTwo)
                        StretchRowInTwo(_picture, _map, crossed, row, y, first, end, _lanes, _stream);
                    else
                        StretchRowByPixel(_picture, _map, row, y, first, end);
                }
            }
        }

        /// <summary>The row's pixels on the picture: where u and v (linear along the row) are in [0, 1).</summary>
        private (int First, int End) RowOnPicture(int y)
        {
            var (first, end) = Within(_at.X + y * _down.X, _right.X, _frame.Width);
            var (first2, end2) = Within(_at.Y + y * _down.Y, _right.Y, _frame.Width);
            return (Math.Max(first, first2), Math.Min(end, end2));
        }

        /// <summary>
        /// Upright, s follows x alone and t follows y alone: a picture row blended across the window
        /// serves every window row between it and its neighbour, so each is blended once a band.
        /// </summary>
        private void Upright(int y0, int y1)
        {
            var map = _map;
            var width = _frame.Width;
            var texels = Scratch(ref s_texels, map.Width + ReadPast);
            var acrossA = Scratch(ref s_acrossA, width + ReadPast);
            var acrossB = Scratch(ref s_acrossB, width + ReadPast);
            int rowA = -1, rowB = -1;
            fixed (uint* words = texels)
            fixed (uint* a = acrossA)
            fixed (uint* b = acrossB)
            {
                for (var y = y0; y < y1; y++)
                {
                    var (first, end) = RowOnPicture(y);
                    if (first >= end)
                        continue;
                    var (j0, j1, weight) = Taps(map.T + y * map.TAlongY, map.Height - 1);
                    // Each picture row blended across lands where the other one needed is not.
                    uint* upper = j0 == rowA ? a : j0 == rowB ? b : null;
                    uint* lower = j1 == rowA ? a : j1 == rowB ? b : null;
                    if (upper is null)
                    {
                        var into = lower == a ? b : a;
                        AcrossPictureRow(j0, words, into, first, end);
                        if (into == a) rowA = j0; else rowB = j0;
                        upper = into;
                    }
                    if (lower is null && j1 == j0)
                        lower = upper;
                    if (lower is null)
                    {
                        var into = upper == a ? b : a;
                        AcrossPictureRow(j1, words, into, first, end);
                        if (into == a) rowA = j1; else rowB = j1;
                        lower = into;
                    }
                    BlendRows(upper, lower, weight, _frame.Pixels + (nint)y * _frame.Stride, first, end, _lanes, _stream);
                }
            }
        }

        private void AcrossPictureRow(int j, uint* words, uint* into, int first, int end)
        {
            // Copied out first so the vector pass may read past the row's last texel.
            new ReadOnlySpan<uint>(_picture + (nint)j * _map.Width, _map.Width).CopyTo(new Span<uint>(words, _map.Width));
            BlendAcross(words, _map, into, _map.S, first, end, _lanes, stream: false);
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

    private static void StretchRowInTwo(uint* picture, Map map, uint* crossed, uint* row, int y, int first, int end, int lanes, bool stream)
    {
        int lastColumn = map.Width - 1;
        var s0 = map.S + y * map.SAlongY;
        // Along the row s runs one way: the columns it reads lie between its two ends.
        var sFirst = s0 + first * map.SAlongX;
        var sLast = s0 + (end - 1) * map.SAlongX;
        var columnLow = Math.Clamp((int)MathF.Floor(MathF.Min(sFirst, sLast)), 0, lastColumn);
        var columnHigh = Math.Clamp((int)MathF.Floor(MathF.Max(sFirst, sLast)) + 1, 0, lastColumn);

        // Pass one: where the row crosses picture column i, t = t0 + i step (x solved from s = i).
        var step = map.TAlongX / map.SAlongX;
        var t0 = map.T + y * map.TAlongY - (map.S + y * map.SAlongY) * step;
        CrossColumns(picture, map, crossed, t0, step, columnLow, columnHigh + 1, lanes);

        // Pass two: the row blended across the crossings.
        BlendAcross(crossed, map, row, s0, first, end, lanes, stream);
    }

    /// <summary>Columns [from, to) of the picture blended down to t = t0 + i step, into <paramref name="crossed"/>.</summary>
    private static void CrossColumns(uint* picture, Map map, uint* crossed, float t0, float step, int from, int to, int lanes)
    {
        var i = from;
        if (lanes >= 16 && Wide.IsSupported)
            i = Wide.CrossColumns(picture, map, crossed, t0, step, i, to);
        if (lanes >= 8 && Narrow.IsSupported)
            i = Narrow.CrossColumns(picture, map, crossed, t0, step, i, to);
        for (; i < to; i++)
        {
            var (j0, j1, weight) = Taps(t0 + i * step, map.Height - 1);
            crossed[i] = Blend(picture[(nint)j0 * map.Width + i], picture[(nint)j1 * map.Width + i], weight);
        }
    }

    /// <summary>
    /// Pixels [from, to) of a window row blended across <paramref name="words"/> (one word per picture
    /// column, with room read past the last) at s = s0 + x along; <paramref name="stream"/> where the
    /// row is a big frame's.
    /// </summary>
    private static void BlendAcross(uint* words, Map map, uint* row, float s0, int from, int to, int lanes, bool stream)
    {
        var x = from;
        if (lanes >= 16 && Wide.IsSupported)
            x = Wide.BlendAcross(words, map, row, s0, x, to, stream);
        if (lanes >= 8 && Narrow.IsSupported)
            x = Narrow.BlendAcross(words, map, row, s0, x, to, stream);
        for (; x < to; x++)
        {
            var (i0, i1, weight) = Taps(s0 + x * map.SAlongX, map.Width - 1);
            row[x] = Blend(words[i0], words[i1], weight);
        }
    }

    /// <summary>Pixels [from, to) of <paramref name="row"/>: <paramref name="upper"/> toward <paramref name="lower"/> by one weight.</summary>
    private static void BlendRows(uint* upper, uint* lower, uint weight, uint* row, int from, int to, int lanes, bool stream)
    {
        var x = from;
        if (lanes >= 16 && Wide.IsSupported)
            x = Wide.BlendRows(upper, lower, weight, row, x, to, stream);
        if (lanes >= 8 && Narrow.IsSupported)
            x = Narrow.BlendRows(upper, lower, weight, row, x, to, stream);
        for (; x < to; x++)
            row[x] = Blend(upper[x], lower[x], weight);
    }
}
