using System.Text.RegularExpressions;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// Every call into a native library is declared in its assembly's native folder, one file a library:
/// what a reviewer looks for in one place, and no second declaration of the same call that could
/// drift from the first.
/// </summary>
public partial class NativeImportTests
{
    private static readonly string s_sources = Path.GetDirectoryName(SourceFolders.Project("Maelstra.Desktop"))!;

    [GeneratedRegex(@"\[(?:LibraryImport|DllImport)\(\s*(""[^""]*""|\w+)")]
    private static partial Regex Import();

    [GeneratedRegex(@"const string (\w+) = (""[^""]*"")")]
    private static partial Regex LibraryName();

    [Fact]
    public void Every_import_is_in_a_native_folder()
    {
        var outside = Imports().Where(i => Path.GetFileName(Path.GetDirectoryName(i.File)) != "native")
            .Select(i => $"{i.File} imports {i.Library}").Distinct().ToList();
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    [Fact]
    public void Each_library_is_imported_in_one_file()
    {
        var spread = Imports().GroupBy(i => i.Library).Where(g => g.Select(i => i.File).Distinct().Count() > 1)
            .Select(g => $"{g.Key}: {string.Join(", ", g.Select(i => i.File).Distinct())}").ToList();
        Assert.True(spread.Count == 0, string.Join("\n", spread));
    }

    [Fact]
    public void The_reading_sees_the_imports()
    {
        var libraries = Imports().Select(i => i.Library).ToHashSet();
        Assert.Contains("libc", libraries);
        Assert.Contains("libEGL.so.1", libraries);
        Assert.Contains("libwayland-client.so.0", libraries);
        Assert.Contains("libX11.so.6", libraries);
    }

    /// <summary>Each import in the sources, with the library it names (a constant read back to its text).</summary>
    private static IEnumerable<(string File, string Library)> Imports()
    {
        var files = Directory.EnumerateFiles(s_sources, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var constants = LibraryName().Matches(text).GroupBy(m => m.Groups[1].Value).ToDictionary(g => g.Key, g => g.First().Groups[2].Value);
            foreach (Match import in Import().Matches(text))
            {
                var library = import.Groups[1].Value;
                library = constants.GetValueOrDefault(library, library).Trim('"');
                yield return (Path.GetRelativePath(s_sources, file), library);
            }
        }
    }
}
