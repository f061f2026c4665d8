using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Maelstra.Shaders;

/// <summary>Numerical constants and helpers shared by the kernels (scalar and AVX2 forms agree).</summary>
internal static class FluidMath
{
    /// <summary>Largest magnitude a kernel writes into a velocity or dye field.</summary>
    public const float ValueLimit = 1e6f;

    /// <summary>Jacobi damping: below 1 so that the checkerboard mode of the pressure decays too.</summary>
    public const float PoissonWeight = 0.8f;

    /// <summary>Keeps the confinement direction finite where the vorticity is flat.</summary>
    public const float ConfinementEpsilon = 1e-5f;

    /// <summary>A field value clamped to +-<see cref="ValueLimit"/>, NaN mapped to 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Bound(float v) =>
        v >= -ValueLimit ? (v <= ValueLimit ? v : ValueLimit) : (v < -ValueLimit ? -ValueLimit : 0f);

    /// <summary>A sample coordinate clamped into [0, hi]; NaN maps to 0 so an index is always valid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ClampCoord(float x, float hi) => x >= 0f ? (x <= hi ? x : hi) : 0f;

    /// <summary>A contribution that must not turn a field into NaN (0 x infinity) is dropped instead.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float NotNaN(float v) => float.IsNaN(v) ? 0f : v;

    /// <summary>a * b + c, fused where the machine fuses, so scalar tails match the vector body.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Fmadd(float a, float b, float c) => Fma.IsSupported ? MathF.FusedMultiplyAdd(a, b, c) : a * b + c;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Fmadd(Vector256<float> a, Vector256<float> b, Vector256<float> c) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, c) : a * b + c;

    /// <summary>Vector form of <see cref="Bound(float)"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Bound(Vector256<float> v)
    {
        v = Avx.And(v, Avx.CompareEqual(v, v));
        v = Avx.Max(v, Vector256.Create(-ValueLimit));
        return Avx.Min(v, Vector256.Create(ValueLimit));
    }

    /// <summary>Vector form of <see cref="ClampCoord"/> (maxps returns its second operand for NaN).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> ClampCoord(Vector256<float> x, Vector256<float> hi) =>
        Avx.Min(Avx.Max(x, Vector256<float>.Zero), hi);

    /// <summary>Linear blend a + t (b - a), the one form every bilinear sample uses.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => Fmadd(t, b - a, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector256<float> Lerp(Vector256<float> a, Vector256<float> b, Vector256<float> t) => Fmadd(t, b - a, a);

    /// <summary>
    /// Bilinear sample of component <paramref name="component"/> of a field with <paramref name="stride"/>
    /// floats per cell, at sample coordinates (gx, gy) where sample (i, j) sits at integer (i, j);
    /// coordinates are clamped into the grid.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe float Sample(float* field, int stride, int component, int width, int height, float gx, float gy)
    {
        gx = ClampCoord(gx, width - 1);
        gy = ClampCoord(gy, height - 1);
        int x0 = (int)gx;
        int y0 = (int)gy;
        int x1 = x0 + 1 < width ? x0 + 1 : x0;
        int y1 = y0 + 1 < height ? y0 + 1 : y0;
        float fx = gx - x0;
        float fy = gy - y0;
        float* r0 = field + (long)y0 * width * stride + component;
        float* r1 = field + (long)y1 * width * stride + component;
        float top = Lerp(r0[x0 * stride], r0[x1 * stride], fx);
        float bottom = Lerp(r1[x0 * stride], r1[x1 * stride], fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>Clamp bounds and sizes of a sampled grid, in vector form, prepared once per dispatch.</summary>
    public readonly struct GridVectors
    {
        public readonly Vector256<float> MaxX;
        public readonly Vector256<float> MaxY;
        public readonly Vector256<int> LastX;
        public readonly Vector256<int> LastY;
        public readonly Vector256<int> Width;

        public GridVectors(int width, int height)
        {
            MaxX = Vector256.Create((float)(width - 1));
            MaxY = Vector256.Create((float)(height - 1));
            LastX = Vector256.Create(width - 1);
            LastY = Vector256.Create(height - 1);
            Width = Vector256.Create(width);
        }
    }

    /// <summary>
    /// Eight bilinear samples at once, by gathers; the same operations in the same order as
    /// <see cref="Sample"/>, so both give identical results. <paramref name="shift"/> is log2 of the floats
    /// per cell (0 or 1).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe Vector256<float> Sample(float* field, [ConstantExpected(Min = 0, Max = 1)] byte shift, int component, in GridVectors grid, Vector256<float> gx, Vector256<float> gy)
    {
        gx = ClampCoord(gx, grid.MaxX);
        gy = ClampCoord(gy, grid.MaxY);
        var x0 = Avx.ConvertToVector256Int32WithTruncation(gx);
        var y0 = Avx.ConvertToVector256Int32WithTruncation(gy);
        var fx = gx - Avx.ConvertToVector256Single(x0);
        var fy = gy - Avx.ConvertToVector256Single(y0);
        var one = Vector256.Create(1);
        var dx = Avx2.ShiftLeftLogical(Avx2.Min(x0 + one, grid.LastX) - x0, shift);
        var dy = Avx2.ShiftLeftLogical(Avx2.MultiplyLow(Avx2.Min(y0 + one, grid.LastY) - y0, grid.Width), shift);
        var i00 = Avx2.ShiftLeftLogical(Avx2.MultiplyLow(y0, grid.Width) + x0, shift) + Vector256.Create(component);
        var i01 = i00 + dy;
        var a = Avx2.GatherVector256(field, i00, 4);
        var b = Avx2.GatherVector256(field, i00 + dx, 4);
        var c = Avx2.GatherVector256(field, i01, 4);
        var d = Avx2.GatherVector256(field, i01 + dx, 4);
        var top = Lerp(a, b, fx);
        var bottom = Lerp(c, d, fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>Splits eight interleaved (x, y) pairs held in two vectors into eight x and eight y.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector256<float> X, Vector256<float> Y) Deinterleave(Vector256<float> a, Vector256<float> b)
    {
        var x = Avx.Shuffle(a, b, 0b10_00_10_00);
        var y = Avx.Shuffle(a, b, 0b11_01_11_01);
        return (Avx2.Permute4x64(x.AsDouble(), 0b11_01_10_00).AsSingle(), Avx2.Permute4x64(y.AsDouble(), 0b11_01_10_00).AsSingle());
    }

    /// <summary>The inverse of <see cref="Deinterleave"/>: eight x and eight y into pairs for cells 0-3 and 4-7.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector256<float> Low, Vector256<float> High) Interleave(Vector256<float> x, Vector256<float> y)
    {
        var lo = Avx.UnpackLow(x, y);
        var hi = Avx.UnpackHigh(x, y);
        return (Avx.Permute2x128(lo, hi, 0x20), Avx.Permute2x128(lo, hi, 0x31));
    }

    /// <summary>Eight (x, y) pairs starting at <paramref name="p"/>, split into x and y.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe (Vector256<float> X, Vector256<float> Y) LoadPairs(float* p) =>
        Deinterleave(Avx.LoadVector256(p), Avx.LoadVector256(p + 8));

    /// <summary>Splat profile: 1 at the centre, falling smoothly to 0 at the radius.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double SplatWeight(double distanceSquared, double radiusSquared)
    {
        double t = 1.0 - distanceSquared / radiusSquared;
        return t * t;
    }
}
