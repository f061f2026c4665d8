using System.Buffers.Binary;
using System.IO.Compression;

namespace Maelstra.Desktop.Window;

/// <summary>
/// Writes 8-bit RGBA pictures as PNG: the signature, a header, the rows (each with the "up" filter,
/// which suits pictures of smooth gradients) in one zlib stream, and the end chunk.
/// </summary>
internal static class PngFile
{
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static void Write(Stream output, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var stride = width * 4;
        if (width < 1 || height < 1 || rgba.Length < stride * height)
            throw new ArgumentException($"{rgba.Length} bytes are not a {width} x {height} RGBA picture");
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering, one filter byte a row
        header[12] = 0; // not interlaced
        WriteChunk(output, "IHDR"u8, header);

        using (var rows = new MemoryStream())
        {
            using (var zlib = new ZLibStream(rows, CompressionLevel.Fastest, leaveOpen: true))
            {
                var filtered = new byte[stride + 1];
                filtered[0] = 2; // up: each byte less the one above it
                for (var y = 0; y < height; y++)
                {
                    var row = rgba.Slice(y * stride, stride);
                    var above = y > 0 ? rgba.Slice((y - 1) * stride, stride) : default;
                    for (var i = 0; i < stride; i++)
                        filtered[i + 1] = (byte)(row[i] - (y > 0 ? above[i] : 0));
                    zlib.Write(filtered);
                }
            }
            WriteChunk(output, "IDAT"u8, rows.GetBuffer().AsSpan(0, (int)rows.Length));
        }
        WriteChunk(output, "IEND"u8, []);
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        output.Write(word);
        output.Write(type);
        output.Write(body);
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(uint.MaxValue, type), body));
        output.Write(word);
    }

    // The chunk checksum: CRC-32 with the reflected polynomial 0xEDB88320, as zip and PNG use it.
    private static readonly uint[] s_crcTable = CrcTable();

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] CrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
