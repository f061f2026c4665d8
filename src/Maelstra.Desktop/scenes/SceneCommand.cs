using Maelstra.Scene;
using Maelstra.Scene.Files;

namespace Maelstra.Desktop.Scenes;

/// <summary><c>maelstra scene list</c> and <c>maelstra scene export NAME</c>: the built-in scenes, and one of them as a scene file.</summary>
public static class SceneCommand
{
    public const string Usage = "usage: maelstra scene list | export NAME";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        switch (args)
        {
            case ["list"]:
                foreach (var name in BuiltInScenes.Names)
                    output.WriteLine(name);
                return 0;
            case ["export", var name]:
                if (!BuiltInScenes.Exists(name))
                    return Fail(error, SceneCatalog.NoSuchScene(name).Replace("; or the path of a scene file", ""));
                try
                {
                    output.Write(BuiltInScenes.Export(name));
                }
                catch (SceneFileException e)
                {
                    return Fail(error, e.Message);
                }
                return 0;
            default:
                return Fail(error, Usage);
        }
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine("maelstra: " + message);
        return Program.UsageError;
    }
}
