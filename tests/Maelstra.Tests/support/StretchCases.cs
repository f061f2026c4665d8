using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Window;
using Maelstra.Platform.Compute;

namespace Maelstra.Tests.Support;

/// <summary>
/// Pictures of noise stretched over windows the way the CPU's drawing does it, for comparing the
/// stretch's vector widths and thread splits (in this process and in a child with other vector units).
/// </summary>
internal static unsafe class StretchCases
{
    /// <summary>A picture, its placement (degrees turned, share of the window, negative to flip it both ways, mirrored across at -1) and the window.</summary>
    public readonly record struct Case(string Name, int Width, int Height, float Degrees, float Share, float Mirror, int WindowWidth, int WindowHeight);

    public static IReadOnlyList<Case> All { get; } =
    [
        new("upright, enlarged", 64, 36, 0f, 1.45f, 1f, 203, 117),
        new("mirrored across", 64, 36, 0f, 1.2f, -1f, 203, 117),
        new("upright, flipped down", 64, 36, 0f, -1.3f, -1f, 203, 117),
        new("turned 5 degrees", 64, 36, 5f, 1.45f, 1f, 203, 117),
        new("turned -9 degrees", 64, 36, -9f, 1.45f, 1f, 203, 117),
        new("turned 9.9 degrees", 64, 36, 9.9f, 1.45f, 1f, 203, 117),
        new("turned 30 degrees", 64, 36, 30f, 1.45f, 1f, 203, 117),
        new("inside the window, with a border", 50, 30, 3f, 0.7f, 1f, 203, 117),
        new("shrunk", 400, 300, 2f, 0.9f, 1f, 203, 117),
        new("a single row", 40, 1, 4f, 1.3f, 1f, 203, 117),
        new("the dye over 1080p, turned 5 degrees", 512, 288, 5f, 1.45f, 1f, 1920, 1080),
        new("the dye over 1080p, upright", 512, 288, 0f, 1.45f, 1f, 1920, 1080),
        new("a finer dye over 4K, turned -9 degrees", 1024, 576, -9f, 1.45f, 1f, 3840, 2160),
        new("the dye over 4K, upright", 512, 288, 0f, 1.45f, 1f, 3840, 2160),
    ];

    /// <summary>
    /// The window's pixels after stretching the case's picture at most <paramref name="lanes"/> wide,
    /// its rows in <paramref name="bands"/> over <paramref name="pool"/> when one is given; pixels off
    /// the picture keep a mark.
    /// </summary>
    public static uint[] Draw(Case c, int lanes, WorkerPool? pool = null, int bands = 1)
    {
        var picture = Noise(c.Width, c.Height, c.Name.Length);
        var pixels = new uint[c.WindowWidth * c.WindowHeight];
        Array.Fill(pixels, 0xDEADBEEF);
        fixed (uint* p = pixels)
            PixelCanvas.Stretch(picture, c.Width, c.Height, new PixelFrame(p, c.WindowWidth, c.WindowHeight, c.WindowWidth), Place(c), pool, bands, lanes);
        return pixels;
    }

    /// <summary>A short fingerprint of a window's pixels, for a child process to report.</summary>
    public static string Digest(uint[] pixels) => Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(pixels.AsSpan())))[..16];

    private static uint[] Noise(int width, int height, int seed)
    {
        var random = new Random(seed);
        var picture = new uint[width * height];
        for (var i = 0; i < picture.Length; i++)
            picture[i] = (uint)random.NextInt64(0, 1L << 32);
        return picture;
    }

    private static PixelCanvas.Placement Place(Case c)
    {
        var angle = c.Degrees * MathF.PI / 180f;
        var alongU = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * c.WindowWidth * c.Share * c.Mirror;
        var alongV = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * c.WindowHeight * c.Share;
        return new PixelCanvas.Placement(new Vector2(c.WindowWidth, c.WindowHeight) / 2f - alongU / 2f - alongV / 2f, alongU, alongV);
    }
}
