namespace Maelstra.Tests;

/// <summary>
/// The library's folders use each other one way, but for the few uses between the subsystems that their
/// work needs, listed here: a cycle that runs through any other use is a fault. A folder and the folders
/// inside it are one layer (the engine's core hands out the fingers, shaders and devices its subfolders
/// build on it), so uses between them are not edges here. Read as the desktop's folder test reads.
/// </summary>
public class LibraryFolderGraphTests
{
    private static readonly string s_source = SourceFolders.Project("Maelstra");

    /// <summary>The uses a cycle may run through, each with what needs it.</summary>
    private static readonly (string From, string To, string Why)[] s_needed =
    [
        ("actors", "wallpaper", "the finger stroke emitter injects only while the finger-recording preference is on"),
        ("wallpaper", "scene", "the controller sets the camera sway's amplitude and refits the plane on the display watcher's size event"),
        ("scene", "wallpaper", "the finger movers replay lifted strokes only while the finger-recording preference is on"),
    ];

    [Fact]
    public void No_cycle_runs_through_an_unlisted_use()
    {
        var uses = Edges().ToList();
        var edges = uses.ToLookup(u => u.From, u => u.To);
        var cycles = new List<string>();
        foreach (var use in uses.DistinctBy(u => (u.From, u.To)))
        {
            if (s_needed.Any(n => n.From == use.From && n.To == use.To))
                continue;
            if (Reach(edges, use.To).TryGetValue(use.From, out var back))
                cycles.Add($"{use.From} -> {back} ({use.File} uses {use.Type})");
        }
        Assert.True(cycles.Count == 0, string.Join("\n", cycles));
    }

    [Fact]
    public void Every_listed_use_is_made()
    {
        // A listed use that the code no longer makes would leave room for a cycle nobody needs.
        var uses = Edges().ToList();
        var stale = s_needed.Where(n => !uses.Any(u => u.From == n.From && u.To == n.To)).Select(n => $"{n.From} -> {n.To}").ToList();
        Assert.True(stale.Count == 0, string.Join("\n", stale));
    }

    [Fact]
    public void The_reading_sees_the_folders_and_their_uses()
    {
        // The checks above mean something only if the reading finds what is plainly there.
        var uses = SourceFolders.Uses(s_source).ToList();
        Assert.Contains(uses, u => u.From == "actors" && u.To == "sim" && u.Type == "Main_Fluid_Simulation");
        Assert.Contains(uses, u => u.From == "wallpaper" && u.To == "scene" && u.Type == "DeviceChange");
        Assert.Contains(uses, u => u.From == "platform/physics" && u.To == "platform" && u.Type == "Component");
        Assert.DoesNotContain(uses, u => u.From == u.To);
        var edges = Edges().ToList();
        Assert.Contains(edges, u => u.From == "actors" && u.To == "platform/physics");
        Assert.DoesNotContain(edges, u => u.From == "platform/physics" && u.To == "platform");
    }

    /// <summary>The uses between folders neither of which holds the other.</summary>
    private static IEnumerable<SourceFolders.Use> Edges() =>
        SourceFolders.Uses(s_source).Where(u => !Holds(u.From, u.To) && !Holds(u.To, u.From));

    private static bool Holds(string outer, string inner) => outer == "" || inner.StartsWith(outer + "/", StringComparison.Ordinal);

    /// <summary>Every folder reachable from <paramref name="start"/>, with the path that reached it first.</summary>
    private static Dictionary<string, string> Reach(ILookup<string, string> edges, string start)
    {
        var paths = new Dictionary<string, string> { [start] = start };
        var queue = new Queue<string>([start]);
        while (queue.TryDequeue(out var at))
        {
            foreach (var next in edges[at].Distinct())
            {
                if (paths.TryAdd(next, $"{paths[at]} -> {next}"))
                    queue.Enqueue(next);
            }
        }
        return paths;
    }
}
