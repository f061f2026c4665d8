using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Support;

/// <summary>
/// Entry point of the test assembly run as a program (<c>dotnet Maelstra.Tests.dll VERB ...</c>): helpers
/// that tests start as child processes, for what only another process can show.
/// </summary>
public static class TestProgram
{
    public const string SaveLoopVerb = "save-loop";

    public static int Main(string[] args)
    {
        if (args is [SaveLoopVerb, var file])
            return SaveLoop(file);
        Console.Error.WriteLine($"usage: Maelstra.Tests {SaveLoopVerb} FILE");
        return 2;
    }

    /// <summary>Saves the store over and over, each save self-consistent, until killed.</summary>
    private static int SaveLoop(string file)
    {
        var store = new PreferenceStore(file);
        var padding = new string('x', 256 * 1024);
        for (var n = 0; ; n++)
        {
            store.StartEditing();
            store.Put("Counter_key", StoredValue.Of(n));
            store.Put("Payload_key", StoredValue.Of($"{n}:{padding}:{n}"));
            store.FinishEditing();
            if (n == 0)
            {
                Console.Out.WriteLine("saving");
                Console.Out.Flush();
            }
        }
    }
}
