using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// The display shader's colouring done on the CPU, once per dye cell: density to theme colour as
/// 8-bit B, G, R, A, ready for one texture the size of the dye grid that GL then stretches over the
/// screen. On a software rasteriser that costs a fraction of shading every screen pixel, and the
/// picture differs only where neighbouring cells differ sharply (the blend now happens between
/// colours instead of between densities).
/// </summary>
/// <remarks>
/// The rule is the shader's: t = 1 - exp(-<see cref="DensityGain"/> d) for d clamped below at 0, and
/// the ramp read at t * 255 with a linear blend of the two entries around it. A table of densities
/// from 0 to <see cref="TableTop"/> replaces the exponential per cell: past its top the curve is
/// within a millionth of 1, and its steps are fine enough that no 8-bit channel moves by more than
/// one step against the exact rule.
/// </remarks>
public sealed unsafe class DyeColourMap
{
    /// <summary>How quickly density climbs the ramp; the display shader uses the same.</summary>
    public const float DensityGain = 1.6f;

    /// <summary>Entries of the ramp: entry i holds the theme at i / 255.</summary>
    public const int RampSize = 256;

    private const float TableTop = 9f;
    private const int TableSize = 1 << 14;
    private const float TableScale = (TableSize - 1) / TableTop;

    private readonly uint[] _table = new uint[TableSize];
    private readonly Vector4[] _ramp = new Vector4[RampSize];
    private bool _filled;

    /// <summary>
    /// Takes <paramref name="ramp"/> (256 colours, r, g, b, a in 0..1) as the colours to map
    /// through; the table is only rebuilt when they changed since the last call. Returns whether it was.
    /// </summary>
    public bool SetRamp(ReadOnlySpan<Vector4> ramp)
    {
        if (ramp.Length < RampSize)
            throw new ArgumentException($"a colour ramp has {RampSize} entries, not {ramp.Length}", nameof(ramp));
        ramp = ramp[..RampSize];
        if (_filled && ramp.SequenceEqual(_ramp))
            return false;
        ramp.CopyTo(_ramp);
        for (var k = 0; k < TableSize; k++)
            _table[k] = Pack(Colour(ramp, k / TableScale));
        _filled = true;
        return true;
    }

    /// <summary>
    /// The exact rule for one density: the ramp's colour (r, g, b, a) that the display shader gives
    /// <paramref name="density"/>, before it is stored in 8 bits.
    /// </summary>
    public static Vector4 Colour(ReadOnlySpan<Vector4> ramp, float density)
    {
        // NaN counts as no dye, as the clamp below 0 would leave it undefined.
        var d = density > 0f ? density : 0f;
        var t = 1f - MathF.Exp(-DensityGain * d);
        var at = Math.Clamp(t * (RampSize - 1), 0f, RampSize - 1);
        var i = Math.Min((int)at, RampSize - 2);
        return Vector4.Lerp(ramp[i], ramp[i + 1], at - i);
    }

    /// <summary>
    /// Colours every cell of <paramref name="densities"/> into <paramref name="pixels"/> (same count,
    /// same order) as B, G, R, A bytes in a little-endian word, with alpha 255: the wallpaper is
    /// opaque. Call <see cref="SetRamp"/> first.
    /// </summary>
    public void Map(ReadOnlySpan<float> densities, Span<uint> pixels)
    {
        if (!_filled)
            throw new InvalidOperationException("no colour ramp to map through yet");
        if (pixels.Length < densities.Length)
            throw new ArgumentException($"{pixels.Length} pixels cannot hold {densities.Length} cells", nameof(pixels));
        var table = _table;
        var i = 0;
        if (Avx2.IsSupported)
            i = MapEights(densities, pixels);
        for (; i < densities.Length; i++)
        {
            // Rounded to the nearest entry; the comparisons send NaN and below 0 to entry 0, and
            // everything past the table's top (infinity too) to its last entry.
            var d = densities[i] * TableScale + 0.5f;
            var k = d > 0f ? (d < TableSize - 1 ? (int)d : TableSize - 1) : 0;
            pixels[i] = table[k];
        }
    }

    /// <summary>
    /// The loop below eight cells at a time with a gather from the table, each entry picked as the loop
    /// picks it: NaN and below 0 to the first (the maximum returns its second operand for NaN), past the
    /// top to the last. Returns the cells done.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int MapEights(ReadOnlySpan<float> densities, Span<uint> pixels)
    {
        var scale = Vector256.Create(TableScale);
        var half = Vector256.Create(0.5f);
        var top = Vector256.Create((float)(TableSize - 1));
        var i = 0;
        fixed (float* from = densities)
        fixed (uint* to = pixels)
        fixed (uint* table = _table)
        {
            for (; i + 8 <= densities.Length; i += 8)
            {
                var d = Avx.Multiply(Vector256.Load(from + i), scale) + half;
                var k = Avx.ConvertToVector256Int32WithTruncation(Avx.Min(Avx.Max(d, Vector256<float>.Zero), top));
                Avx2.GatherVector256(table, k, 4).Store(to + i);
            }
        }
        return i;
    }

    /// <summary>A colour as an opaque B, G, R, A word, each channel rounded to the nearest 8-bit step.</summary>
    public static uint Pack(Vector4 c)
    {
        static uint Byte(float v) => (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
        return Byte(c.Z) | Byte(c.Y) << 8 | Byte(c.X) << 16 | 0xFFu << 24;
    }
}
