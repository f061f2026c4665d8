using System.Globalization;

namespace Maelstra.Desktop;

/// <summary>The largest window the renderer can draw: its offscreen picture is one texture as large as the window.</summary>
internal static class WindowLimits
{
    /// <summary>The most pixels a side of a drawn picture: GL's smallest guaranteed texture and viewport on the renderers we meet (llvmpipe's).</summary>
    public const int MostSide = 16384;

    /// <summary>
    /// The most pixels a drawn picture holds: three pictures of 4-byte pixels must fit one Wayland pool,
    /// whose size is a 32-bit count, and one picture one X request, whose sender gives up past 2^31 bytes.
    /// </summary>
    public const int MostPixels = int.MaxValue / 12;

    /// <summary>Null when a window of this size can be drawn with textures of at most <paramref name="maxTexture"/> texels a side.</summary>
    public static string? Refusal(int width, int height, int maxTexture)
    {
        if (maxTexture <= 0 || width <= maxTexture && height <= maxTexture)
            return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"a {width}x{height} window is larger than this system's renderer can draw: at most {maxTexture} pixels a side (use a smaller --size)");
    }

    /// <summary>
    /// The part of a <paramref name="width"/> x <paramref name="height"/> window that is drawn: all of it
    /// up to the limits, else its top left corner as large as they allow. A window manager or client can
    /// make a window any size whatever we asked for, and a picture past them takes the process down;
    /// no screen shows that much of a window anyway. Whole multiples of <paramref name="step"/> (a
    /// Wayland buffer scale) when cut.
    /// </summary>
    public static (int Width, int Height) Drawn(int width, int height, int step = 1)
    {
        step = Math.Clamp(step, 1, MostSide);
        int w = Math.Max(width, 1), h = Math.Max(height, 1);
        if (w > MostSide)
            w = MostSide / step * step;
        if (h > MostSide)
            h = MostSide / step * step;
        if ((long)w * h > MostPixels)
            h = MostPixels / w / step * step;
        return (w, h);
    }
}
