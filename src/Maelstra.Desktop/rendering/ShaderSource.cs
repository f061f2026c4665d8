using Maelstra.Shaders.Display;

namespace Maelstra.Desktop.Rendering;

/// <summary>GLSL sources of the display shaders, shipped inside the library as "NAME.frag".</summary>
public static class ShaderSource
{
    public static string Read(string shaderName) =>
        DisplayShaderSource.Fragment(shaderName)
        ?? throw new InvalidOperationException($"display shader '{shaderName}' is missing from the library (no resource '{shaderName}.frag')");
}
