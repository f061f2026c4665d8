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

    /// <summary>The program: the wallpaper's options, and its commands.</summary>
    public static Command Create()
    {
        // A plain command, not the library's root: no help, version or "[directive]" words of its own.
        var root = new Command("maelstra");
        root.Add(new HelpOption("--help", "-h") { Action = new UsageAction(CommandLine.Usage), Recursive = false });
        root.Add(new Option<bool>("--version") { Arity = ArgumentArity.Zero, Action = new PrintVersion() });
        var wallpaper = new WallpaperOptions(root);
        root.SetAction(result => Program.RunWallpaper(wallpaper.Bind(result)));

        root.Add(PrefsCommand.Create(dir => HostPaths.Resolve(dir)));
        root.Add(SettingsProgram.Create(config => new WallpaperControl(config)));
        root.Add(SceneCommand.Create());
        var monitors = new ProgramCommand("monitors", MonitorsUsage, (_, word) => $"monitors takes no arguments, not {word}", MonitorsHelp);
        monitors.SetAction(result =>
            WaylandMonitors.Print(result.InvocationConfiguration.Output, result.InvocationConfiguration.Error ?? Console.Error)
            ?? (DisplayProbe.Problem() is { } noDisplay ? ExitStatus.Fail(noDisplay, ExitStatus.UsageError) : Monitors.Print(result.InvocationConfiguration.Output)));
        root.Add(monitors);
        var stop = new ProgramCommand("stop", StopUsage, (_, word) => $"stop takes no arguments, not {word}", StopHelp);
        stop.SetAction(result => Stop(result.InvocationConfiguration.Output, result.InvocationConfiguration.Error ?? Console.Error));
        root.Add(stop);
        root.Add(Autostart.Create());
        root.Add(ShellCompletion.Create(root));
        return root;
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
