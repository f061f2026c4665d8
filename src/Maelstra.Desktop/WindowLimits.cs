using System.Globalization;

namespace Maelstra.Desktop;

/// <summary>The largest window the renderer can draw: its offscreen picture is one texture as large as the window.</summary>
internal static class WindowLimits
{
    /// <summary>Null when a window of this size can be drawn with textures of at most <paramref name="maxTexture"/> texels a side.</summary>
    public static string? Refusal(int width, int height, int maxTexture)
    {
        if (maxTexture <= 0 || width <= maxTexture && height <= maxTexture)
            return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"a {width}x{height} window is larger than this system's renderer can draw: at most {maxTexture} pixels a side (use a smaller --size)");
    }
}
