/*
 * Writes generated pixels with PngFile, loads them with PngImage and expects the same size and
 * colours, so the writer and reader are checked against each other. A buffer too short for its
 * size must be refused. xUnit builds a new instance for each case, so each gets its own temporary
 * folder, which Dispose deletes.
 */
using Maelstra.Desktop.Window;

namespace Maelstra.Tests.Desktop.Window;

public class PngFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-png-").FullName;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 40)]
    public void A_written_picture_reads_back_pixel_for_pixel(int width, int height)
    {
        // Rows that differ from the ones above and wrap around 255, so the row filter's arithmetic shows.
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = 4 * (x + y * width);
                // The cast keeps the low eight bits: at x = 7, y = 0 the sum 259 is stored as 3.
                rgba[i] = (byte)(x * 37 + y * 11);
                rgba[i + 1] = (byte)(250 - y * 29 + x);
                rgba[i + 2] = (byte)(x ^ y * 7);
                rgba[i + 3] = 255;
            }
        var path = Path.Combine(_dir, $"p-{width}x{height}.png");
        // The using ends with the write, so the file is closed before Load opens it.
        using (var file = File.Create(path))
            PngFile.Write(file, width, height, rgba);

        var image = PngImage.Load(path);

        Assert.Equal((width, height), (image.Width, image.Height));
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = 4 * (x + y * width);
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2]), image[x, y]);
            }
    }

    [Fact]
    public void Too_few_bytes_for_the_size_are_refused()
    {
        using var stream = new MemoryStream();
        // A 4 by 4 picture needs 64 bytes and gets 63.
        Assert.Throws<ArgumentException>(() => PngFile.Write(stream, 4, 4, new byte[4 * 4 * 4 - 1]));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
