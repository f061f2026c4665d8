/*
 * Builds the scene command tree, whose actions write to the invocation's own output and error
 * writers. Create wires the subcommands, and the export action hands its parsed name to Export.
 * Failures go through Fail, whose return value becomes the action's exit status.
 */
using System.CommandLine;
using Maelstra.Desktop.Commands;
using Maelstra.Scene;
using Maelstra.Scene.Files;

namespace Maelstra.Desktop.Scenes;

/// <summary><c>maelstra scene list</c> and <c>maelstra scene export NAME</c>: the built-in scenes, and one of them as a scene file.</summary>
public static class SceneCommand
{
    /// <summary>The command's word on the command line.</summary>
    public const string Name = "scene";

    public const string Usage = "usage: maelstra scene list | export NAME";

    /// <summary>
    /// The blank first line of the raw string supplies the line break after Usage; without it the
    /// list entry would join the usage line.
    /// </summary>
    public const string Help = Usage + """

          list          the built-in scenes, one a line
          export NAME   prints the built-in scene NAME as a scene file: change it, then show it with --scene
        example:
          maelstra scene export default > mine.json
          maelstra --scene mine.json
        """;

    public static Command Create()
    {
        var scene = new ProgramCommand(Name, Usage, (_, _) => Usage, Help);
        // Runs when no subcommand is given, so a bare "scene" ends as a usage error.
        scene.SetAction(result => Fail(result, Usage));

        var list = new Command("list", "the built-in scenes");
        list.SetAction(result =>
        {
            foreach (var name in BuiltInScenes.Names)
                result.InvocationConfiguration.Output.WriteLine(name);
            return 0;
        });
        scene.Add(list);

        var name = new Argument<string>("NAME");
        name.CompletionSources.Add(_ => BuiltInScenes.Names);
        var export = new Command("export", "a built-in scene as a scene file") { name };
        export.SetAction(result => Export(result, result.GetRequiredValue(name)));
        scene.Add(export);
        return scene;
    }

    private static int Export(ParseResult result, string name)
    {
        // Export takes no paths, so the hint about scene files is cut from the shared message. The
        // cut text must match NoSuchScene's wording exactly, or Replace silently leaves the hint
        // in.
        if (!BuiltInScenes.Exists(name))
            return Fail(result, SceneCatalog.NoSuchScene(name).Replace("; or the path of a scene file", ""));
        try
        {
            result.InvocationConfiguration.Output.Write(BuiltInScenes.Export(name));
        }
        catch (SceneFileException e)
        {
            return Fail(result, e.Message);
        }
        return 0;
    }

    /// <summary>
    /// Uses the error writer, so a redirected export never receives the message.
    /// </summary>
    private static int Fail(ParseResult result, string message)
    {
        result.InvocationConfiguration.Error.WriteLine("maelstra: " + message);
        return ExitStatus.UsageError;
    }
}
