using System.Text.RegularExpressions;

namespace Maelstra.Tests.Support;

/// <summary>
/// Which folders of a project's sources use which, read from the sources: a type is used where its name
/// stands outside comments and text, and it belongs to the folder of the file that declares it at the top.
/// </summary>
public static partial class SourceFolders
{
    /// <summary>One use of a type declared in another folder; "" is the project's root folder.</summary>
    public sealed record Use(string File, string From, string To, string Type);

    [GeneratedRegex(@"^(?:(?:public|internal|static|sealed|abstract|readonly|partial|unsafe|ref)\s+)*(?:class|struct|record(?:\s+struct)?|enum|interface)\s+(\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|"""""".*?""""""|@?\$?""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex CommentOrText();

    [GeneratedRegex(@"^using [^;]*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Name();

    /// <summary>The sources of the project <paramref name="name"/> under src/.</summary>
    public static string Project(string name) => Path.Combine(RepositoryRoot(), "src", name);

    /// <summary>Each use of a type declared in another folder of <paramref name="source"/>.</summary>
    public static IEnumerable<Use> Uses(string source)
    {
        var files = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(source, path))
            .Where(rel => !rel.StartsWith("bin" + Path.DirectorySeparatorChar) && !rel.StartsWith("obj" + Path.DirectorySeparatorChar))
            .Select(rel => (File: rel, Folder: Path.GetDirectoryName(rel) ?? "", Code: Code(File.ReadAllText(Path.Combine(source, rel)))))
            .ToList();
        var owners = files
            .SelectMany(f => TopLevelType().Matches(f.Code).Select(m => (Type: m.Groups[1].Value, f.Folder)))
            .ToLookup(t => t.Type, t => t.Folder);
        foreach (var (file, folder, code) in files)
        {
            foreach (var type in Name().Matches(UsingLine().Replace(code, "")).Select(m => m.Value).Distinct())
            {
                foreach (var owner in owners[type].Distinct().Where(o => o != folder))
                    yield return new Use(file, folder, owner, type);
            }
        }
    }

    private static string Code(string source) => CommentOrText().Replace(source, "\"\"");

    /// <summary>The checkout this test run was built from.</summary>
    public static string RepositoryRootPath => RepositoryRoot();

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
