using System.CommandLine;
using System.Globalization;
using System.Text;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Compute;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop;

/// <summary>
/// <c>maelstra autostart on|off</c>: an XDG autostart entry that starts the wallpaper mode at login.
/// The entry names the program that wrote it, so it starts the same install.
/// </summary>
public static class Autostart
{
    public const string FileName = "maelstra.desktop";

    /// <summary>The command's word on the command line.</summary>
    public const string Name = "autostart";

    public const string Usage = "usage: maelstra autostart [on [--monitor N] [--pause-on RULE] [--scene NAME|PATH] [--device KIND] [--quality Q] [--config DIR] | off]";

    public const string Help = Usage + """

          (alone)   says whether the wallpaper starts at login
          on        starts the wallpaper at every login, with the options given after it
          off       starts nothing at login
        example:
          maelstra autostart on --monitor 1 --pause-on any-monitor
        """;

    /// <summary>Where desktop sessions look for autostart entries: <c>$XDG_CONFIG_HOME/autostart</c>, else <c>~/.config/autostart</c>.</summary>
    public static string Folder(Func<string, string?>? environment = null) =>
        Path.Combine(HostPaths.ConfigHome(environment ?? Environment.GetEnvironmentVariable), "autostart");

    /// <summary>The entry this program writes: <c>maelstra.desktop</c> in <see cref="Folder"/>.</summary>
    public static string EntryFile(Func<string, string?>? environment = null) => Path.Combine(Folder(environment), FileName);

    /// <summary>Whether the wallpaper starts at login: the entry is there.</summary>
    public static bool IsOn(Func<string, string?>? environment = null) => File.Exists(EntryFile(environment));

    /// <summary>Writes the entry that starts <paramref name="program"/> (this program by default) with <paramref name="options"/>; the file written.</summary>
    public static string TurnOn(IReadOnlyList<string> options, Func<string, string?>? environment = null, IReadOnlyList<string>? program = null)
    {
        var file = EntryFile(environment);
        SharedFolder.Create(Path.GetDirectoryName(file)!);
        AtomicFile.Write(file, Encoding.UTF8.GetBytes(Entry([.. program ?? ThisProgram.Command(), .. options])));
        return file;
    }

    /// <summary>Removes the entry; nothing starts at login.</summary>
    public static void TurnOff(Func<string, string?>? environment = null)
    {
        try
        {
            File.Delete(EntryFile(environment));
        }
        catch (DirectoryNotFoundException)
        {
            // No autostart folder at all: nothing starts at login, which is what was asked.
        }
    }

