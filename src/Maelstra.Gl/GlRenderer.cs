using System.Globalization;

namespace Maelstra.Gl;

/// <summary>
/// What a GL context is, from its GL_VERSION and GL_RENDERER strings alone: whether it offers compute
/// (GL 4.3), and whether it is a software rasteriser, where the CPU device is far faster than compute
/// emulated on the same cores. Nothing is compiled to find out.
/// </summary>
public sealed record GlRenderer(string Version, string Renderer)
{
    // Mesa's software rasterisers, as they name themselves in GL_RENDERER.
    private static readonly string[] s_software = ["llvmpipe", "softpipe", "swrast"];

    /// <summary>The version's major and minor numbers; (0, 0) when the text does not start with them.</summary>
    public (int Major, int Minor) VersionNumber
    {
        get
        {
            // "4.5 (Core Profile) Mesa 22.3.6", "4.6.0 NVIDIA 535.54", "OpenGL ES 3.2 ..." (no desktop GL).
            var text = Version.AsSpan().Trim();
            int dot = text.IndexOf('.');
            if (dot <= 0)
                return (0, 0);
            int end = dot + 1;
            while (end < text.Length && char.IsAsciiDigit(text[end]))
                end++;
            return int.TryParse(text[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int major)
                && int.TryParse(text[(dot + 1)..end], NumberStyles.None, CultureInfo.InvariantCulture, out int minor)
                ? (major, minor)
                : (0, 0);
        }
    }

    /// <summary>GL 4.3 or later: compute shaders and image load/store are core.</summary>
    public bool HasCompute => VersionNumber is var (major, minor) && (major > 4 || (major == 4 && minor >= 3));

    /// <summary>A software rasteriser (llvmpipe, softpipe, swrast).</summary>
    public bool IsSoftware => s_software.Any(name => Renderer.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Why the context cannot run the GPU device, or null when it can.</summary>
    public string? WhyNoCompute => HasCompute ? null : $"the GL context offers version {Version.Trim()}, and compute needs 4.3";
}
