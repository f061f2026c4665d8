using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Maelstra.Desktop.Rendering;

/// <remarks>
/// The stretch's vector passes, 16 lanes (AVX-512) and 8 (AVX2). Each computes a lane's coordinate
/// from its own column or pixel index, start + index x step, as the scalar loop does, so a row comes
/// out the same whichever width drew which part of it. Each returns where it stopped; the next
/// narrower pass, then the scalar loop, finish the row. They are compiled fully optimised at once:
/// code for AVX-512 is not precompiled, and tiering it up later would cost a paused wallpaper CPU.
/// </remarks>
internal static unsafe partial class PixelCanvas
{
    /// <summary>
    /// The columns a window row's pixels [x, to) read, a column's margin either side for rounding:
    /// the range a blend across splits first.
    /// </summary>
    private static (int From, int Through) ColumnsRead(Map map, float s0, int x, int to)
    {
        var lastColumn = map.Width - 1;
        var sFrom = s0 + x * map.SAlongX;
        var sTo = s0 + (to - 1) * map.SAlongX;
        return (Math.Clamp((int)MathF.Floor(MathF.Min(sFrom, sTo)) - 1, 0, lastColumn),
            Math.Clamp((int)MathF.Floor(MathF.Max(sFrom, sTo)) + 1, 0, lastColumn));
    }

    [ThreadStatic]
    private static uint[]? s_split;

