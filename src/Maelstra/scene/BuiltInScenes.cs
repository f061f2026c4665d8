using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Scene.Files;

namespace Maelstra.Scene;

/// <summary>
/// The scenes that ship with the library, by name: the default wallpaper scene, built in code, and the
/// example scenes, which are scene files embedded beside the code ("Maelstra/scenes/NAME.json").
/// </summary>
public static class BuiltInScenes
{
    private const string ResourcePrefix = "Maelstra/scenes/";
    private const string ResourceSuffix = ".json";

    private static readonly Lazy<IReadOnlyList<string>> s_fileScenes = new(() =>
        typeof(BuiltInScenes).Assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal) && n.EndsWith(ResourceSuffix, StringComparison.Ordinal))
            .Select(n => n[ResourcePrefix.Length..^ResourceSuffix.Length])
            .Order(StringComparer.Ordinal)
            .ToList());

    /// <summary>Every built-in scene, the default first.</summary>
    public static IReadOnlyList<string> Names => [DefaultScene.Name, .. s_fileScenes.Value];

    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Where messages say a built-in scene came from.</summary>
    public static string SourceOf(string name) => $"built-in scene '{name}'";

    /// <summary>The checked plan of a built-in scene file; null for the default scene, which is built in code.</summary>
    public static ScenePlan? Plan(string name)
    {
        if (name == DefaultScene.Name)
            return null;
        return SceneLoader.Parse(Text(name) ?? throw new ArgumentException($"no built-in scene named '{name}'", nameof(name)), SourceOf(name));
    }

    /// <summary>Builds a built-in scene into an engine whose screen already has its size.</summary>
    public static void Build(Engine engine, string name)
    {
        if (Plan(name) is { } plan)
            SceneLoader.Build(engine, plan);
        else
            WallpaperScene.Build(engine);
    }

    /// <summary>
    /// A built-in scene as scene-file text: the embedded file as it is, or, for the scene built in code,
    /// that scene exported from a quiet engine of its own with a screen of the given size.
    /// </summary>
    public static string Export(string name, int screenWidth = 1280, int screenHeight = 720)
    {
        if (Text(name) is { } text)
            return text;
        if (name != DefaultScene.Name)
            throw new ArgumentException($"no built-in scene named '{name}'", nameof(name));
        using var engine = new Engine(new EngineOptions { Compute = new CpuComputeDevice(1), Log = new MemoryLogSink() });
        engine.Screen.Width = screenWidth;
        engine.Screen.Height = screenHeight;
        WallpaperScene.Build(engine);
        return SceneExporter.ToJson(SceneExporter.Export(engine));
    }

    private static string? Text(string name)
    {
        using var stream = typeof(BuiltInScenes).Assembly.GetManifestResourceStream(ResourcePrefix + name + ResourceSuffix);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
