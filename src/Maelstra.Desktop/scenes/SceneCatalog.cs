using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Files;
using Maelstra.Platform;
using Maelstra.Scene;
using Maelstra.Scene.Files;

namespace Maelstra.Desktop.Scenes;

/// <summary>A scene the program was asked to show: a built-in one by name, or a checked scene file.</summary>
public sealed class SceneChoice
{
    private readonly Task<ScenePlan> _plan;

    public SceneChoice(string name, ScenePlan plan) : this(name, Task.FromResult(plan))
    {
    }

    private SceneChoice(string name, Task<ScenePlan> plan)
    {
        Name = name;
        _plan = plan;
    }

    public string Name { get; }

    /// <summary>The checked plan, waited for if it is still being read.</summary>
    public ScenePlan Plan => _plan.GetAwaiter().GetResult();

    /// <summary>
    /// A built-in scene, read on the thread pool while the window opens: it ships checked, and reading it
    /// (the JSON reader's and the component types' first use) costs the first frame 70 ms otherwise.
    /// </summary>
    public static SceneChoice BuiltIn(string name) => new(name, Task.Run(() => BuiltInScenes.Plan(name)));
}

/// <summary>The scenes the program can show: built in by name, or read from a scene file.</summary>
public static class SceneCatalog
{
    public static IReadOnlyList<string> Names => BuiltInScenes.Names;

    /// <summary>
    /// Reads and checks what <c>--scene</c> names before any window opens: a built-in name, else a path
    /// to a scene file. A file with a mistake fails here, whole, with the loader's one-line message.
    /// </summary>
    public static SceneChoice Resolve(string nameOrPath)
    {
        if (BuiltInScenes.Exists(nameOrPath))
            return SceneChoice.BuiltIn(nameOrPath);
        if (!LooksLikePath(nameOrPath))
            throw new UsageException(NoSuchScene(nameOrPath));
        string text;
        try
        {
            // Only a regular file of sensible size: a pipe would block the start, a device fill the memory.
            text = Utf8Text.Decode(RegularFile.ReadIfExists(nameOrPath, "the scene file")
                ?? throw new UsageException($"cannot read scene file '{Printable.Quote(nameOrPath)}': there is no such file"),
                $"scene file '{Printable.Quote(nameOrPath)}'");
        }
        catch (UnreadableFileException e)
        {
            throw new UsageException(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new UsageException($"cannot read scene file '{Printable.Quote(nameOrPath)}': {e.Message}");
        }
        try
        {
            return new SceneChoice(nameOrPath, SceneLoader.Parse(text, $"scene file '{nameOrPath}'"));
        }
        catch (SceneFileException e)
        {
            throw new UsageException(e.Message);
        }
    }

    /// <summary>Builds the chosen scene; the engine's screen must already hold the window size.</summary>
    public static void Load(Engine engine, SceneChoice choice) => SceneLoader.Build(engine, choice.Plan);

    public static string NoSuchScene(string name) =>
        $"no such scene '{Printable.Quote(name)}' (built in: {string.Join(", ", Names)}; or the path of a scene file)";

    private static bool LooksLikePath(string value) =>
        value.Contains('/') || value.Contains(Path.DirectorySeparatorChar) || value.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || File.Exists(value);
}
