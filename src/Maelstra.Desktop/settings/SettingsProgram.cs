using System.CommandLine;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop.Settings;

/// <summary><c>maelstra settings</c>: opens the settings window, or brings forward the one already open.</summary>
public static class SettingsProgram
{
    public const int DefaultWidth = 1000;
    public const int DefaultHeight = 740;

    public const string Usage = """
        usage: maelstra settings [options]
          --size WxH          window size in pixels (default 1000x740)
          --frames N          run N frames, then exit
          --screenshot PATH   write a PNG of the last frame to PATH
          --input FILE        replay scripted pointer input from FILE instead of the mouse
          --config DIR        edit preferences.json in DIR instead of $XDG_CONFIG_HOME/maelstra
          --help              show this text

        One settings window is open per preference folder: asked again, the open one comes forward.
        """;

    private static readonly TimeSpan s_forwardWait = TimeSpan.FromSeconds(3);

    /// <summary>The command with its own options only: the wallpaper's are refused, not ignored.</summary>
    public static Command Create()
    {
        var size = CommandLine.SizeOption(DefaultWidth, DefaultHeight);
        var frames = CommandLine.FramesOption();
        var screenshot = CommandLine.ScreenshotOption();
        var input = CommandLine.InputOption();
        var config = CommandLine.ConfigOption();
        var command = new ProgramCommand("settings", Usage, (_, word) => word is null
            ? Usage
            : $"settings takes --size, --frames, --screenshot, --input and --config, not {word} (see \"maelstra settings --help\")");
        foreach (var option in new Option[] { size, frames, screenshot, input, config })
            command.Add(option);
        command.SetAction(result =>
        {
            var (width, height) = result.GetValue(size);
            return Run(new Options
            {
                Width = width,
                Height = height,
                Frames = result.GetValue(frames),
                ScreenshotPath = result.GetValue(screenshot),
                InputPath = result.GetValue(input),
                ConfigDir = result.GetValue(config),
            });
        });
        return command;
    }

    /// <summary>Opens the window, or brings the open one forward; the exit status.</summary>
    private static int Run(Options options)
    {
        var script = options.InputPath is { } inputPath ? Program.ReadScript(inputPath) : null;
        if (options.ScreenshotPath is { } shot && Program.CheckWritable(shot) is { } problem)
            return Program.Fail(problem, Program.UsageError);

        var paths = HostPaths.Resolve(options.ConfigDir);
        using var instance = SettingsInstance.TryClaim(paths.ControlDir, w => Console.Error.WriteLine("maelstra settings: warning: " + w));
        if (instance is null)
        {
            if (SettingsInstance.AskOpenWindowForward(paths.ControlDir, s_forwardWait))
            {
                Console.Out.WriteLine("maelstra settings: the settings window is already open; brought it forward");
                return 0;
            }
            return Program.Fail("a settings window is already starting for these preferences", Program.RuntimeError);
        }
        if (DisplayProbe.Problem() is { } noWindow)
            return Program.Fail(noWindow, Program.UsageError);

        var window = new SettingsWindow(options, script, paths, instance);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            window.RequestStop();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            window.RequestStop();
        });
        return window.Run();
    }
}