    /// <summary>Runs the command with the arguments after "autostart"; the exit status.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null,
        IReadOnlyList<string>? program = null) =>
        CommandRunner.Run(Create(environment, program), args, stdout, stderr);

    /// <summary>
    /// <c>autostart</c> says whether it is on, <c>autostart on</c> writes the entry with the wallpaper options
    /// given, <c>autostart off</c> removes it. <paramref name="program"/> is what the entry starts, this program by default.
    /// </summary>
    public static Command Create(Func<string, string?>? environment = null, IReadOnlyList<string>? program = null)
    {
        var autostart = new ProgramCommand(Name, Usage, help: Help, refuse: (command, word) => command.Name == "on" && word is not null
            ? $"autostart on takes --monitor, --pause-on, --scene, --device, --quality, --config, not {word}"
            : Usage);
        autostart.SetAction(result =>
        {
            var file = EntryFile(environment);
            result.InvocationConfiguration.Output.WriteLine(File.Exists(file) ? $"autostart is on: {file}" : "autostart is off");
            return 0;
        });

        // Wallpaper options that make sense at login; the rest are for trying things out.
        var monitor = CommandLine.MonitorOption();
        var pauseOn = CommandLine.PauseOnOption();
        var scene = CommandLine.SceneOption();
        var device = CommandLine.DeviceOption();
        var quality = CommandLine.QualityOption();
        var config = CommandOptions.ConfigOption();
        var on = new Command("on", "start the wallpaper at login") { monitor, pauseOn, scene, device, quality, config };
        on.SetAction(result =>
        {
            var options = new List<string> { "--wallpaper" };
            if (result.GetValue(monitor) is { } n)
                options.AddRange(["--monitor", n.ToString(CultureInfo.InvariantCulture)]);
            if (result.GetValue(pauseOn) is { } rule)
                options.AddRange(["--pause-on", PauseOnNames.Name(rule)]);
            // Given, even as auto, it is passed on; left out, the wallpaper picks as it always does.
            if (result.GetResult(device) is { Implicit: false })
                options.AddRange(["--device", DeviceRequestNames.Name(result.GetValue(device))]);
            if (result.GetValue(quality) is { } detail)
                options.AddRange(["--quality", QualityNames.Name(detail)]);
            // Sessions start autostart entries from the home folder, not from here.
            var sceneValue = result.GetValue(scene) is { } sceneName ? File.Exists(sceneName) ? Path.GetFullPath(sceneName) : sceneName : null;
            var configValue = result.GetValue(config) is { } configDir ? Path.GetFullPath(configDir) : null;
            if (sceneValue is not null)
                options.AddRange(["--scene", sceneValue]);
            if (configValue is not null)
                options.AddRange(["--config", configValue]);
            var start = program ?? ThisProgram.Command();
            if ((Unwritable("this program's path", start) ?? Unwritable("--scene", [sceneValue]) ?? Unwritable("--config", [configValue])) is { } refusal)
            {
                result.InvocationConfiguration.Error.WriteLine($"maelstra: {Printable.Line(refusal)}");
                return ExitStatus.UsageError;
            }
            // A scene that cannot start would fail unseen at every login: refuse it now, as --scene does.
            if (result.GetValue(scene) is { } chosen)
            {
                try
                {
                    SceneCatalog.Resolve(chosen);
                }
                catch (UsageException e)
                {
                    result.InvocationConfiguration.Error.WriteLine($"maelstra: {Printable.Line(e.Message)}");
                    return ExitStatus.UsageError;
                }
            }
            var file = TurnOn(options, environment, start);
            result.InvocationConfiguration.Output.WriteLine($"autostart is on: {file}");
            return 0;
        });
        autostart.Add(on);

        var off = new Command("off", "start nothing at login");
        off.SetAction(result =>
        {
            TurnOff(environment);
            result.InvocationConfiguration.Output.WriteLine("autostart is off");
            return 0;
        });
        autostart.Add(off);
        return autostart;
    }

    public static string Entry(IReadOnlyList<string> command) => $"""
        [Desktop Entry]
        Type=Application
        Name=Maelstra
        Comment=Fluid simulation as the desktop wallpaper
        Exec={ExecLine(command)}
        Terminal=false
        NoDisplay=true
        X-GNOME-Autostart-enabled=true

        """;

    /// <summary>
    /// Why <paramref name="values"/> cannot go into an entry, or null: the format holds no control
    /// characters but tab, newline and carriage return, which it writes as escapes.
    /// </summary>
    private static string? Unwritable(string what, IEnumerable<string?> values) =>
        values.FirstOrDefault(v => v is not null && v.Any(c => c is < ' ' and not ('\t' or '\n' or '\r') or '\x7f')) is { } value
            ? $"{what} '{Printable.Quote(value)}' holds a control character, which an autostart entry cannot hold"
            : null;

    /// <summary>
    /// GLib looks for the program named first in Exec as written, "%%" and all, so a program whose path
    /// holds a percent sign is started through the shell, which gets the path as an argument.
    /// </summary>
    private static readonly string[] s_throughShell = ["/bin/sh", "-c", "exec \"$0\" \"$@\""];

    /// <summary>
    /// The Exec value for <paramref name="command"/>: an argument with a character the launcher would
    /// read specially goes in double quotes with <c>" ` $ \</c> escaped, <c>%</c> is doubled everywhere,
    /// then the whole value is escaped as a desktop-entry string (backslashes doubled, tab, newline and
    /// carriage return as escapes).
    /// </summary>
    public static string ExecLine(IReadOnlyList<string> command) =>
        EscapeString(string.Join(' ', (command.Count > 0 && command[0].Contains('%') ? [.. s_throughShell, .. command] : command)
            .Select(QuoteArgument)));

    private const string Reserved = " \t\n\r\"'\\><~|&;$*?#()`";

    private static string QuoteArgument(string argument)
    {
        var text = argument.Replace("%", "%%");
        if (text.Length > 0 && text.IndexOfAny(Reserved.ToCharArray()) < 0)
            return text;
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            if (c is '"' or '`' or '$' or '\\')
                quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    private static string EscapeString(string value)
    {
        var escaped = new StringBuilder();
        foreach (var c in value)
        {
            escaped.Append(c switch
            {
                '\\' => @"\\",
                '\n' => @"\n",
                '\t' => @"\t",
                '\r' => @"\r",
                _ => c.ToString(),
            });
        }
        return escaped.ToString();
    }
}
