using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;

namespace Maelstra.Desktop.Scenes;

/// <summary>A scene built into an engine.</summary>
public sealed record LoadedScene(string Name, Camera Camera);

/// <summary>The scenes the program can show, by name.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<string> Names { get; } = [DefaultScene.Name];

    public static bool Exists(string name) => Names.Contains(name, StringComparer.Ordinal);

    /// <summary>Builds the named scene; the engine's screen must already hold the window size.</summary>
    public static LoadedScene Load(Engine engine, string name)
    {
        if (name != DefaultScene.Name)
            throw new UsageException(NoSuchScene(name));
        var wallpaper = WallpaperScene.Build(engine);
        // The controller refits the plane itself when the host reports a new size.
        return new LoadedScene(name, wallpaper.Scene.Camera);
    }

    public static string NoSuchScene(string name) => $"no such scene '{name}' (built in: {string.Join(", ", Names)})";
}
