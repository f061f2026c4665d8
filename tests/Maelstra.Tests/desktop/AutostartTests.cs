using System.Text;
using Maelstra.Desktop;

namespace Maelstra.Tests.Desktop;

public class AutostartTests : IDisposable
{
    private readonly TempDir _dir = new();

    private string AutostartFolder => Path.Combine(_dir.Path, "autostart");

    [Fact]
    public void On_then_off_writes_and_removes_one_entry_that_starts_the_wallpaper_mode()
    {
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = _dir.Path, ["DISPLAY"] = null };

        var on = DesktopProgram.Run(["autostart", "on"], environment);
        Assert.True(on.ExitCode == 0, on.Error);
        var again = DesktopProgram.Run(["autostart", "on", "--pause-on", "any-monitor"], environment);
        Assert.True(again.ExitCode == 0, again.Error);

        var entry = Assert.Single(Directory.GetFiles(AutostartFolder));
        Assert.Equal(Autostart.FileName, Path.GetFileName(entry));
        var text = File.ReadAllText(entry);
        Assert.Contains("[Desktop Entry]", text);
        Assert.Contains("Type=Application", text);
        // Started from the test host, the program is dotnet running the program's assembly.
        var command = ParseExec(Assert.Single(text.Split('\n'), l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]);
        Assert.Equal([DesktopProgram.DotnetHost, DesktopProgram.AssemblyPath, "--wallpaper", "--pause-on", "any-monitor"],
            command.Select((a, i) => i == 0 ? ResolveOnPath(a) : a));
        Assert.StartsWith("autostart is on", DesktopProgram.Run(["autostart"], environment).Output);

        var off = DesktopProgram.Run(["autostart", "off"], environment);
        Assert.True(off.ExitCode == 0, off.Error);
        Assert.Empty(Directory.GetFiles(AutostartFolder));
        Assert.Equal("autostart is off", DesktopProgram.Run(["autostart"], environment).Output.Trim());
        Assert.Equal(0, DesktopProgram.Run(["autostart", "off"], environment).ExitCode);
    }

    [Theory]
    [InlineData("/opt/maelstra/maelstra")]
    [InlineData("/home/ann/My Tools/maelstra")]
    [InlineData("/home/ann/$HOME/`id`/a\"b\\c/100%/x;y&z|(w)")]
    [InlineData("/home/ann/tab\there/new\nline/maelstra")]
    public void The_entry_gives_back_the_exact_program_path_however_odd(string program)
    {
        var config = Path.Combine(_dir.Path, "cfg $x \"q\"");
        var output = new StringWriter();

        var status = Autostart.Run(["on", "--config", config], output, output, Environment, [program]);

        Assert.True(status == 0, output.ToString());
        var text = File.ReadAllText(Path.Combine(AutostartFolder, Autostart.FileName));
        var exec = Assert.Single(text.Split('\n'), l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..];
        Assert.Equal([program, "--wallpaper", "--config", config], ParseExec(exec));
    }

    [Fact]
    public void A_relative_config_home_is_ignored_for_the_home_folder()
    {
        var folder = Autostart.Folder(name => name switch { "XDG_CONFIG_HOME" => "relative/cfg", "HOME" => "/home/ann", _ => null });

        Assert.Equal("/home/ann/.config/autostart", folder);
    }

    [Theory]
    [InlineData(new[] { "maybe" }, "usage: maelstra autostart")]
    [InlineData(new[] { "on", "--frames", "10" }, "autostart on takes")]
    [InlineData(new[] { "on", "--pause-on", "always" }, "--pause-on wants")]
    [InlineData(new[] { "on", "--monitor", "x" }, "--monitor wants")]
    public void Bad_autostart_input_is_one_line_and_writes_nothing(string[] args, string message)
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        var status = Autostart.Run(args, output, errors, Environment, ["/opt/maelstra/maelstra"]);

        Assert.Equal(2, status);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line);
        Assert.False(Directory.Exists(AutostartFolder) && Directory.GetFiles(AutostartFolder).Length > 0);
    }

    private string? Environment(string name) => name == "XDG_CONFIG_HOME" ? _dir.Path : null;

    private static string ResolveOnPath(string program) =>
        Path.IsPathRooted(program) ? program : DesktopProgram.FindOnPath(program) ?? program;

    /// <summary>
    /// Reads an Exec value as a launcher does: first the desktop-entry string escapes, then the words,
    /// double-quoted ones with their backslash escapes, and "%%" as a percent sign.
    /// </summary>
    private static List<string> ParseExec(string value)
    {
        var unescaped = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\')
            {
                unescaped.Append(value[i]);
                continue;
            }
            unescaped.Append(value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', var c => throw new FormatException($"bad escape \\{c}") });
        }
        var line = unescaped.ToString();
        var words = new List<string>();
        var word = new StringBuilder();
        var inWord = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (c == ' ' && !inWord)
                continue;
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
                for (i++; line[i] != '"'; i++)
                {
                    if (line[i] == '\\')
                        i++;
                    else if (line[i] == '%')
                        Assert.Equal('%', line[++i]);
                    word.Append(line[i]);
                }
                continue;
            }
            Assert.True(c != '\\' && c != '$' && c != '`' && c != '\'', $"unquoted reserved character {c} in {line}");
            if (c == '%')
            {
                Assert.Equal('%', line[++i]);
            }
            word.Append(c);
        }
        if (inWord)
            words.Add(word.ToString());
        return words;
    }

    public void Dispose() => _dir.Dispose();
}
