namespace Maelstra.Tests.Desktop;

/// <summary>
/// The desktop program's folders form a one-way graph: the root uses its subfolders, never the reverse,
/// and no two subfolders use each other, however indirectly. Read from the sources: a type is used
/// where its name stands outside comments and text.
/// </summary>
public class FolderGraphTests
{
    private static readonly string s_source = SourceFolders.Project("Maelstra.Desktop");

    [Fact]
    public void No_subfolder_uses_a_type_of_the_root()
    {
        var uses = Uses().Where(u => u.From != "" && u.To == "").Select(u => $"{u.File} uses {u.Type}").ToList();
        Assert.True(uses.Count == 0, string.Join("\n", uses));
    }

    [Fact]
    public void Subfolders_use_each_other_one_way_only()
    {
        var edges = Uses().Where(u => u.From != "" && u.To != "").ToLookup(u => u.From, u => u.To);
        var cycles = new List<string>();
        foreach (var start in edges.Select(g => g.Key))
        {
            // Every folder reachable from start, with the path that reached it.
            var paths = new Dictionary<string, string> { [start] = start };
            // Breadth first, and TryAdd takes a folder only once, so the walk ends even on a cycle
            // that misses start. If a and b use each other, "a -> b -> a" is found from a and "b
            // -> a -> b" from b.
            var queue = new Queue<string>([start]);
            while (queue.TryDequeue(out var at))
            {
                foreach (var next in edges[at].Distinct())
                {
                    if (next == start)
                        cycles.Add($"{paths[at]} -> {start}");
                    else if (paths.TryAdd(next, $"{paths[at]} -> {next}"))
                        queue.Enqueue(next);
                }
            }
        }
        Assert.True(cycles.Count == 0, string.Join("\n", cycles.Distinct()));
    }

    [Fact]
    public void The_native_calls_and_the_wayland_protocol_use_nothing_above_them()
    {
        var protocol = Path.Combine("wayland", "protocol");
        var uses = Uses().ToList();
        var upward = uses.Where(u => u.From == "native" || u.From == protocol && u.To == "wayland")
            .Select(u => $"{u.File} uses {u.Type}").ToList();
        Assert.True(upward.Count == 0, string.Join("\n", upward));
        Assert.Contains(uses, u => u.From == "x11" && u.To == "native" && u.Type == "XLib");
        Assert.Contains(uses, u => u.From == "wayland" && u.To == protocol && u.Type == "WlSurface");
        Assert.Contains(uses, u => u.From == protocol && u.To == "native" && u.Type == "WaylandClient");
    }

    [Fact]
    public void Windows_and_wallpaper_surfaces_are_made_in_one_place()
    {
        // Where the program shows itself is picked once; everyone else runs on the surface it is given.
        var makers = Uses().Where(u => u.Type is "RaylibSurface" or "WaylandWallpaper").ToList();
        Assert.Contains(makers, u => u.From == "surfaces" && u.Type == "RaylibSurface");
        Assert.Contains(makers, u => u.From == "surfaces" && u.Type == "WaylandWallpaper");
        var elsewhere = makers.Where(u => u.From != "surfaces").Select(u => $"{u.File} uses {u.Type}").ToList();
        Assert.True(elsewhere.Count == 0, string.Join("\n", elsewhere));
    }

    [Fact]
    public void The_reading_sees_the_folders_and_their_uses()
    {
        // The check above means something only if the reading finds what is plainly there.
        var uses = Uses().ToList();
        Assert.Contains(uses, u => u.From == "" && u.To == "window" && u.Type == "WindowLoop");
        Assert.Contains(uses, u => u.From == "settings" && u.To == "host" && u.Type == "HostPaths");
        Assert.DoesNotContain(uses, u => u.From == u.To);
    }

    private static IEnumerable<SourceFolders.Use> Uses() => SourceFolders.Uses(s_source);
}
