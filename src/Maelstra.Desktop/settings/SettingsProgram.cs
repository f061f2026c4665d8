/*
 * Builds the settings command and, once its options are parsed, carries out one run of it. Create
 * ties the options to an action that packs their values into WindowOptions and hands them to Run.
 * Run checks the input script and screenshot path first, then claims the preference folder. With
 * the claim it opens the window and stays until the surface loop returns; without it, it asks the
 * window that holds the claim to come forward. Either way, its int is the exit status.
 */
using System.CommandLine;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Surfaces;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.Settings;

/// <summary><c>maelstra settings</c>: opens the settings window, or brings forward the one already open.</summary>
public static class SettingsProgram
{
    public const int DefaultWidth = 1000;
    public const int DefaultHeight = 740;

    /// <summary>The command's word on the command line.</summary>
    public const string Name = "settings";

    public const string Usage = """
        usage: maelstra settings [options]
          --size WxH          window size in pixels, 64 to 8192 a side (default 1000x740),
                              at most 90 % of the screen
          --frames N          run N frames, then exit
          --screenshot PATH   write a PNG of the last frame to PATH
          --input FILE        replay scripted pointer input from FILE instead of the mouse
          --config DIR        edit preferences.json in DIR instead of $XDG_CONFIG_HOME/maelstra
          --help              show this text

        Opens the settings window, which edits the preferences a running wallpaper follows. One
        settings window is open per preference folder: asked again, the open one comes forward.
        example:
          maelstra settings --config ~/wallpapers/calm
        """;

    /// <summary>
    /// Passed on only when the claim fails, so a start that gets the claim never spends it.
    /// </summary>
    private static readonly TimeSpan s_forwardWait = TimeSpan.FromSeconds(3);

    /// <summary>The command with its own options only: the wallpaper's are refused, not ignored.</summary>
    /// <param name="wallpaper">What the window's Wallpaper section controls, made from its <c>--config</c>; without it the section is left out.</param>
    public static Command Create(Func<string?, IWallpaperControl>? wallpaper = null)
    {
        var size = CommandOptions.SizeOption(DefaultWidth, DefaultHeight);
        var frames = CommandOptions.FramesOption();
        var screenshot = CommandOptions.ScreenshotOption();
        var input = CommandOptions.InputOption();
        var config = CommandOptions.ConfigOption();
        // A null word asks for the usage text alone; any other word is named in the refusal. The
        // option names are written out by hand here, so a new option must be added to this text,
        // to Usage and to the array below.
        var command = new ProgramCommand(Name, Usage, (_, word) => word is null
            ? Usage
            : $"settings takes --size, --frames, --screenshot, --input and --config, not {word} (see \"maelstra settings --help\")");
        foreach (var option in new Option[] { size, frames, screenshot, input, config })
            command.Add(option);
        // Values are read inside the action because only the parse result has them; the option
        // objects above serve as the keys.
        command.SetAction(result =>
        {
            var (width, height) = result.GetValue(size);
            return Run(new WindowOptions
            {
                Width = width,
                Height = height,
                Frames = result.GetValue(frames),
                ScreenshotPath = result.GetValue(screenshot),
                InputPath = result.GetValue(input),
            }, result.GetValue(config), wallpaper);
        });
        return command;
    }

    /// <summary>Opens the window on the preferences in <paramref name="configDir"/>, or brings the open one forward; the exit status.</summary>
    private static int Run(WindowOptions options, string? configDir, Func<string?, IWallpaperControl>? wallpaper)
    {
        // Null without --input. Reading comes before the claim, so a script that fails to load
        // leaves no claim behind.
        var script = options.InputPath is { } inputPath ? InputScript.Read(inputPath) : null;
        // Checked before a window exists, so an unwritable path ends in a usage error instead of
        // failing after the last frame.
        if (options.ScreenshotPath is { } shot && Screenshot.CheckWritable(shot) is { } problem)
            return ExitStatus.Fail(problem, ExitStatus.UsageError);

        var paths = HostPaths.Resolve(configDir);
        // Held until Run returns. Being declared before the signals, it is disposed after them.
        using var instance = SettingsInstance.TryClaim(paths.ControlDir, w => Console.Error.WriteLine("maelstra settings: warning: " + w));
        if (instance is null)
        {
            // Being brought forward counts as success, status 0; when the holder can't be brought
            // forward, the run ends in a runtime error.
            if (SettingsInstance.AskOpenWindowForward(paths.ControlDir, s_forwardWait))
            {
                Console.Out.WriteLine("maelstra settings: the settings window is already open; brought it forward");
                return 0;
            }
            return ExitStatus.Fail("a settings window is already starting for these preferences", ExitStatus.RuntimeError);
        }
        // The wallpaper factory gets the folder as typed, null when --config is absent, not the
        // resolved paths.
        var window = new SettingsWindow(options, script, paths, instance, wallpaper?.Invoke(configDir));
        var stop = new StopRoute();
        using var signals = new StopSignals(stop.Request);
        return SurfaceFactory.Run(window.Request, options.ScreenshotPath, null, _ => window, stop, Console.Error);
    }
}
