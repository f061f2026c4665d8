using Maelstra.Platform;
using Maelstra.Scene;

namespace Maelstra.Desktop.Scenes;

/// <summary>The scenes the program can show, by name.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<string> Names { get; } = [DefaultScene.Name];

    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Builds the named scene; the engine's screen must already hold the window size.</summary>
    public static void Load(Engine engine, string name)
    {
        if (name != DefaultScene.Name)
            throw new UsageException(NoSuchScene(name));
        // The wallpaper's controller comes with it and refits the plane when the host reports a new size.
        WallpaperScene.Build(engine);
    }

    public static string NoSuchScene(string name) => $"no such scene '{name}' (built in: {string.Join(", ", Names)})";
}
