/*
 * Holds pictures as one flat array of three bytes per pixel, whether they come from a PNG file or
 * from bytes in memory, so that both kinds can be compared byte for byte. Load checks the
 * signature, walks the chunks, inflates the joined image data and then undoes the filters row by
 * row. Rows must be decoded top to bottom, because Unfilter, with Paeth's help, rebuilds each one
 * from the decoded row above. Alpha is dropped on loading and written as 255 on saving, so
 * transparency does not survive a round trip.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Maelstra.Tests.Support;

/// <summary>
/// A decoded 8-bit RGB or RGBA PNG, enough to read the program's screenshots: chunks, one zlib stream of
/// filtered rows, the five row filters. Pixels are (r, g, b) with the origin at the top left.
/// </summary>
public sealed class PngImage
{
    private readonly byte[] _rgb;

    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In a picture 10 wide, (2, 1) starts at byte 3 * (2 + 1 * 10) = 36.
            var i = 3 * (x + y * Width);
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    /// <summary>Both pictures have the same size and every pixel alike.</summary>
    public bool SamePixels(PngImage other) => Width == other.Width && Height == other.Height && _rgb.AsSpan().SequenceEqual(other._rgb);

    /// <summary>A picture from rows of r, g, b bytes, top row first (one read off a window, say).</summary>
    public static PngImage FromRgb(int width, int height, byte[] rgb)
    {
        if (rgb.Length != width * height * 3)
            throw new ArgumentException($"{rgb.Length} bytes are not a {width} x {height} picture", nameof(rgb));
        // The array is kept, not copied: a caller that changes it later changes the picture.
        return new PngImage(width, height, rgb);
    }

    /// <summary>Writes the picture as a PNG file, to be looked at by a person.</summary>
    public void Save(string path)
    {
        var rgba = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
            (rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2], rgba[i * 4 + 3]) = (_rgb[i * 3], _rgb[i * 3 + 1], _rgb[i * 3 + 2], 255);
        using var file = File.Create(path);
        Maelstra.Desktop.Window.PngFile.Write(file, Width, Height, rgba);
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!data.AsSpan(0, 8).SequenceEqual(signature))
            throw new InvalidDataException($"{path} is not a PNG");

        int width = 0, height = 0, channels = 0;
        // One zlib stream may be split over several IDAT chunks at any byte, so their bodies are
        // joined before inflating.
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    if (body[8] != 8 || body[12] != 0)
                        throw new InvalidDataException($"{path}: only 8-bit, non-interlaced images are read");
                    channels = body[9] switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new InvalidDataException($"{path}: colour type {body[9]} is not RGB or RGBA"),
                    };
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }
            // The 12 bytes are the length, type and checksum around the body: an IHDR of 13 bytes
            // at 8 puts the next chunk at 33.
            at += 12 + length;
        }

        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
            z.CopyTo(inflated);
        var raw = inflated.ToArray();

        var stride = width * channels;
        // All zeros, which is what the filters take as the row above the first.
        var previous = new byte[stride];
        var row = new byte[stride];
        var rgb = new byte[width * height * 3];
        for (var y = 0; y < height; y++)
        {
            // Each row has one filter byte before its pixels: for 2 RGB pixels the stride is 6, so
            // row 1 starts at 7.
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, previous, channels);
            for (var x = 0; x < width; x++)
                Array.Copy(row, x * channels, rgb, 3 * (x + y * width), 3);
            (previous, row) = (row, previous);
        }
        return new PngImage(width, height, rgb);
    }

    private static void Unfilter(byte filter, byte[] row, byte[] up, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            // Decoding is in place, so the byte one pixel to the left is already restored. Left
            // neighbours of the first pixel count as 0.
            int a = i >= bpp ? row[i - bpp] : 0, b = up[i], c = i >= bpp ? up[i - bpp] : 0;
            // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
            row[i] = (byte)(row[i] + filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"unknown PNG row filter {filter}"),
            });
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
