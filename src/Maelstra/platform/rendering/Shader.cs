namespace Maelstra.Platform.Rendering;

/// <summary>A display shader known by name; its source lives with the renderer that draws it.</summary>
public sealed class Shader
{
    internal Shader(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}

/// <summary>The display shaders the program ships.</summary>
public sealed class ShaderLibrary
{
    /// <summary>The fluid's display shader: dye densities coloured through a ramp.</summary>
    public const string MatRenderer = "Maelstra/MatRenderer";

    private readonly Dictionary<string, Shader> _known = new(StringComparer.Ordinal)
    {
        [MatRenderer] = new Shader(MatRenderer),
    };

    /// <summary>The shader with this name, or null when the program has none by that name.</summary>
    public Shader? Find(string name) => _known.GetValueOrDefault(name);
}
