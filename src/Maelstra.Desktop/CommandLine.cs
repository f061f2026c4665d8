using System.Globalization;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public string Scene { get; init; } = "default";

    /// <summary>Frames to run before exiting; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }
    public string? InputPath { get; init; }
    public bool Stats { get; init; }

    /// <summary>Show the frame-time overlay in the top left corner.</summary>
    public bool FrameTime { get; init; }
    /// <summary>Minutes of the stress run (<c>--soak</c>); 0 for a normal run.</summary>
    public double SoakMinutes { get; init; }
    public bool Help { get; init; }

    /// <summary>Where preferences.json lives instead of the user's configuration folder.</summary>
    public string? ConfigDir { get; init; }

    /// <summary>Run as the host's preview of the wallpaper (the tap gesture stays off there).</summary>
    public bool Preview { get; init; }

    /// <summary>Be the desktop's wallpaper: a desktop-type window below all others, covering the screen.</summary>
    public bool Wallpaper { get; init; }

    /// <summary>The monitor the wallpaper covers, numbered as <c>maelstra monitors</c> lists them; null covers the whole screen.</summary>
    public int? Monitor { get; init; }

    /// <summary>Which covering windows pause the wallpaper; null takes the desktop preference.</summary>
    public PauseOn? PauseOn { get; init; }

    /// <summary>Print the host's visibility and size events on standard output.</summary>
    public bool Verbose { get; init; }
}

/// <summary>A command line the program cannot run with; the message is the one line the user sees.</summary>
public sealed class UsageException(string message) : Exception(message);

public static class CommandLine
{
    public const string Usage = """
        usage: maelstra [options]
               maelstra prefs list | get KEY | set KEY VALUE [--type bool|int|string] | reset [--config DIR]
               maelstra settings [--size WxH] [--frames N] [--screenshot PATH] [--input FILE] [--config DIR]
               maelstra scene list | export NAME
               maelstra monitors
               maelstra autostart [on [wallpaper options] | off]
          --size WxH          window size in pixels (default 1280x720)
          --fullscreen        cover the whole screen in a borderless window
          --scene NAME|PATH   the scene to show: a built-in one (default, obstacles, followers;
                              see "scene list") or a scene file; "scene export NAME" prints
                              a built-in scene as a file to start from
          --frames N          run N frames, then exit
          --screenshot PATH   write a PNG of the last frame to PATH
          --input FILE        replay scripted pointer input from FILE instead of the mouse
          --stats             at exit, print the frame rate and CPU use after the first 30 frames
          --fps               show the frame time and rate in the top left corner
          --soak MINUTES      stress run: random drags, theme changes and resizes; prints frame times,
                              memory and non-finite fields, and fails on growth or NaN (preferences go
                              to a temporary folder unless --config is given)
          --config DIR        keep preferences.json in DIR instead of $XDG_CONFIG_HOME/maelstra
          --preview           run as the wallpaper's preview (taps do not open the settings)
          --wallpaper         be the desktop's wallpaper: behind all windows, on every workspace
          --monitor N         with --wallpaper: cover monitor N of maelstra monitors, not the whole screen
          --pause-on RULE     pause when a fullscreen or maximised window covers the wallpaper's
                              monitor (same-monitor, the default), any monitor (any-monitor), or
                              only when minimised (never)
          --verbose           print visibility and size changes as they reach the wallpaper
          --help              show this text

        The left mouse button adds dye and, moved, pushes the fluid (it is also touch 0); the right
        button drags the fluid. Escape is the wallpaper's Back key and does not quit: close the window
        or press Ctrl+Q.

        Input script, one event a line:

        """ + InputScript.FormatHelp;

    public static Options Parse(IReadOnlyList<string> args)
    {
        var options = new Options();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string Value()
            {
                if (i + 1 >= args.Count)
                    throw new UsageException($"option {arg} needs a value (see --help)");
                return args[++i];
            }

            options = arg switch
            {
                "--help" or "-h" => options with { Help = true },
                "--fullscreen" => options with { Fullscreen = true },
                "--size" => ParseSize(options, Value()),
                "--scene" => options with { Scene = Value() },
                "--frames" => options with { Frames = ParseFrames(Value()) },
                "--screenshot" => options with { ScreenshotPath = ParseScreenshot(Value()) },
                "--input" => options with { InputPath = Value() },
                "--stats" => options with { Stats = true },
                "--fps" => options with { FrameTime = true },
                "--soak" => options with { SoakMinutes = ParseMinutes(Value()) },
                "--config" => options with { ConfigDir = Value() },
                "--preview" => options with { Preview = true },
                "--wallpaper" => options with { Wallpaper = true },
                "--monitor" => options with { Monitor = ParseMonitor(Value()) },
                "--pause-on" => options with { PauseOn = ParsePauseOn(Value()) },
                "--verbose" => options with { Verbose = true },
                _ => throw new UsageException($"unknown option '{Printable.Quote(arg)}' (see --help)"),
            };
        }
        if (options.Monitor is { } monitor && !options.Wallpaper)
            throw new UsageException($"--monitor {monitor} picks the wallpaper's monitor: use it with --wallpaper");
        return options;
    }

    private static int ParseMonitor(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 63
            ? n
            : throw new UsageException($"--monitor wants a monitor number as maelstra monitors lists them, such as 0, not '{Printable.Quote(value)}'");

    private static PauseOn ParsePauseOn(string value) =>
        PauseOnNames.TryParse(value, out var rule)
            ? rule
            : throw new UsageException($"--pause-on wants {PauseOnNames.Choices}, not '{Printable.Quote(value)}'");

    private static Options ParseSize(Options options, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 1 and <= 16384 && h is >= 1 and <= 16384)
            return options with { Width = w, Height = h };
        throw new UsageException($"--size wants WIDTHxHEIGHT in pixels, such as 1280x720, not '{Printable.Quote(value)}'");
    }

    private static int ParseFrames(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw new UsageException($"--frames wants a whole number of frames of at least 1, not '{Printable.Quote(value)}'");

    private static double ParseMinutes(string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var m) && m > 0 && m <= 24 * 60
            ? m
            : throw new UsageException($"--soak wants minutes, more than 0 and at most 1440, such as 2 or 0.5, not '{Printable.Quote(value)}'");

    private static string ParseScreenshot(string value) =>
        value.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
            ? value
            : throw new UsageException($"--screenshot writes PNG files: the path must end in .png, not '{Printable.Quote(value)}'");
}
