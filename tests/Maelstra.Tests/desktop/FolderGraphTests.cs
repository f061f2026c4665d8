/*
 * Reads the desktop program's C# sources as text and works out which folder names types declared
 * in another. Uses blanks comments and literals, maps each type name to the folders that declare
 * it, then looks up the names found in each file. Two tests filter the resulting records for what
 * the rules forbid; the third looks for known uses, since a reading that found nothing would pass
 * both rules. Matching goes by name alone.
 */
using System.Text.RegularExpressions;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// The desktop program's folders form a one-way graph: the root uses its subfolders, never the reverse,
/// and no two subfolders use each other, however indirectly. Read from the sources: a type is used
/// where its name stands outside comments and text.
/// </summary>
public partial class FolderGraphTests
{
    private static readonly string s_source = Path.Combine(RepositoryRoot(), "src", "Maelstra.Desktop");

    /// <summary>
    /// The declaration must start in the first column, so indented nested types are not counted.
    /// Taking "record struct" as one keyword makes "record struct P" yield P, not "struct".
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|readonly|partial|unsafe|ref)\s+)*(?:class|struct|record(?:\s+struct)?|enum|interface)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    /// <summary>
    /// Raw strings are tried before ordinary ones; otherwise the first two of three quotes would
    /// pass for an empty string.
    /// </summary>
    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|"""""".*?""""""|@?\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();

    [GeneratedRegex(@"^using [^;]*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Name();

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
    public void The_reading_sees_the_folders_and_their_uses()
    {
        // The check above means something only if the reading finds what is plainly there.
        var uses = Uses().ToList();
        Assert.Contains(uses, u => u.From == "" && u.To == "window" && u.Type == "WindowLoop");
        Assert.Contains(uses, u => u.From == "settings" && u.To == "host" && u.Type == "HostPaths");
        Assert.DoesNotContain(uses, u => u.From == u.To);
    }

    private sealed record Use(string File, string From, string To, string Type);

    /// <summary>Each use of a type declared in another folder: "" is the root.</summary>
    private static IEnumerable<Use> Uses()
    {
        // A file directly in the source folder has "" as its relative directory, which is what
        // marks the root. The list is complete before any name is looked up, as a type may be
        // declared in a file read later.
        var files = Directory.EnumerateFiles(s_source, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(s_source, path))
            .Where(rel => !rel.StartsWith("bin" + Path.DirectorySeparatorChar) && !rel.StartsWith("obj" + Path.DirectorySeparatorChar))
            .Select(rel => (File: rel, Folder: Path.GetDirectoryName(rel) ?? "", Code: Code(File.ReadAllText(Path.Combine(s_source, rel)))))
            .ToList();
        var owners = files
            .SelectMany(f => TopLevelType().Matches(f.Code).Select(m => (Type: m.Groups[1].Value, f.Folder)))
            .ToLookup(t => t.Type, t => t.Folder);
        foreach (var (file, folder, code) in files)
        {
            foreach (var type in Name().Matches(UsingLine().Replace(code, "")).Select(m => m.Value).Distinct())
            {
                // A name declared in several folders gives a use of each but the file's own.
                foreach (var owner in owners[type].Distinct().Where(o => o != folder))
                    yield return new Use(file, folder, owner, type);
            }
        }
    }

    /// <summary>
    /// An empty literal is left in place so that words on either side of a comment don't run
    /// together.
    /// </summary>
    private static string Code(string source) => CommentOrText().Replace(source, "\"\"");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Maelstra.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException($"no Maelstra.slnx above {AppContext.BaseDirectory}");
    }
}
