using System.Reflection;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// README.md shows what the program really says and what CI really runs: its usage block is the
/// program's own <c>--help</c>, and its test command is the one <c>.ci/run</c> runs.
/// </summary>
public class ReadmeTests
{
    public const string UsageHeading = "## Command line";
    public const string TestsHeading = "### Run the tests";

    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void The_usage_block_is_the_programs_help_exactly()
    {
        var block = FencedBlockUnder(UsageHeading);
        var help = DesktopProgram.Run(["--help"], s_noDisplay);
        Assert.Equal(0, help.ExitCode);

        if (block == help.Output)
            return;
        var ours = block.Split('\n');
        var theirs = help.Output.Split('\n');
        int line = 0;
        while (line < ours.Length && line < theirs.Length && ours[line] == theirs[line])
            line++;
        Assert.Fail($"""
            README.md's block under "{UsageHeading}" is not what `maelstra --help` prints (first difference at line {line + 1} of the block):
              README: {Shown(ours, line)}
              --help: {Shown(theirs, line)}
            Refresh it: replace the lines between that block's fences with the output of
              dotnet run -c Release --project src/Maelstra.Desktop -- --help
            """);
    }

    [Fact]
    public void The_test_command_is_the_one_ci_runs()
    {
        var block = FencedBlockUnder(TestsHeading);
        var command = Assert.Single(block.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var ci = File.ReadAllText(Path.Combine(Repository, ".ci", "run")).Split('\n');
        Assert.True(ci.Contains(command),
            $".ci/run does not run README.md's test command '{command}' as a line of its own; keep the two the same");
    }

    private static string Shown(string[] lines, int index) => index < lines.Length ? $"'{lines[index]}'" : "(the end)";

    private static string Repository =>
        typeof(ReadmeTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "MaelstraRepository").Value!;

    /// <summary>The text between the fences of the first fenced block after <paramref name="heading"/>, each line ending in a newline.</summary>
    private static string FencedBlockUnder(string heading)
    {
        // Split on newlines alone: a carriage return or a trailing space in the block is a difference.
        var lines = File.ReadAllText(Path.Combine(Repository, "README.md")).Split('\n');
        int at = Array.IndexOf(lines, heading);
        Assert.True(at >= 0, $"README.md has no heading line '{heading}'");
        int open = Array.FindIndex(lines, at + 1, l => l.StartsWith("```", StringComparison.Ordinal) || l.StartsWith("#", StringComparison.Ordinal));
        Assert.True(open >= 0 && lines[open].StartsWith("```", StringComparison.Ordinal), $"README.md has no fenced block under '{heading}' before the next heading");
        int close = Array.IndexOf(lines, "```", open + 1);
        Assert.True(close > open, $"README.md's block under '{heading}' is never closed");
        return string.Concat(lines[(open + 1)..close].Select(l => l + "\n"));
    }
}
