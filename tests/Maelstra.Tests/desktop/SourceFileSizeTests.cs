using System.Reflection;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// Source files stay small enough to read in one go: a file that outgrows the limit holds more than
/// one concern and is split along them.
/// </summary>
public class SourceFileSizeTests
{
    private const int MaxLines = 600;

    private static readonly string s_source = Path.Combine(
        typeof(SourceFileSizeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MaelstraRepository").Value!,
        "src");

    [Fact]
    public void No_source_file_is_longer_than_the_limit()
    {
        var files = SourceFiles().ToList();
        // The walk must find the sources for its verdict to mean anything.
        Assert.Contains(files, f => f.Path.EndsWith(Path.Combine("Maelstra.Desktop", "DesktopHost.cs"), StringComparison.Ordinal) && f.Lines > 100);
        Assert.Contains(files, f => f.Path.StartsWith("Maelstra" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        var tooLong = files.Where(f => f.Lines > MaxLines).Select(f => $"{f.Path}: {f.Lines} lines").ToList();
        Assert.True(tooLong.Count == 0, $"longer than {MaxLines} lines:\n" + string.Join("\n", tooLong));
    }

    private static IEnumerable<(string Path, int Lines)> SourceFiles()
    {
        foreach (var path in Directory.EnumerateFiles(s_source, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(s_source, path);
            var parts = relative.Split(Path.DirectorySeparatorChar);
            if (parts.Contains("bin") || parts.Contains("obj"))
                continue;
            // Counted as wc -l counts them: line ends.
            yield return (relative, File.ReadAllText(path).Count(c => c == '\n'));
        }
    }
}
