using System.Text;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;

namespace Maelstra.Desktop;

/// <summary>
/// <c>maelstra autostart on|off</c>: an XDG autostart entry that starts the wallpaper mode at login.
/// The entry names the program that wrote it, so it starts the same install.
/// </summary>
public static class Autostart
{
    public const string FileName = "maelstra.desktop";

    public const string Usage = "usage: maelstra autostart [on [--monitor N] [--pause-on RULE] [--scene NAME|PATH] [--config DIR] | off]";

    // Wallpaper options that make sense at login; the rest are for trying things out.
    private static readonly string[] s_passedOn = ["--monitor", "--pause-on", "--scene", "--config"];

    /// <summary>Where desktop sessions look for autostart entries: <c>$XDG_CONFIG_HOME/autostart</c>, else <c>~/.config/autostart</c>.</summary>
    public static string Folder(Func<string, string?>? environment = null) =>
        Path.Combine(HostPaths.ConfigHome(environment ?? Environment.GetEnvironmentVariable), "autostart");

    /// <summary>How this process was started: the tool's or app's own executable, or dotnet and the assembly.</summary>
    public static IReadOnlyList<string> ThisProgram()
    {
        var process = Environment.ProcessPath ?? throw new InvalidOperationException("cannot tell where this program is");
        // Run through "dotnet maelstra.dll", the program is the assembly, not the host.
        return Path.GetFileNameWithoutExtension(process) == "dotnet" && typeof(Autostart).Assembly.Location is { Length: > 0 } assembly
            ? [process, assembly]
            : [process];
    }

    /// <summary>Runs the command with the arguments after "autostart"; the exit status.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr, Func<string, string?>? environment = null,
        IReadOnlyList<string>? program = null)
    {
        var file = Path.Combine(Folder(environment), FileName);
        switch (args)
        {
            case []:
                stdout.WriteLine(File.Exists(file) ? $"autostart is on: {file}" : "autostart is off");
                return 0;
            case ["on", .. var options]:
                string[] wallpaper;
                try
                {
                    wallpaper = WallpaperOptions(options);
                }
                catch (UsageException e)
                {
                    stderr.WriteLine("maelstra: " + e.Message);
                    return Program.UsageError;
                }
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                AtomicFile.Write(file, Encoding.UTF8.GetBytes(Entry([.. program ?? ThisProgram(), "--wallpaper", .. wallpaper])));
                stdout.WriteLine($"autostart is on: {file}");
                return 0;
            case ["off"]:
                File.Delete(file);
                stdout.WriteLine("autostart is off");
                return 0;
            default:
                stderr.WriteLine("maelstra: " + Usage);
                return Program.UsageError;
        }
    }

    /// <summary>The options to start with, checked as the wallpaper would, with paths made absolute.</summary>
    private static string[] WallpaperOptions(string[] options)
    {
        for (var i = 0; i < options.Length; i += 2)
        {
            if (!s_passedOn.Contains(options[i]))
                throw new UsageException($"autostart on takes {string.Join(", ", s_passedOn)}, not '{options[i]}'");
        }
        CommandLine.Parse(["--wallpaper", .. options]);
        var result = options.ToArray();
        for (var i = 0; i + 1 < result.Length; i += 2)
        {
            // Sessions start autostart entries from the home folder, not from here.
            if (result[i] == "--config" || result[i] == "--scene" && File.Exists(result[i + 1]))
                result[i + 1] = Path.GetFullPath(result[i + 1]);
        }
        return result;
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
    /// The Exec value for <paramref name="command"/>: an argument with a character the launcher would
    /// read specially goes in double quotes with <c>" ` $ \</c> escaped, <c>%</c> is doubled everywhere,
    /// then the whole value is escaped as a desktop-entry string (backslashes doubled, control
    /// characters as escapes).
    /// </summary>
    public static string ExecLine(IEnumerable<string> command) =>
        EscapeString(string.Join(' ', command.Select(QuoteArgument)));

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
