namespace Maelstra.Desktop.Window;

/// <summary>How much of a window is drawn: every drawing path asks here before it makes a picture.</summary>
internal static class PictureLimits
{
    /// <summary>The most pixels a side of a drawn picture: the least texture size GL 4 promises, and llvmpipe's.</summary>
    public const int MostSide = 16384;

    /// <summary>
    /// The most pixels a drawn picture holds: three pictures of 4-byte pixels must fit one Wayland pool,
    /// whose size is a 32-bit count, as one picture's bytes must for X's image calls.
    /// </summary>
    public const int MostPixels = int.MaxValue / 12;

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
