using Maelstra.Sim;

namespace Maelstra.Desktop.Rendering;

/// <summary>GLSL sources of the display shaders, shipped inside the library as "NAME.frag".</summary>
public static class ShaderSource
{
    public static string Read(string shaderName)
    {
        var resource = shaderName + ".frag";
        using var stream = typeof(Main_Fluid_Simulation).Assembly.GetManifestResourceStream(resource)
                           ?? throw new InvalidOperationException($"display shader '{shaderName}' is missing from the library (no resource '{resource}')");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
