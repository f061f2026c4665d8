using System.Globalization;

namespace Maelstra.Wallpaper;

/// <summary>
/// Packed 0xAARRGGBB integers and their hexadecimal text: the one home of the conversions that the
/// preference model and the controller both offer under their own names.
/// </summary>
public static class ColourCodes
{
    /// <summary>
    /// Hexadecimal digits (either case, white space around allowed, no prefix or sign) read as a
    /// two's-complement 32-bit integer, so an opaque colour comes out negative.
    /// </summary>
    public static int ParseHex(string hex) => int.Parse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>The red, green and blue bytes of a packed colour, opaque; the top byte is ignored.</summary>
    public static Color32 Unpack(int packed) => new((byte)(packed >> 16), (byte)(packed >> 8), (byte)packed, 255);

    /// <summary>The packed 0xAARRGGBB form of an 8-bit colour.</summary>
    public static int Pack(Color32 c) => (c.A << 24) | (c.R << 16) | (c.G << 8) | c.B;

    /// <summary>The AARRGGBB text of an 8-bit colour, upper case.</summary>
    public static string ToHex(Color32 c) => string.Create(CultureInfo.InvariantCulture, $"{c.A:X2}{c.R:X2}{c.G:X2}{c.B:X2}");
}
