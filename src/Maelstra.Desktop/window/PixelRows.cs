using System.Buffers.Binary;

namespace Maelstra.Desktop.Window;

/// <summary>Rows of a <see cref="PixelFrame"/> as a screenshot's bytes.</summary>
public static class PixelRows
{
    /// <summary>One row of B, G, R, X words as opaque R, G, B, A bytes.</summary>
    public static void ToRgba(ReadOnlySpan<uint> row, Span<byte> rgba)
    {
        if (rgba.Length < row.Length * 4)
            throw new ArgumentException($"{rgba.Length} bytes cannot hold {row.Length} pixels", nameof(rgba));
        for (var x = 0; x < row.Length; x++)
        {
            var p = row[x];
            // Red and blue swap places; the fourth byte is made opaque.
            BinaryPrimitives.WriteUInt32LittleEndian(rgba[(x * 4)..], (p >> 16 & 0xFF) | (p & 0xFF00) | (p & 0xFF) << 16 | 0xFF000000u);
        }
    }
}