    /// <summary>
    /// This thread's four rows of a picture row split for a one-multiply blend, a word per column in
    /// each: per pair of bytes, the column's byte times 256 plus the rounding half, and the step to the
    /// next column's byte (none past the last split), in 16-bit halves. The blend a (256 - w) + b w
    /// + 128 is then 256 a + 128 + (b - a) w, the same number, which never leaves 16 bits, so wrapping
    /// in between changes nothing. Pinned, so they stay where these pointers say.
    /// </summary>
    private static uint* SplitRows(int width, out int stride)
    {
        stride = width + ReadPast + 16;
        var rows = s_split;
        if (rows is null || rows.Length < 4 * stride)
            s_split = rows = GC.AllocateArray<uint>(4 * stride, pinned: true);
        return (uint*)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(rows));
    }

    /// <summary>Sixteen at a time: Zen 4 and 5 and recent Intel cores run AVX-512 at full width.</summary>
    private static class Wide
    {
        public static bool IsSupported => Vector512.IsHardwareAccelerated && Avx512F.IsSupported && Avx512BW.IsSupported;

        private static Vector512<int> Steps => Vector512.Create(0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int CrossColumns(uint* picture, Map map, uint* crossed, float t0, float step, int i, int to)
        {
            // Sixteen columns then read five neighbouring picture rows at most; the margin is rounding's.
            if (MathF.Abs(step) * 15f >= 2.99f)
                return i;
            var lastRow = map.Height - 1;
            var tMax = Vector512.Create((float)lastRow);
            var scale = Vector512.Create((float)WeightOne);
            var half = Vector512.Create(0.5f);
            var start = Vector512.Create(t0);
            var along = Vector512.Create(step);
            var rising = step >= 0f;
            for (; i + 16 <= to; i += 16)
            {
                var columns = Avx512F.ConvertToVector512Single(Vector512.Create(i) + Steps);
                var t = Avx512F.Min(Avx512F.Max(start + columns * along, Vector512<float>.Zero), tMax);
                var tFloor = Vector512.Floor(t);
                var rows = Avx512F.ConvertToVector512Int32WithTruncation(tFloor);
                var lowest = rising ? rows.ToScalar() : rows.GetElement(15);
                // Which of the rows from the lowest each column starts at: 0 to 3.
                var above = rows - Vector512.Create(lowest);
                var r0 = Vector512.Load(picture + (nint)lowest * map.Width + i);
                var r1 = Vector512.Load(picture + (nint)Math.Min(lowest + 1, lastRow) * map.Width + i);
                var r2 = Vector512.Load(picture + (nint)Math.Min(lowest + 2, lastRow) * map.Width + i);
                var r3 = Vector512.Load(picture + (nint)Math.Min(lowest + 3, lastRow) * map.Width + i);
                var r4 = Vector512.Load(picture + (nint)Math.Min(lowest + 4, lastRow) * map.Width + i);
                var at0 = Vector512.Equals(above, Vector512<int>.Zero).AsUInt32();
                var at1 = Vector512.Equals(above, Vector512<int>.One).AsUInt32();
                var at2 = Vector512.Equals(above, Vector512.Create(2)).AsUInt32();
                var upper = Vector512.ConditionalSelect(at0, r0, Vector512.ConditionalSelect(at1, r1, Vector512.ConditionalSelect(at2, r2, r3)));
                var lower = Vector512.ConditionalSelect(at0, r1, Vector512.ConditionalSelect(at1, r2, Vector512.ConditionalSelect(at2, r3, r4)));
                var weight = Avx512F.ConvertToVector512Int32WithTruncation((t - tFloor) * scale + half).AsUInt32();
                Blend(upper, lower, weight).Store(crossed + i);
            }
            return i;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int BlendAcross(uint* words, Map map, uint* row, float s0, int x, int to, bool stream)
        {
            // Sixteen pixels then read at most sixteen neighbouring words (the picture is enlarged).
            var step = map.SAlongX;
            if (MathF.Abs(step) * 15f >= 13.99f || x + 16 > to)
                return x;
            var lastColumn = map.Width - 1;
            var (from, through) = ColumnsRead(map, s0, x, to);
            var redBlue = SplitRows(map.Width, out var stride);
            uint* redBlueTo = redBlue + stride, greenAlpha = redBlue + 2 * stride, greenAlphaTo = redBlue + 3 * stride;
            Split(words, from, through, redBlue, redBlueTo, greenAlpha, greenAlphaTo);

            var sMax = Vector512.Create((float)lastColumn);
            var scale = Vector512.Create((float)WeightOne);
            var half = Vector512.Create(0.5f);
            var start = Vector512.Create(s0);
            var along = Vector512.Create(step);
            var highBytes = Vector512.Create(0xFF00FF00u);
            // The lane that reads the lowest word: the first while s grows along the row, else the last.
            var rising = step >= 0f;
            // Pixel indices as floats, counted up sixteen at a time: exact, as whole numbers this small are.
            var pixels = Avx512F.ConvertToVector512Single(Vector512.Create(x) + Steps);
            var sixteen = Vector512.Create(16f);
            for (; x + 16 <= to; x += 16, pixels += sixteen)
            {
                // Clamped first, so the conversions see only values in [0, last column].
                var s = Avx512F.Min(Avx512F.Max(start + pixels * along, Vector512<float>.Zero), sMax);
                var sFloor = Vector512.Floor(s);
                var i0 = Avx512F.ConvertToVector512Int32WithTruncation(sFloor);
                // The lowest lane's own column: the same number the scalar loop computes for that pixel.
                var low = rising ? i0.ToScalar() : i0.GetElement(15);
                // The sixteen pixels' columns lie in the sixteen words from the lowest: picked out in place.
                var index = (i0 - Vector512.Create(low)).AsUInt32();
                var weight = Avx512F.ConvertToVector512Int32WithTruncation((s - sFloor) * scale + half).AsUInt32();
                var w = (weight | Vector512.ShiftLeft(weight, 16)).AsUInt16();
                var rb = Avx512F.PermuteVar16x32(Vector512.Load(redBlue + low), index).AsUInt16()
                    + Avx512F.PermuteVar16x32(Vector512.Load(redBlueTo + low), index).AsUInt16() * w;
                var ga = Avx512F.PermuteVar16x32(Vector512.Load(greenAlpha + low), index).AsUInt16()
                    + Avx512F.PermuteVar16x32(Vector512.Load(greenAlphaTo + low), index).AsUInt16() * w;
                Put(Vector512.ShiftRightLogical(rb, 8).AsUInt32() | (ga.AsUInt32() & highBytes), row + x, stream);
            }
            return x;
        }

        /// <summary>Columns [from, through] of <paramref name="words"/> split for the blend across (see <see cref="SplitRows"/>).</summary>
        private static void Split(uint* words, int from, int through, uint* redBlue, uint* redBlueTo, uint* greenAlpha, uint* greenAlphaTo)
        {
            var pairs = Vector512.Create(0x00FF00FFu);
            var round = Vector512.Create(0x00800080u);
            for (var i = from; i <= through; i += 16)
            {
                var c = Vector512.Load(words + i);
                var n = Vector512.Load(words + i + 1);
                (Vector512.ShiftLeft(c & pairs, 8) + round).Store(redBlue + i);
                ((n & pairs).AsUInt16() - (c & pairs).AsUInt16()).AsUInt32().Store(redBlueTo + i);
                ((c & ~pairs) + round).Store(greenAlpha + i);
                ((Vector512.ShiftRightLogical(n, 8) & pairs).AsUInt16() - (Vector512.ShiftRightLogical(c, 8) & pairs).AsUInt16()).AsUInt32().Store(greenAlphaTo + i);
            }
            redBlueTo[through] = 0;
            greenAlphaTo[through] = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int BlendRows(uint* upper, uint* lower, uint weight, uint* row, int x, int to, bool stream)
        {
            var w = Vector512.Create(weight);
            for (; x + 16 <= to; x += 16)
                Put(Blend(Vector512.Load(upper + x), Vector512.Load(lower + x), w), row + x, stream);
            return x;
        }

        /// <summary>Stores sixteen pixels, past the caches where asked and the place is aligned for it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Put(Vector512<uint> value, uint* at, bool stream)
        {
            if (stream && ((nint)at & 63) == 0)
                Avx512F.StoreAlignedNonTemporal(at, value);
            else
                value.Store(at);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector512<uint> Blend(Vector512<uint> a, Vector512<uint> b, Vector512<uint> weight)
        {
            // The weight in both 16-bit halves of each word: a 16-bit multiply then serves two bytes at once.
            var w = (weight | Vector512.ShiftLeft(weight, 16)).AsUInt16();
            var rest = Vector512.Create((ushort)WeightOne) - w;
            var pairs = Vector512.Create(0x00FF00FFu);
            var round = Vector512.Create((ushort)0x80);
            var redBlue = Vector512.ShiftRightLogical((a & pairs).AsUInt16() * rest + (b & pairs).AsUInt16() * w + round, 8).AsUInt32();
            var greenAlpha = ((Vector512.ShiftRightLogical(a, 8) & pairs).AsUInt16() * rest + (Vector512.ShiftRightLogical(b, 8) & pairs).AsUInt16() * w + round).AsUInt32();
            return redBlue | (greenAlpha & ~pairs);
        }
    }

    /// <summary>Eight at a time, where the processor has AVX2 but not AVX-512.</summary>
    private static class Narrow
    {
        public static bool IsSupported => Avx2.IsSupported;

        private static Vector256<int> Steps => Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int CrossColumns(uint* picture, Map map, uint* crossed, float t0, float step, int i, int to)
        {
            // Eight columns then read four neighbouring picture rows at most; the margin is rounding's.
            if (MathF.Abs(step) * 7f >= 1.99f)
                return i;
            var lastRow = map.Height - 1;
            var tMax = Vector256.Create((float)lastRow);
            var scale = Vector256.Create((float)WeightOne);
            var half = Vector256.Create(0.5f);
            var start = Vector256.Create(t0);
            var along = Vector256.Create(step);
            var rising = step >= 0f;
            for (; i + 8 <= to; i += 8)
            {
                var columns = Avx.ConvertToVector256Single(Vector256.Create(i) + Steps);
                var t = Avx.Min(Avx.Max(start + columns * along, Vector256<float>.Zero), tMax);
                var tFloor = Avx.RoundToNegativeInfinity(t);
                var rows = Avx.ConvertToVector256Int32WithTruncation(tFloor);
                var lowest = rising ? rows.ToScalar() : rows.GetElement(7);
                // Which of the rows from the lowest each column starts at: 0, 1 or 2.
                var above = rows - Vector256.Create(lowest);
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
            return i;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int BlendAcross(uint* words, Map map, uint* row, float s0, int x, int to, bool stream)
        {
            // Eight pixels then read at most eight neighbouring words (the picture is enlarged).
            var step = map.SAlongX;
            if (MathF.Abs(step) * 7f >= 5.99f || x + 8 > to)
                return x;
            var lastColumn = map.Width - 1;
            var (from, through) = ColumnsRead(map, s0, x, to);
            var redBlue = SplitRows(map.Width, out var stride);
            uint* redBlueTo = redBlue + stride, greenAlpha = redBlue + 2 * stride, greenAlphaTo = redBlue + 3 * stride;
            Split(words, from, through, redBlue, redBlueTo, greenAlpha, greenAlphaTo);

            var sMax = Vector256.Create((float)lastColumn);
            var scale = Vector256.Create((float)WeightOne);
            var half = Vector256.Create(0.5f);
            var start = Vector256.Create(s0);
            var along = Vector256.Create(step);
            var highBytes = Vector256.Create(0xFF00FF00u);
            var rising = step >= 0f;
            var pixels = Avx.ConvertToVector256Single(Vector256.Create(x) + Steps);
            var eight = Vector256.Create(8f);
            for (; x + 8 <= to; x += 8, pixels += eight)
            {
                var s = Avx.Min(Avx.Max(start + pixels * along, Vector256<float>.Zero), sMax);
                var sFloor = Avx.RoundToNegativeInfinity(s);
                var i0 = Avx.ConvertToVector256Int32WithTruncation(sFloor);
                var low = rising ? i0.ToScalar() : i0.GetElement(7);
                var index = (i0 - Vector256.Create(low)).AsUInt32();
                var weight = Avx.ConvertToVector256Int32WithTruncation(Avx.Multiply(s - sFloor, scale) + half).AsUInt32();
                var w = (weight | Vector256.ShiftLeft(weight, 16)).AsUInt16();
                var rb = Avx2.PermuteVar8x32(Vector256.Load(redBlue + low), index).AsUInt16()
                    + Avx2.PermuteVar8x32(Vector256.Load(redBlueTo + low), index).AsUInt16() * w;
                var ga = Avx2.PermuteVar8x32(Vector256.Load(greenAlpha + low), index).AsUInt16()
                    + Avx2.PermuteVar8x32(Vector256.Load(greenAlphaTo + low), index).AsUInt16() * w;
                Put(Vector256.ShiftRightLogical(rb, 8).AsUInt32() | (ga.AsUInt32() & highBytes), row + x, stream);
            }
            return x;
        }

        /// <summary>Columns [from, through] of <paramref name="words"/> split for the blend across (see <see cref="SplitRows"/>).</summary>
        private static void Split(uint* words, int from, int through, uint* redBlue, uint* redBlueTo, uint* greenAlpha, uint* greenAlphaTo)
        {
            var pairs = Vector256.Create(0x00FF00FFu);
            var round = Vector256.Create(0x00800080u);
            for (var i = from; i <= through; i += 8)
            {
                var c = Vector256.Load(words + i);
                var n = Vector256.Load(words + i + 1);
                (Vector256.ShiftLeft(c & pairs, 8) + round).Store(redBlue + i);
                ((n & pairs).AsUInt16() - (c & pairs).AsUInt16()).AsUInt32().Store(redBlueTo + i);
                ((c & ~pairs) + round).Store(greenAlpha + i);
                ((Vector256.ShiftRightLogical(n, 8) & pairs).AsUInt16() - (Vector256.ShiftRightLogical(c, 8) & pairs).AsUInt16()).AsUInt32().Store(greenAlphaTo + i);
            }
            redBlueTo[through] = 0;
            greenAlphaTo[through] = 0;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static int BlendRows(uint* upper, uint* lower, uint weight, uint* row, int x, int to, bool stream)
        {
            var w = Vector256.Create(weight);
            for (; x + 8 <= to; x += 8)
                Put(Blend(Vector256.Load(upper + x), Vector256.Load(lower + x), w), row + x, stream);
            return x;
        }

        /// <summary>Stores eight pixels, past the caches where asked and the place is aligned for it.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Put(Vector256<uint> value, uint* at, bool stream)
        {
            if (stream && ((nint)at & 31) == 0)
                Avx.StoreAlignedNonTemporal(at, value);
            else
                value.Store(at);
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
    }
}
