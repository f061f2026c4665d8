using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Window;

namespace Maelstra.Bench;

/// <summary>
/// The "stretch" verb: the CPU drawing's stretch of the default dye picture (512x282) over 1080p and
/// 4K windows, upright and turned as the built-in view sways, at each vector width the machine has, on
/// one thread: the median of many frames, hand-timed, after a warm-up. A 4K frame is written past the
/// caches, as the drawing does it there.
/// </summary>
public static unsafe class StretchBench
{
    public static int Run()
    {
        const int pictureWidth = 512, pictureHeight = 282;
        var random = new Random(5);
        var picture = new uint[pictureWidth * pictureHeight];
        for (var i = 0; i < picture.Length; i++)
            picture[i] = (uint)random.Next(0, 1 << 24) | 0xFF000000u;
        // A first pass untimed: the first frames of a run are slower (clock speed, fresh pages) for a while.
        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var (w, h) in new[] { (1920, 1080), (3840, 2160) })
            {
                // Page-aligned and touched once, as a shared-memory frame is by the time it is drawn again.
                var pixels = (uint*)NativeMemory.AlignedAlloc((nuint)w * (nuint)h * 4, 4096);
                new Span<uint>(pixels, w * h).Clear();
                foreach (var degrees in new[] { 0f, 2f })
                {
                    foreach (var lanes in new[] { 16, 8 }.Where(l => l <= PixelCanvas.Lanes.Widest))
                    {
                        var placement = Place(degrees, w, h);
                        var times = new double[60];
                        var frame = new PixelFrame(pixels, w, h, w);
                        for (var i = 0; i < 40; i++)
                            PixelCanvas.Stretch(picture, pictureWidth, pictureHeight, frame, placement, null, 1, lanes);
                        for (var i = 0; i < times.Length; i++)
                        {
                            var start = Stopwatch.GetTimestamp();
                            PixelCanvas.Stretch(picture, pictureWidth, pictureHeight, frame, placement, null, 1, lanes);
                            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                        }
                        Array.Sort(times);
                        if (pass == 1)
                            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                                $"stretch {pictureWidth}x{pictureHeight} over {w}x{h}, {(degrees == 0f ? "upright" : $"turned {degrees} degrees")}, {lanes} lanes: median {times[times.Length / 2]:F2} ms"));
                    }
                }
                NativeMemory.AlignedFree(pixels);
            }
        }
        return 0;
    }

    /// <summary>The picture over the window a little enlarged, as the built-in view shows it, turned by <paramref name="degrees"/>.</summary>
    private static PixelCanvas.Placement Place(float degrees, int width, int height)
    {
        var angle = degrees * MathF.PI / 180f;
        var alongU = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * width * 1.1f;
        var alongV = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * height * 1.1f;
        return new PixelCanvas.Placement(new Vector2(width, height) / 2f - alongU / 2f - alongV / 2f, alongU, alongV);
    }
}
