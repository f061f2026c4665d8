using System.Globalization;
using System.Runtime.InteropServices;

namespace Maelstra.Desktop;

/// <summary>The largest window the renderer can draw: its offscreen picture is one texture as large as the window.</summary>
internal static partial class WindowLimits
{
    private const int GlMaxTextureSize = 0x0D33;

    /// <summary>Null when a window of this size can be drawn with textures of at most <paramref name="maxTexture"/> texels a side.</summary>
    public static string? Refusal(int width, int height, int maxTexture)
    {
        if (maxTexture <= 0 || width <= maxTexture && height <= maxTexture)
            return null;
        return string.Create(CultureInfo.InvariantCulture,
            $"a {width}x{height} window is larger than this system's renderer can draw: at most {maxTexture} pixels a side (use a smaller --size)");
    }

    /// <summary>The OpenGL texture limit of the window's context; 0 when it cannot be asked.</summary>
    public static unsafe int MaxTextureSize()
    {
        try
        {
            var value = 0;
            glGetIntegerv(GlMaxTextureSize, &value);
            return value;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glGetIntegerv(int name, int* value);
}
