/*
 * Checks the autostart command, which writes, reports and removes a desktop entry that starts the
 * program in wallpaper mode at login. One test runs the real program through DesktopProgram; the
 * others call into the command's code directly, mostly Autostart.Run with string writers, a
 * stand-alone environment lookup and a made-up program path. The config home given to the command
 * is a temporary folder, so what was or was not written can be read from disk. ParseExec turns a
 * written Exec line back into arguments, so that the round trip can be compared as a list rather
 * than as quoted text.
 */
using System.Diagnostics;
using System.Text;
using Maelstra.Desktop;

namespace Maelstra.Tests.Desktop;

public class AutostartTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each starts with a folder of
    /// its own and no entry left over from another.
    /// </summary>
    private readonly TempDir _dir = new();

    /// <summary>
    /// Only names the folder and does not create it, which lets the tests tell whether the command
    /// did.
    /// </summary>
    private string AutostartFolder => Path.Combine(_dir.Path, "autostart");

    [Fact]
    public void On_then_off_writes_and_removes_one_entry_that_starts_the_wallpaper_mode()
    {
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _dir.Path, ["DISPLAY"] = null };

        var on = DesktopProgram.Run(["autostart", "on"], environment);
        Assert.True(on.ExitCode == 0, on.Error);
        // Turning it on again with other options has to replace the entry: the single file found
        // below must carry the second call's arguments.
        var again = DesktopProgram.Run(["autostart", "on", "--pause-on", "any-monitor"], environment);
        Assert.True(again.ExitCode == 0, again.Error);

        var entry = Assert.Single(Directory.GetFiles(AutostartFolder));
        Assert.Equal(Autostart.FileName, Path.GetFileName(entry));
        var text = File.ReadAllText(entry);
        Assert.Contains("[Desktop Entry]", text);
        Assert.Contains("Type=Application", text);
        // The entry starts the program as the test started it: dotnet and the assembly, or the named executable.
        var command = ParseExec(Assert.Single(text.Split('\n'), l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]);
        // Only the first word is resolved on the path, since the entry may name the executable
        // without its folder. The remaining words must match exactly and in order.
        Assert.Equal([.. DesktopProgram.Command, "--wallpaper", "--pause-on", "any-monitor"],
            command.Select((a, i) => i == 0 ? ResolveOnPath(a) : a));
        Assert.StartsWith("autostart is on", DesktopProgram.Run(["autostart"], environment).Output);

        var off = DesktopProgram.Run(["autostart", "off"], environment);
        Assert.True(off.ExitCode == 0, off.Error);
        Assert.Empty(Directory.GetFiles(AutostartFolder));
        Assert.Equal("autostart is off", DesktopProgram.Run(["autostart"], environment).Output.Trim());
        // Turning off what is already off still succeeds.
        Assert.Equal(0, DesktopProgram.Run(["autostart", "off"], environment).ExitCode);
    }

    /// <summary>
    /// These paths hold what the entry must quote or escape: spaces, shell characters, a percent
    /// sign, a tab and a newline. None of the programs has to exist, as the command only writes the
    /// path down.
    /// </summary>
    [Theory]
    [InlineData("/opt/maelstra/maelstra")]
    [InlineData("/home/ann/My Tools/maelstra")]
    [InlineData("/home/ann/$HOME/`id`/a\"b\\c/100%/x;y&z|(w)")]
    [InlineData("/home/ann/tab\there/new\nline/maelstra")]
    public void The_entry_gives_back_the_exact_program_path_however_odd(string program)
    {
        var config = Path.Combine(_dir.Path, "cfg $x \"q\"");
        var output = new StringWriter();

        // One writer takes both output and errors, so the assertion below can show whatever the
        // command said.
        var status = Autostart.Run(["on", "--config", config], output, output, Environment, [program]);

        Assert.True(status == 0, output.ToString());
        var text = File.ReadAllText(Path.Combine(AutostartFolder, Autostart.FileName));
        var exec = Assert.Single(text.Split('\n'), l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        // A program path with a percent sign is started through a shell wrapper; Started takes
        // that off, so the same expectation holds for each row.
        Assert.Equal([program, "--wallpaper", "--config", config], Started(ParseExec(exec)));
    }

    /// <summary>
    /// Arguments and the exact text expected for them. Two layers apply in turn: a"b$c is first
    /// quoted as "a\"b\$c", then each backslash is doubled, giving "a\\"b\\$c". A tab becomes \t
    /// with a single backslash, as that escape belongs to the second layer. The raw strings that
    /// end in a quote carry a space before their closing delimiter, which TrimEnd removes.
    /// </summary>
    public static TheoryData<string[], string> ExecLines() => new()
    {
        { ["/opt/maelstra/maelstra", "--wallpaper"], "/opt/maelstra/maelstra --wallpaper" },
        { ["/opt/m", "--config", "/home/ann/My Config"], "/opt/m --config \"/home/ann/My Config\"" },
        { ["/opt/m", "--config", "/home/ann/100%"], "/opt/m --config /home/ann/100%%" },
        { ["/opt/m", "--config", "/home/ann/50% off"], "/opt/m --config \"/home/ann/50%% off\"" },
        // Quoted with " ` $ \ escaped, then each backslash doubled as the key-file format wants.
        { ["/opt/m", "--config", """/h/a"b$c`d\e"""], """/opt/m --config "/h/a\\"b\\$c\\`d\\\\e" """.TrimEnd() },
        { ["/opt/m", "--config", "/h/t\tx"], """/opt/m --config "/h/t\tx" """.TrimEnd() },
        { ["/opt/m", "--config", "/h/it's"], """/opt/m --config "/h/it's" """.TrimEnd() },
        // GLib looks for the program as written, "%%" and all: one with a percent sign goes through the shell.
        { ["/opt/100%/maelstra", "--wallpaper"], """/bin/sh -c "exec \\"\\$0\\" \\"\\$@\\"" /opt/100%%/maelstra --wallpaper""" },
        { ["/opt/a b%/maelstra"], """/bin/sh -c "exec \\"\\$0\\" \\"\\$@\\"" "/opt/a b%%/maelstra" """.TrimEnd() },
    };

    /// <summary>
    /// Compares the text itself. A round trip through ParseExec would also accept needless quotes,
    /// or another quoting that happens to read back the same.
    /// </summary>
    [Theory]
    [MemberData(nameof(ExecLines))]
    public void Exec_quotes_each_argument_by_the_desktop_entry_rules(string[] command, string exec)
    {
        Assert.Equal(exec, Autostart.ExecLine(command));
    }

    public static TheoryData<string[], string, string> Unwritable() => new()
    {
        { ["on", "--config", "/tmp/esc\u001b[2Jx"], "/opt/maelstra/maelstra", "--config '/tmp/esc\\u001B[2Jx' holds a control character" },
        { ["on", "--config", "/tmp/del\u007fx"], "/opt/maelstra/maelstra", "--config '/tmp/del\\u007Fx' holds a control character" },
        { ["on", "--scene", "calm\u0001"], "/opt/maelstra/maelstra", "--scene 'calm\\u0001' holds a control character" },
        { ["on"], "/opt/bell\u0007/maelstra", "this program's path '/opt/bell\\u0007/maelstra' holds a control character" },
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_value_with_a_control_character_is_refused_with_one_line_and_writes_nothing(string[] args, string program, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var status = Autostart.Run(args, output, errors, Environment, [program]);

        Assert.Equal(2, status);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("maelstra: ", line);
        Assert.Contains(message, line);
        // The message must not repeat the raw character, or it would reach the user's terminal and
        // act there.
        Assert.DoesNotContain(line, c => char.IsControl(c));
        // Passes if the folder is missing or empty; only a file left inside it counts as a write.
        Assert.False(Directory.Exists(AutostartFolder) && Directory.GetFiles(AutostartFolder).Length > 0);
    }

    /// <summary>
    /// Hands the entry to the desktop's own tools, so the quoting is not judged by ParseExec alone.
    /// Whichever of the two tools is installed is used, and the test is skipped only when both are
    /// missing.
    /// </summary>
    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_written_entry_passes_desktop_file_validate_and_gio_starts_it_with_the_exact_arguments()
    {
        var validate = DesktopProgram.FindOnPath("desktop-file-validate");
        var gio = DesktopProgram.FindOnPath("gio");
        Skip.If(validate is null && gio is null, "neither desktop-file-validate nor gio found: install desktop-file-utils or libglib2.0-bin");
        // A program whose install path holds every character the entry has to quote, percent sign too.
        var folder = Path.Combine(_dir.Path, "100% \"odd\" $HOME `id` it's a\\b");
        Directory.CreateDirectory(folder);
        var record = Path.Combine(_dir.Path, "args");
        var program = Path.Combine(folder, "maelstra");
        // The program writes its arguments one to a line under a temporary name and then renames
        // the file. The record therefore appears only once complete, and the wait below cannot
        // read half of it.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$@\" >'{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Full of characters that a shell or the entry format treats specially, but without a
        // newline, as the record uses newlines to part the arguments.
        var config = Path.Combine(_dir.Path, "cfg 50% $x \"q\" \\ `w` ;&|<>*?#()~");
        var output = new StringWriter();

        Assert.True(Autostart.Run(["on", "--config", config, "--pause-on", "any-monitor"], output, output, Environment, [program]) == 0, output.ToString());
        var entry = Path.Combine(AutostartFolder, Autostart.FileName);

        if (validate is not null)
        {
            var (status, said) = RunTool(validate, entry);
            // Any output fails the check, so a warning counts even when the tool exits with 0.
            Assert.True(status == 0 && said.Length == 0, $"desktop-file-validate: {said}");
        }
        if (gio is not null)
        {
            var (status, said) = RunTool(gio, "launch", entry);
            Assert.True(status == 0, $"gio launch: {said}");
            // The launched program can still be running when gio returns, so its record is polled
            // for every 50 ms, for at most 20 seconds.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (!File.Exists(record) && DateTime.UtcNow < deadline)
                Thread.Sleep(50);
            Assert.True(File.Exists(record), $"gio did not start the program: {said}");
            // The entry has its own order of options: --pause-on comes before --config here
            // although the command was given them the other way round.
            Assert.Equal(["--wallpaper", "--pause-on", "any-monitor", "--config", config], File.ReadAllText(record).TrimEnd('\n').Split('\n'));
        }
    }

    /// <summary>
    /// Runs a tool to its end and returns its exit code with standard output and then standard
    /// error, joined and trimmed. Arguments go in as a list, so paths with spaces or quotes need no
    /// quoting here.
    /// </summary>
    private static (int Status, string Said) RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Standard output is read in the background while standard error is read to its end.
        // Reading them one after the other could hang both processes if the tool filled the pipe
        // that nobody was reading.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, (output.Result + error).Trim());
    }

    /// <summary>What a command started through the shell's exec starts in the end.</summary>
    private static List<string> Started(List<string> words) =>
        words is ["/bin/sh", "-c", "exec \"$0\" \"$@\"", .. var rest] ? rest : words;

    [Fact]
    public void A_relative_config_home_is_ignored_for_the_home_folder()
    {
        // The lookup is a function passed in, so the test sets both variables without touching
        // those of the process.
        var folder = Autostart.Folder(name => name switch { "XDG_CONFIG_HOME" => "relative/cfg", "HOME" => "/home/ann", _ => null });

        Assert.Equal("/home/ann/.config/autostart", folder);
    }

    /// <summary>
    /// Each row stops at a different check: the word after autostart, an option that on does not
    /// take, values that an option does not accept, an unknown scene name, and a path where no
    /// scene file exists.
    /// </summary>
    [Theory]
    [InlineData(new[] { "maybe" }, "usage: maelstra autostart")]
    [InlineData(new[] { "on", "--frames", "10" }, "autostart on takes")]
    [InlineData(new[] { "on", "--pause-on", "always" }, "--pause-on wants")]
    [InlineData(new[] { "on", "--monitor", "x" }, "--monitor wants")]
    [InlineData(new[] { "on", "--scene", "sunset" }, "no such scene 'sunset'")]
    [InlineData(new[] { "on", "--scene", "/nowhere/mine.json" }, "there is no such file")]
    public void Bad_autostart_input_is_one_line_and_writes_nothing(string[] args, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var status = Autostart.Run(args, output, errors, Environment, ["/opt/maelstra/maelstra"]);

        // Bad input ends with status 2 and a single line of error.
        Assert.Equal(2, status);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.False(Directory.Exists(AutostartFolder) && Directory.GetFiles(AutostartFolder).Length > 0);
    }

    /// <summary>
    /// Options that were given are written out even when the value is auto; options that were not
    /// given add nothing to the line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "on", "--device", "gpu", "--quality", "low" }, "/opt/maelstra/maelstra --wallpaper --device gpu --quality low")]
    [InlineData(new[] { "on", "--device", "auto" }, "/opt/maelstra/maelstra --wallpaper --device auto")]
    [InlineData(new[] { "on" }, "/opt/maelstra/maelstra --wallpaper")]
    public void On_passes_the_device_and_the_quality_on(string[] args, string exec)
    {
        var errors = new StringWriter();
        Assert.True(Autostart.Run(args, new StringWriter(), errors, Environment, ["/opt/maelstra/maelstra"]) == 0, errors.ToString());
        var entry = File.ReadAllText(Path.Combine(AutostartFolder, Autostart.FileName));
        // The newline is part of the match, so anything written after the expected arguments fails
        // it.
        Assert.Contains($"Exec={exec}\n", entry);
    }

    /// <summary>Installed by the package, the program is /usr/lib/maelstra/maelstra behind the /usr/bin/maelstra link: the entry names the link.</summary>
    [Fact]
    public void The_entry_names_the_programs_link_on_the_path_where_there_is_one()
    {
        var lib = Directory.CreateDirectory(Path.Combine(_dir.Path, "usr", "lib", "maelstra")).FullName;
        var bin = Directory.CreateDirectory(Path.Combine(_dir.Path, "usr", "bin")).FullName;
        var other = Directory.CreateDirectory(Path.Combine(_dir.Path, "opt", "bin")).FullName;
        var program = Path.Combine(lib, "maelstra");
        File.WriteAllText(program, "");
        File.CreateSymbolicLink(Path.Combine(bin, "maelstra"), program);
        // Another program of the same name earlier on the path is not ours.
        File.WriteAllText(Path.Combine(other, "maelstra"), "");

        // The first folder has a file of the right name that does not lead to this program, and
        // the second entry is not an absolute path. The link in the third is the one to be found.
        Assert.Equal(Path.Combine(bin, "maelstra"), Maelstra.Desktop.Commands.ThisProgram.Launcher(program, $"{other}:relative:{bin}"));
        // With no link to the program on the path, or no path at all, the program's own path is
        // returned.
        Assert.Equal(program, Maelstra.Desktop.Commands.ThisProgram.Launcher(program, other));
        Assert.Equal(program, Maelstra.Desktop.Commands.ThisProgram.Launcher(program, null));
    }

    [Fact]
    public void Off_on_an_account_that_never_had_an_autostart_folder_is_already_off()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var status = Autostart.Run(["off"], output, errors, Environment, ["/opt/maelstra/maelstra"]);

        // Status, output and errors are compared as one tuple, so a failure shows all three
        // together.
        Assert.Equal((0, "autostart is off", ""), (status, output.ToString().Trim(), errors.ToString()));
        // Turning off must not create the folder just to find it empty.
        Assert.False(Directory.Exists(AutostartFolder));
    }

    /// <summary>
    /// The lone brace is cut-off JSON. The line must start with the scene file's own message,
    /// straight after the program's name, and the scene is checked before anything is written: not
    /// even the folder exists afterwards.
    /// </summary>
    [Fact]
    public void On_refuses_a_scene_file_with_a_mistake_with_the_scene_files_own_line()
    {
        var scene = Path.Combine(_dir.Path, "broken.json");
        File.WriteAllText(scene, "{");
        var errors = new StringWriter();

        var status = Autostart.Run(["on", "--scene", scene], new StringWriter(), errors, Environment, ["/opt/maelstra/maelstra"]);

        Assert.Equal(2, status);
        Assert.StartsWith($"maelstra: scene file '{scene}': not valid JSON", Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.False(Directory.Exists(AutostartFolder));
    }

    /// <summary>
    /// Answers for the config home only and gives null for other names, HOME included, so the
    /// user's real folders do not come in through this lookup.
    /// </summary>
    private string? Environment(string name) => name == "XDG_CONFIG_HOME" ? _dir.Path : null;

    /// <summary>
    /// Gives back a rooted path as it is and looks other names up on the path. A name that is not
    /// found is returned unchanged, so the comparison fails with that name in its message.
    /// </summary>
    private static string ResolveOnPath(string program) =>
        Path.IsPathRooted(program) ? program : DesktopProgram.FindOnPath(program) ?? program;

    /// <summary>
    /// Reads an Exec value as a launcher does: first the desktop-entry string escapes, then the words,
    /// double-quoted ones with their backslash escapes, and "%%" as a percent sign.
    /// </summary>
    private static List<string> ParseExec(string value)
    {
        // First pass, undoing the key-file escapes. It has to finish before words are split: the
        // file's \\$ becomes \$ here, and only the second pass turns that into a plain $.
        var unescaped = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\')
            {
                unescaped.Append(value[i]);
                continue;
            }
            // An escape the format does not know throws, so a backslash that was not doubled fails
            // the test instead of slipping through.
            unescaped.Append(value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', var c => throw new FormatException($"bad escape \\{c}") });
        }
        var line = unescaped.ToString();
        var words = new List<string>();
        var word = new StringBuilder();
        // Kept apart from the length of the word, so that an empty quoted argument "" still counts
        // as a word.
        var inWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == ' ' && !inWord)
                continue;
            // A space outside quotes ends the word; further spaces are skipped by the check above
            // and make no empty words.
            if (c == ' ')
            {
                words.Add(word.ToString());
                word.Clear();
                inWord = false;
                continue;
            }
            inWord = true;
            if (c == '"')
            {
                // Starts behind the opening quote and stops on the closing one, which the outer
                // loop then steps over. A quote that is never closed runs off the end of the line
                // and throws.
                for (i++; line[i] != '"'; i++)
                {
                    // A backslash is dropped and the character after it taken as it stands. A
                    // percent sign must be followed by a second one, and one of the two is kept:
                    // 50%% off reads as 50% off.
                    if (line[i] == '\\')
                        i++;
                    else if (line[i] == '%')
                        Assert.Equal('%', line[++i]);
                    word.Append(line[i]);
                }
                // The word stays open after the closing quote, so text that follows without a
                // space joins it.
                continue;
            }
            // Outside quotes these characters are reserved, so finding one means that the writer
            // failed to quote an argument.
            Assert.True(c != '\\' && c != '$' && c != '`' && c != '\'', $"unquoted reserved character {c} in {line}");
            if (c == '%')
            {
                // Steps over the second percent sign; the one already held in c is what gets
                // added.
                Assert.Equal('%', line[++i]);
            }
            word.Append(c);
        }
        // The last word has no space behind it to end it.
        if (inWord)
            words.Add(word.ToString());
        return words;
    }

    /// <summary>
    /// xUnit calls this after each test case, failed ones included.
    /// </summary>
    public void Dispose() => _dir.Dispose();
}
