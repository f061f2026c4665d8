using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;

namespace Maelstra.Desktop.Scenes;

/// <summary>A scene built into an engine, with what the host must do when the window changes size.</summary>
public sealed record LoadedScene(string Name, Camera Camera, Action<int, int> Resize);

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
        var scene = DefaultScene.Build(engine);
        var plane = scene.Plane.Transform;
        var camera = scene.Camera;
        // The grids keep the size they were made with; only the plane follows the window.
        return new LoadedScene(name, camera, (w, h) => DefaultScene.FitPlane(plane, camera.FieldOfView, w, h));
    }

    public static string NoSuchScene(string name) => $"no such scene '{name}' (built in: {string.Join(", ", Names)})";
}
