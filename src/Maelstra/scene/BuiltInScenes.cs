using Maelstra.Scene.Files;

namespace Maelstra.Scene;

/// <summary>
/// The scenes that ship with the library, by name: scene files embedded beside the code
/// ("Maelstra/scenes/NAME.json"), the wallpaper's default scene among them.
/// </summary>
public static class BuiltInScenes
{
    /// <summary>The scene the wallpaper shows unless told otherwise.</summary>
    public const string DefaultName = "default";

    private const string ResourcePrefix = "Maelstra/scenes/";
    private const string ResourceSuffix = ".json";

    private static readonly Lazy<IReadOnlyList<string>> s_names = new(() =>
    {
        var names = typeof(BuiltInScenes).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(ResourceSuffix, StringComparison.Ordinal))
            .Select(n => n[ResourcePrefix.Length..^ResourceSuffix.Length])
            .Where(n => n != DefaultName)
            .Order(StringComparer.Ordinal);
        return [DefaultName, .. names];
    });

    /// <summary>Every built-in scene, the default first.</summary>
    public static IReadOnlyList<string> Names => s_names.Value;

    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Where messages say a built-in scene came from.</summary>
    public static string SourceOf(string name) => $"built-in scene '{name}'";

    /// <summary>The checked plan of a built-in scene.</summary>
    public static ScenePlan Plan(string name) => SceneLoader.Parse(Export(name), SourceOf(name));

    /// <summary>Builds a built-in scene into an engine whose screen already has its size; returns its objects by name.</summary>
    public static IReadOnlyDictionary<string, SceneObject> Build(Engine engine, string name) => SceneLoader.Build(engine, Plan(name));

    /// <summary>A built-in scene's file, as it ships: a copy for a user to edit and run with <c>--scene PATH</c>.</summary>
    public static string Export(string name)
    {
        using var stream = typeof(BuiltInScenes).Assembly.GetManifestResourceStream(ResourcePrefix + name + ResourceSuffix)
                           ?? throw new ArgumentException($"no built-in scene named '{name}'", nameof(name));
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
