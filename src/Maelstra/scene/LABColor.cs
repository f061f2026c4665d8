/*
 * Converts colours between sRGB and L*a*b* so that they can be blended and compared there.
 * FromColor undoes the sRGB curve, goes through XYZ relative to white and applies the cube-root
 * curve; the static ToColor runs those steps backwards. Blending two Color values takes both
 * through this path, while Distance and equality work on the stored coordinates directly.
 */
using System.Globalization;

namespace Maelstra.Scene;

/// <summary>A colour in CIE L*a*b* coordinates, converted from and to sRGB with the D65 white.</summary>
public struct LABColor : IEquatable<LABColor>
{
    /// <summary>
    /// Each equals the sum of its matrix row in FromColor, e.g. 0.4124 + 0.3576 + 0.1805 = 0.9505,
    /// so sRGB white gives L 100, A 0, B 0 up to rounding.
    /// </summary>
    private const float WhiteX = 0.9505f;
    private const float WhiteY = 1f;
    private const float WhiteZ = 1.089f;

    public float L;
    public float A;
    public float B;

    public LABColor(float l, float a, float b)
    {
        L = l;
        A = a;
        B = b;
    }

    public LABColor(Color colour) => this = FromColor(colour);

    public float l { readonly get => L; set => L = value; }
    public float a { readonly get => A; set => A = value; }
    public float b { readonly get => B; set => B = value; }

    /// <summary>
    /// Alpha is not read, and ToColor always returns 1 for it.
    /// </summary>
    public static LABColor FromColor(Color colour)
    {
        float r = Linear(colour.R), g = Linear(colour.G), bl = Linear(colour.B);
        var x = Math.Clamp(0.4124f * r + 0.3576f * g + 0.1805f * bl, 0f, WhiteX) / WhiteX;
        var y = Math.Clamp(0.2126f * r + 0.7152f * g + 0.0722f * bl, 0f, WhiteY) / WhiteY;
        var z = Math.Clamp(0.0193f * r + 0.1192f * g + 0.9505f * bl, 0f, WhiteZ) / WhiteZ;
        float fx = F(x), fy = F(y), fz = F(z);
        return new LABColor(116f * fy - 16f, 500f * (fx - fy), 200f * (fy - fz));

        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        // The straight part near zero avoids the cube root's steep start; its offset is 16/116, so
        // black comes out at L 0.
        static float F(float t) => t > 0.008856f ? MathF.Pow(t, 1f / 3f) : 7.787f * t + 0.13793103f;
    }

    public static Color ToColor(LABColor lab)
    {
        var fy = (lab.L + 16f) / 116f;
        var fx = fy + lab.A / 500f;
        var fz = fy - lab.B / 200f;
        float x = Inverse(fx) * WhiteX, y = Inverse(fy) * WhiteY, z = Inverse(fz) * WhiteZ;
        var r = 3.241f * x - 1.5374f * y - 0.4986f * z;
        var g = -0.9692f * x + 1.876f * y + 0.0416f * z;
        var bl = 0.0556f * x - 0.204f * y + 1.057f * z;
        return new Color(Compand(r), Compand(g), Compand(bl), 1f);

        // Undoes F: the limit 0.20689656 is the cube root of 0.008856, and 3 x 0.042806186 is
        // 1/7.787.
        static float Inverse(float f) => f > 0.20689656f ? f * f * f : (f - 0.13793103f) * 3f * 0.042806186f;
        // Negative channels take the linear branch, so Pow never sees them, and then become 0;
        // values above 1 pass through unclamped.
        static float Compand(float c) => MathF.Max(0f, c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f);
    }

    public readonly Color ToColor() => ToColor(this);

    public static LABColor Lerp(LABColor a, LABColor b, float t)
    {
        // Keeps the blend between a and b: t = 1.5 gives b.
        t = Math.Clamp(t, 0f, 1f);
        return new LABColor(a.L + (b.L - a.L) * t, a.A + (b.A - a.A) * t, a.B + (b.B - a.B) * t);
    }

    public static Color Lerp(Color a, Color b, float t) => ToColor(Lerp(FromColor(a), FromColor(b), t));

    /// <summary>The CIE 1976 colour difference.</summary>
    public static float Distance(LABColor a, LABColor b)
    {
        float dl = a.L - b.L, da = a.A - b.A, db = a.B - b.B;
        return MathF.Sqrt(dl * dl + da * da + db * db);
    }

    public override readonly string ToString() =>
        "L:" + L.ToString(CultureInfo.InvariantCulture) + " A:" + A.ToString(CultureInfo.InvariantCulture) + " B:" + B.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Exact, with no tolerance: rounding in a round trip through sRGB can make a colour unequal to
    /// itself.
    /// </summary>
    public readonly bool Equals(LABColor other) => L == other.L && A == other.A && B == other.B;

    public override readonly bool Equals(object? obj) => obj is LABColor other && Equals(other);

    public override readonly int GetHashCode() => L.GetHashCode() ^ A.GetHashCode() ^ B.GetHashCode();

    public static bool operator ==(LABColor left, LABColor right) => left.Equals(right);

    public static bool operator !=(LABColor left, LABColor right) => !left.Equals(right);
}
