using System.Reflection;
using System.Text.RegularExpressions;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop;

/// <summary>The program's licence, and the package's copyright file naming a licence for everything it bundles.</summary>
public class LicenceTests
{
    /// <summary>
    /// Single throws when the metadata key is absent or doubled, which fails the tests before they
    /// read a file.
    /// </summary>
    private static readonly string s_root =
        typeof(LicenceTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MaelstraRepository").Value!;

    [Fact]
    public void The_program_is_under_the_mit_licence_everywhere_it_says_so()
    {
        var licence = File.ReadAllText(Path.Combine(s_root, "LICENSE"));
        Assert.StartsWith("MIT License", licence);
        Assert.Contains("Copyright (c) The Maelstra developers", licence);

        var paragraphs = CopyrightParagraphs();
        Assert.Equal("Expat", paragraphs.Single(p => p.GetValueOrDefault("Files") == "*")["License"]);
        // Every short licence name used has its text in a paragraph of its own.
        foreach (var name in paragraphs.Where(p => p.ContainsKey("Files")).Select(p => p["License"]).Distinct())
            Assert.Contains(paragraphs, p => !p.ContainsKey("Files") && p.GetValueOrDefault("License", "").StartsWith(name + "\n", StringComparison.Ordinal));

        var metainfo = File.ReadAllText(Path.Combine(s_root, "packaging", "maelstra.metainfo.xml"));
        Assert.Contains("<project_license>MIT</project_license>", metainfo);
    }

    [Fact]
    public void Every_library_the_program_bundles_is_named_with_its_licence()
    {
        // The catch-all "*" paragraph is left out, since it would match every DLL and nothing
        // could fail.
        var patterns = CopyrightParagraphs().Where(p => p.TryGetValue("Files", out var f) && f != "*")
            .SelectMany(p => p["Files"].Split((char[])[' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
            .Select(glob => new Regex("^" + Regex.Escape(glob).Replace(@"\*", ".*") + "$"))
            .ToList();
        var build = Path.GetDirectoryName(DesktopProgram.AssemblyPath)!;
        var bundled = Directory.GetFiles(build, "*.dll").Select(Path.GetFileName)
            .Where(name => !name!.StartsWith("Maelstra.", StringComparison.Ordinal) && name != "maelstra.dll")
            .ToList();
        // With an empty list the loop below would pass without checking anything.
        Assert.NotEmpty(bundled);
        foreach (var name in bundled)
            Assert.True(patterns.Any(p => p.IsMatch("usr/lib/maelstra/" + name)), $"{name} is bundled but the copyright file names no licence for it");
    }

    /// <summary>The copyright file's paragraphs as field to value (continuation lines joined with newlines, "." lines as empty ones).</summary>
    private static List<Dictionary<string, string>> CopyrightParagraphs()
    {
        var text = File.ReadAllText(Path.Combine(s_root, "packaging", "copyright"));
        var paragraphs = new List<Dictionary<string, string>>();
        foreach (var block in text.Split("\n\n", StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = new Dictionary<string, string>();
            string? field = null;
            foreach (var line in block.Split('\n'))
            {
                // "License: Expat", " Some text", " ." becomes "Expat\nSome text\n"; a licence
                // named without its text has no newline, which the first test relies on.
                if (line.StartsWith(' ') && field is not null)
                    fields[field] += "\n" + (line.Trim() == "." ? "" : line.Trim());
                else if (line.IndexOf(':') is var colon and > 0)
                    fields[field = line[..colon]] = line[(colon + 1)..].Trim();
            }
            paragraphs.Add(fields);
        }
        return paragraphs;
    }
}
