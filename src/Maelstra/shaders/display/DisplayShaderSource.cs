namespace Maelstra.Shaders.Display;

/// <summary>
/// GLSL sources of the display shaders, kept beside this type as embedded resources named after the
/// shader ("Maelstra/MatRenderer.frag"). Whatever draws them (the desktop renderer) reads them here.
/// </summary>
public static class DisplayShaderSource
{
    /// <summary>The fragment shader source of <paramref name="shaderName"/>, or null when none ships.</summary>
    public static string? Fragment(string shaderName)
    {
        using var stream = typeof(DisplayShaderSource).Assembly.GetManifestResourceStream(shaderName + ".frag");
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
