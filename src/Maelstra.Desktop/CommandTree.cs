using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.Reflection;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Settings;
using Maelstra.Desktop.Surfaces;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop;

/// <summary>
/// Every command and option of the program as one tree, parsed by System.CommandLine and run by
/// <see cref="CommandRunner"/>.
/// </summary>
public static class CommandTree
{
    public const string MonitorsUsage = "usage: maelstra monitors";

    public const string MonitorsHelp = MonitorsUsage + """

          lists the monitors, numbered as --wallpaper --monitor N takes them, with their size and place
        example:
          maelstra monitors                 # 0: HDMI-1 1920x1080 at 0,0, 60 Hz ...
          maelstra --wallpaper --monitor 1
        """;

    public const string StopUsage = "usage: maelstra stop";

    public const string StopHelp = StopUsage + """

          stops the wallpaper running on this X screen, or on every output of this Wayland session
        example:
          maelstra stop
        """;

    /// <summary>The version of the project file, without the build's source revision.</summary>
    public static string Version =>
        typeof(CommandTree).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? "unknown";

    /// <summary>
    /// The program's command line run: the exit status. <c>--help</c> and <c>--version</c> alone are answered
    /// before any command is built: the parser's first use compiles so much that it would double such a run.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        switch (args)
        {
            case ["--help" or "-h"]:
                ProgramCommand.WriteUsage(stdout, CommandLine.Usage);
                return 0;
            case ["--version"]:
                stdout.WriteLine(Version);
                return 0;
            default:
                return CommandRunner.Run(For(args), args, stdout, stderr);
        }
    }

    /// <summary>The program: the wallpaper's options, and every command, as completion writes it out.</summary>
    public static Command Create() => Create(_ => true);

    /// <summary>
    /// The program with only the commands that <paramref name="args"/> name: a word that names no command
    /// parses the same whether that command is there or not, and building them all costs every start
    /// about 20 ms. Completion writes out the whole tree, so with it every command is built.
    /// </summary>
    public static Command For(IReadOnlyList<string> args) =>
        Create(args.Contains(ShellCompletion.Name) ? _ => true : args.Contains);

    /// <summary>The commands by name, each made only when asked for.</summary>
    private static readonly (string Name, Func<Command, Command> Make)[] s_commands =
    [
        (PrefsCommand.Name, _ => PrefsCommand.Create(dir => HostPaths.Resolve(dir))),
        (SettingsProgram.Name, _ => SettingsProgram.Create(config => new WallpaperControl(config))),
        (SceneCommand.Name, _ => SceneCommand.Create()),
        ("monitors", _ => MonitorsCommand()),
        ("stop", _ => StopCommand()),
        (Autostart.Name, _ => Autostart.Create()),
        (ShellCompletion.Name, ShellCompletion.Create),
    ];

    /// <summary>The names of the program's commands, in the order its tree holds them.</summary>
    public static IEnumerable<string> CommandNames => s_commands.Select(c => c.Name);

    private static Command Create(Func<string, bool> wanted)
    {
        // A plain command, not the library's root: no help, version or "[directive]" words of its own.
        var root = new Command("maelstra");
        root.Add(new HelpOption("--help", "-h") { Action = new UsageAction(CommandLine.Usage), Recursive = false });
        root.Add(new Option<bool>("--version") { Arity = ArgumentArity.Zero, Action = new PrintVersion() });
        var wallpaper = new WallpaperOptions(root);
        root.SetAction(result => Program.RunWallpaper(wallpaper.Bind(result)));
        foreach (var (_, make) in s_commands.Where(c => wanted(c.Name)))
            root.Add(make(root));
        return root;
    }

    private static ProgramCommand MonitorsCommand()
    {
        var monitors = new ProgramCommand("monitors", MonitorsUsage, (_, word) => $"monitors takes no arguments, not {word}", MonitorsHelp);
        monitors.SetAction(result =>
            WaylandMonitors.Print(result.InvocationConfiguration.Output, result.InvocationConfiguration.Error ?? Console.Error)
            ?? (DisplayProbe.Problem() is { } noDisplay ? ExitStatus.Fail(noDisplay, ExitStatus.UsageError) : Monitors.Print(result.InvocationConfiguration.Output)));
        return monitors;
    }

    private static ProgramCommand StopCommand()
    {
        var stop = new ProgramCommand("stop", StopUsage, (_, word) => $"stop takes no arguments, not {word}", StopHelp);
        stop.SetAction(result => Stop(result.InvocationConfiguration.Output, result.InvocationConfiguration.Error ?? Console.Error));
        return stop;
    }

    /// <summary><c>maelstra stop</c>: every wallpaper running here asked to stop; 1 when one stayed.</summary>
    private static int Stop(TextWriter output, TextWriter error)
    {
        var running = RunningWallpapers.Find();
        if (running.Count == 0)
        {
            output.WriteLine("no wallpaper is running here");
            return 0;
        }
        var stayed = RunningWallpapers.StopAll(error);
        if (stayed.Count > 0)
            return ExitStatus.Fail(RunningWallpaper.DidNotStop(stayed), ExitStatus.RuntimeError);
        output.WriteLine(RunningWallpaper.Stopped(running));
        return 0;
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }
}
