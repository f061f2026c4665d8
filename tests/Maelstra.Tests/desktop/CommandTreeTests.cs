using System.Xml.Linq;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Settings;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// The program's command tree as a user meets it: each command takes only its own options, mistakes the
/// parser finds are one line in the program's words, and <c>--help</c> and <c>--version</c> print the
/// program's own texts.
/// </summary>
public class CommandTreeTests
{
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null };

    public static TheoryData<string[], string> Refused() => new()
    {
        // The wallpaper's options are not the settings window's.
        { ["settings", "--wallpaper"], "settings takes --size, --frames, --screenshot, --input and --config, not '--wallpaper'" },
        { ["settings", "--pause-on", "never"], "not '--pause-on'" },
        { ["settings", "--soak", "1"], "not '--soak'" },
        { ["settings", "--fps"], "not '--fps'" },
        { ["settings", "--verbose"], "not '--verbose'" },
        { ["settings", "--size", "800x600", "--scene", "obstacles"], "not '--scene'" },
        { ["settings", "--size", "16384x16384"], "--size wants each side from 64 to 8192 pixels, not '16384x16384'" },
        { ["settings", "--size", "1280x16"], "--size wants each side from 64 to 8192 pixels, not '1280x16'" },
        // Nor do they go before a command's name, where they would be dropped.
        { ["--fullscreen", "settings"], "'--fullscreen' is a wallpaper option" },
        { ["--config", "/tmp", "prefs", "list"], "'--config' is a wallpaper option" },
        { ["scene", "list", "--fps"], "usage: maelstra scene list | export NAME" },
        { ["monitors", "--wallpaper"], "monitors takes no arguments, not '--wallpaper'" },
        { ["completion", "bash", "--verbose"], "completion takes one shell, not '--verbose'" },
        { ["completion", "tcsh"], "completion wants bash, zsh or fish, not 'tcsh'" },
        { ["completion"], "completion wants a shell" },
        { ["--version", "--bogus"], "unknown option '--bogus'" },
        // What the parser itself finds wrong, said in the program's words.
        { ["--frames", "2", "--frames", "3"], "option --frames is given more than once" },
        { ["--scene"], "option --scene needs a value" },
        { ["frobnicate"], "unknown command 'frobnicate'" },
        // Words are taken as typed: no response file is read, no bracketed directive is set aside.
        { ["@/etc/hostname"], "unknown command '@/etc/hostname'" },
        { ["[suggest]", "--frames", "1"], "unknown command '[suggest]'" },
        { ["--fps", "yes"], "unknown command 'yes'" },
        { ["--bogus\u001b[2J"], "unknown option '--bogus\\u001B[2J'" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_mistake_is_one_line_in_the_programs_words_and_status_2(string[] args, string message)
    {
        var run = DesktopProgram.Run(args, s_noDisplay);

        Assert.Equal(ExitStatus.UsageError, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("maelstra: ", line);
        Assert.Contains(message, line);
        Assert.DoesNotContain(line, c => char.IsControl(c));
        Assert.Empty(run.Output);
    }

    public static TheoryData<string[], string> Helps() => new()
    {
        { ["--help"], CommandLine.Usage },
        { ["-h"], CommandLine.Usage },
        // Help after a mistake is still the help.
        { ["--bogus", "--help"], CommandLine.Usage },
        { ["settings", "--help"], SettingsProgram.Usage },
        { ["settings", "--wallpaper", "--help"], SettingsProgram.Usage },
        { ["prefs", "--help"], PrefsCommand.Usage },
        { ["prefs", "set", "--help"], PrefsCommand.Usage },
        { ["prefs", "help"], PrefsCommand.Usage },
        { ["autostart", "on", "--help"], Autostart.Help },
        { ["scene", "-h"], Maelstra.Desktop.Scenes.SceneCommand.Help },
        { ["monitors", "--help"], CommandTree.MonitorsHelp },
        { ["completion", "--help"], ShellCompletion.Usage },
    };

    [Theory]
    [MemberData(nameof(Helps))]
    public void Help_prints_the_plain_usage_text_of_the_command_it_follows(string[] args, string usage)
    {
        var run = DesktopProgram.Run(args, s_noDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Error);
        Assert.Equal(usage.TrimEnd('\n') + "\n", run.Output);
    }

    [Fact]
    public void Version_prints_the_project_files_version_on_one_line()
    {
        var project = XDocument.Load(ProjectFile("Maelstra.Desktop.csproj"));
        var version = project.Descendants("Version").Single().Value;

        var run = DesktopProgram.Run(["--version"], s_noDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Error);
        Assert.Equal(version + "\n", run.Output);
    }

    [Fact]
    public void The_usage_text_names_every_command_and_option_of_the_tree()
    {
        var root = CommandTree.Create();
        foreach (var option in root.Options)
        {
            // Hidden options are for tests and comparisons: not offered to users.
            if (option.Hidden)
                Assert.DoesNotContain($"  {option.Name}", CommandLine.Usage);
            else
                Assert.Contains($"  {option.Name}", CommandLine.Usage);
        }
        foreach (var command in root.Subcommands)
            Assert.Contains($"maelstra {command.Name}", CommandLine.Usage);
    }

    [Fact]
    public void Every_commands_help_says_what_it_does_with_an_example()
    {
        foreach (var command in CommandTree.Create().Subcommands.Where(c => !c.Hidden))
        {
            var output = new StringWriter();
            Assert.Equal(0, CommandRunner.Run(CommandTree.Create(), [command.Name, "--help"], output, new StringWriter()));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.StartsWith($"usage: maelstra {command.Name}", lines[0]);
            var example = Array.FindIndex(lines, l => l == "example:");
            Assert.True(example > 1, $"{command.Name} --help: no description and example in\n{output}");
            Assert.StartsWith($"  maelstra {command.Name}", lines[example + 1]);
        }
    }

    public static TheoryData<string[], string[]> Built() => new()
    {
        { ["--help"], [] },
        { ["--frames", "1", "--fps"], [] },
        { ["frobnicate"], [] },
        { ["prefs", "list"], ["prefs"] },
        { ["settings", "--size", "800x600"], ["settings"] },
        // A value that is also a command's name stays a command's name, as on the whole tree.
        { ["--scene", "stop"], ["stop"] },
        { ["--fullscreen", "monitors"], ["monitors"] },
        { ["scene", "list", "autostart"], ["scene", "autostart"] },
        // Completion writes out every command.
        { ["completion", "bash"], [.. CommandTree.CommandNames] },
    };

    [Theory]
    [MemberData(nameof(Built))]
    public void A_command_line_builds_only_the_commands_it_names(string[] args, string[] built)
    {
        Assert.Equal(built, CommandTree.For(args).Subcommands.Select(c => c.Name));
        Assert.Equal(CommandTree.CommandNames, CommandTree.Create().Subcommands.Select(c => c.Name));
    }

    /// <summary>Command lines that run nothing but the parser, help and completion: every mistake, help and script above.</summary>
    public static TheoryData<string[]> Answered()
    {
        IEnumerable<string[]> lines =
        [
            .. Refused().Select(row => (string[])row[0]),
            .. Helps().Select(row => (string[])row[0]),
            .. CommandTree.CommandNames.SelectMany(name => new[] { [name, "--help"], new[] { name, "-h", "--bogus" } }),
            .. ShellCompletion.Shells.Select(shell => new[] { "completion", shell }),
            ["--version"], ["--help", "--help"], ["--monitor", "1"], ["scene", "list"], ["prefs"],
            // A command's name inside another word, after = or :, is no word of its own.
            ["--scene=stop", "--frames", "0"], ["--config:prefs", "--frames", "0"], ["--scene", "stop", "--frames", "0"],
        ];
        return [.. lines.DistinctBy(args => string.Join('\0', args))];
    }

    /// <summary>
    /// The program answers each of these as the whole tree does, byte for byte and with the same status,
    /// though it builds only what the line names and answers a lone --help or --version without the parser.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answered))]
    public void A_command_line_is_answered_as_the_whole_tree_answers_it(string[] args)
    {
        Assert.Equal(Outcome(() => CommandRunner.Run(CommandTree.Create(), args, _output, _error)),
            Outcome(() => CommandTree.Run(args, _output, _error)));
    }

    private readonly StringWriter _output = new(), _error = new();

    /// <summary>The status, what was printed on each stream and any error let out (as Program.Main would say it), of one run.</summary>
    private (string Status, string Output, string Error) Outcome(Func<int> run)
    {
        _output.GetStringBuilder().Clear();
        _error.GetStringBuilder().Clear();
        string status;
        try
        {
            status = run().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (UsageException e)
        {
            status = "usage error: " + e.Message;
        }
        return (status, _output.ToString(), _error.ToString());
    }

    /// <summary>A file of the program's project, found from where the build put the program.</summary>
    private static string ProjectFile(string name)
    {
        for (var dir = new DirectoryInfo(Path.GetDirectoryName(DesktopProgram.AssemblyPath)!); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, name);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException($"no {name} above {DesktopProgram.AssemblyPath}");
    }
}
