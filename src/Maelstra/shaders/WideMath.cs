using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Maelstra.Shaders;

/// <summary>
/// Sixteen-wide (AVX-512) forms of <see cref="FluidMath"/>'s vector helpers: the same instructions at
/// twice the width, so they give the eight-wide forms' results bit for bit.
/// </summary>
internal static class WideMath
{
    /// <summary>Floats of a field row that one windowed sample loads: two vectors, what one two-table permute reads.</summary>
    public const int Span = 32;

    // The constants below are made in place rather than kept in static fields, so that the kernels'
    // loops carry no class-initialisation checks.

    /// <summary>Lane numbers 0 to 15, as floats.</summary>
    public static Vector512<float> Lanes
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Vector512.Create(0f, 1f, 2f, 3f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 11f, 12f, 13f, 14f, 15f);
    }

    /// <summary>Permute indices taking the x (even) or the y (odd) floats of sixteen interleaved pairs.</summary>
    private static Vector512<int> Evens
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Vector512.Create(0, 2, 4, 6, 8, 10, 12, 14, 16, 18, 20, 22, 24, 26, 28, 30);
    }

    private static Vector512<int> Odds
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Vector512.Create(1, 3, 5, 7, 9, 11, 13, 15, 17, 19, 21, 23, 25, 27, 29, 31);
    }

    /// <summary>Permute indices pairing sixteen x with sixteen y: pairs 0-7, then pairs 8-15.</summary>
    private static Vector512<int> LowPairs
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Vector512.Create(0, 16, 1, 17, 2, 18, 3, 19, 4, 20, 5, 21, 6, 22, 7, 23);
    }

    private static Vector512<int> HighPairs
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Vector512.Create(8, 24, 9, 25, 10, 26, 11, 27, 12, 28, 13, 29, 14, 30, 15, 31);
    }

    /// <summary>Component <paramref name="component"/> (0: x, 1: y) of the sixteen (x, y) pairs starting at <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe Vector512<float> LoadComponent(float* p, int component) =>
        Avx512F.PermuteVar16x32x2(Avx512F.LoadVector512(p), component == 0 ? Evens : Odds, Avx512F.LoadVector512(p + 16));

    /// <summary>Sixteen x and sixteen y stored as interleaved pairs at <paramref name="p"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void StorePairs(float* p, Vector512<float> x, Vector512<float> y)
    {
        Avx512F.Store(p, Avx512F.PermuteVar16x32x2(x, LowPairs, y));
        Avx512F.Store(p + 16, Avx512F.PermuteVar16x32x2(x, HighPairs, y));
    }

    /// <summary>Sixteen-wide form of <see cref="FluidMath.Bound(float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector512<float> Bound(Vector512<float> v)
    {
        v &= Avx512F.CompareEqual(v, v);
        v = Avx512F.Max(v, Vector512.Create(-FluidMath.ValueLimit));
        return Avx512F.Min(v, Vector512.Create(FluidMath.ValueLimit));
    }

    /// <summary>Sixteen-wide form of <see cref="FluidMath.ClampCoord(float, float)"/> (NaN maps to 0, as maxps does).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector512<float> ClampCoord(Vector512<float> x, Vector512<float> hi) =>
        Avx512F.Min(Avx512F.Max(x, Vector512<float>.Zero), hi);

    /// <summary>Sixteen-wide form of <see cref="FluidMath.Lerp(float, float, float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector512<float> Lerp(Vector512<float> a, Vector512<float> b, Vector512<float> t) =>
        Avx512F.FusedMultiplyAdd(t, b - a, a);

    /// <summary>
    /// Sixteen floats of a row at the offsets <paramref name="index"/> (relative to <paramref name="row"/>,
    /// all below <see cref="Span"/>), by one permute of two contiguous loads.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe Vector512<float> Pick(float* row, Vector512<int> index) =>
        Avx512F.PermuteVar16x32x2(Avx512F.LoadVector512(row), index, Avx512F.LoadVector512(row + 16));

    /// <summary>Whether every lane of <paramref name="offsets"/> lies in [0, <paramref name="limit"/>].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool AllWithin(Vector512<int> offsets, uint limit) =>
        Vector512.LessThanOrEqualAll(offsets.AsUInt32(), Vector512.Create(limit));

    /// <summary>Sixteen floats at <paramref name="index"/> by two eight-wide gathers (AVX-512 gathers have no managed form).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe Vector512<float> Gather(float* field, Vector512<int> index) =>
        Vector512.Create(Avx2.GatherVector256(field, index.GetLower(), 4), Avx2.GatherVector256(field, index.GetUpper(), 4));

    /// <summary>Clamp bounds and sizes of a sampled grid at sixteen lanes, prepared once per dispatch.</summary>
    public readonly struct Grid
    {
        public readonly Vector512<float> MaxX;
        public readonly Vector512<float> MaxY;
        public readonly Vector512<int> LastX;
        public readonly Vector512<int> LastY;
        public readonly int Width;
        public readonly int LastRow;

        /// <summary>Last start of a <see cref="Span"/> of floats inside a row; below 0 when rows are narrower.</summary>
        public readonly int SpanEnd;

        /// <summary>The eight-wide form, for the lanes that take gathers.</summary>
        public readonly FluidMath.GridVectors Narrow;

        public Grid(int width, int height)
        {
            MaxX = Vector512.Create((float)(width - 1));
            MaxY = Vector512.Create((float)(height - 1));
            LastX = Vector512.Create(width - 1);
            LastY = Vector512.Create(height - 1);
            Width = width;
            LastRow = height - 1;
            SpanEnd = width >= Span ? width - Span : -1;
            Narrow = new FluidMath.GridVectors(width, height);
        }
    }

    /// <summary>
    /// Sixteen bilinear samples of component <paramref name="component"/> of a field with 1 &lt;&lt;
    /// <paramref name="shift"/> floats per cell, as <see cref="FluidMath.Sample(float*, byte, int, in FluidMath.GridVectors, Vector256{float}, Vector256{float})"/>
    /// gives them. Back-traced samples rarely stray far from their cells, so when every lane's taps lie in
    /// a <see cref="Span"/> of cells and in four rows around the first lane's, the taps are permuted out of
    /// contiguous loads of those rows; only blocks that stray further take gathers. Where the flow does
    /// not change direction across the block, all lanes share their two rows and no lane needs picking.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe Vector512<float> Sample(float* field, [ConstantExpected(Min = 0, Max = 1)] byte shift, int component, in Grid grid, Vector512<float> gx, Vector512<float> gy)
    {
        gx = ClampCoord(gx, grid.MaxX);
        gy = ClampCoord(gy, grid.MaxY);
        var x0 = Avx512F.ConvertToVector512Int32WithTruncation(gx);
        var y0 = Avx512F.ConvertToVector512Int32WithTruncation(gy);

        int left = Math.Min(Math.Max(x0.ToScalar() - 8, 0), grid.SpanEnd);
        int first = y0.ToScalar();
        var i0 = x0 - Vector512.Create(left);
        var i1 = Avx512F.Min(x0 + Vector512<int>.One, grid.LastX) - Vector512.Create(left);
        Vector512<float> a, b, c, d;
        if (left < 0 || !AllWithin(i0 | i1, Span - 1))
            return Gather(field, shift, component, grid, gx, gy);
        if (Vector512.EqualsAll(y0, Vector512.Create(first)))
        {
            int second = first < grid.LastRow ? first + 1 : first;
            Taps(field + (((long)first * grid.Width + left) << shift), shift, component, i0, i1, out a, out b);
            Taps(field + (((long)second * grid.Width + left) << shift), shift, component, i0, i1, out c, out d);
        }
        else
        {
            int top = first - 1;
            if (!AllWithin(y0 - Vector512.Create(top), 2))
                return Gather(field, shift, component, grid, gx, gy);
            var y1 = Avx512F.Min(y0 + Vector512<int>.One, grid.LastY);
            a = b = c = d = default;
            long rowFloats = (long)grid.Width << shift;
            float* row = field + (((long)top * grid.Width + left) << shift);
            for (int k = 0; k < 4; k++, row += rowFloats)
            {
                var r = Vector512.Create(top + k);
                var upper = Vector512.Equals(y0, r);
                var lower = Vector512.Equals(y1, r);
                if ((upper | lower) == Vector512<int>.Zero)
                    continue;
                Taps(row, shift, component, i0, i1, out var p0, out var p1);
                a = Vector512.ConditionalSelect(upper.AsSingle(), p0, a);
                b = Vector512.ConditionalSelect(upper.AsSingle(), p1, b);
                c = Vector512.ConditionalSelect(lower.AsSingle(), p0, c);
                d = Vector512.ConditionalSelect(lower.AsSingle(), p1, d);
            }
        }
        var fx = gx - Avx512F.ConvertToVector512Single(x0);
        var fy = gy - Avx512F.ConvertToVector512Single(y0);
        var upperBlend = Lerp(a, b, fx);
        var lowerBlend = Lerp(c, d, fx);
        return Lerp(upperBlend, lowerBlend, fy);
    }

    /// <summary>The taps at cell offsets <paramref name="i0"/> and <paramref name="i1"/> of the span starting at <paramref name="row"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static unsafe void Taps(float* row, [ConstantExpected(Min = 0, Max = 1)] byte shift, int component, Vector512<int> i0, Vector512<int> i1, out Vector512<float> p0, out Vector512<float> p1)
    {
        if (shift == 0)
        {
            p0 = Pick(row, i0);
            p1 = Pick(row, i1);
            return;
        }
        // The span's 32 cells are 64 floats: the component's 32 first, then the picks from them.
        var low = LoadComponent(row, component);
        var high = LoadComponent(row + 32, component);
        p0 = Avx512F.PermuteVar16x32x2(low, i0, high);
        p1 = Avx512F.PermuteVar16x32x2(low, i1, high);
    }

    /// <summary>The eight-wide gathered samples, for blocks whose taps stray from the window.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static unsafe Vector512<float> Gather(float* field, [ConstantExpected(Min = 0, Max = 1)] byte shift, int component, in Grid grid, Vector512<float> gx, Vector512<float> gy) =>
        Vector512.Create(
            FluidMath.Sample(field, shift, component, grid.Narrow, gx.GetLower(), gy.GetLower()),
            FluidMath.Sample(field, shift, component, grid.Narrow, gx.GetUpper(), gy.GetUpper()));
}
