using System.CommandLine;
using System.Globalization;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using Maelstra.Scene;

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
               maelstra completion bash|zsh|fish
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
          --help              show this text (after a command: that command's)
          --version           print the version

        The left mouse button adds dye and, moved, pushes the fluid, as a finger would; the right
        button drags the fluid. Escape is the wallpaper's Back key and does not quit: close the window
        or press Ctrl+Q.

        Input script, one event a line:

        """ + InputScript.FormatHelp;

    /// <summary>An option that takes no value.</summary>
    internal static Option<bool> Flag(string name) => new(name) { Arity = ArgumentArity.Zero };

    /// <summary>
    /// An option taking one value, read by <paramref name="parse"/>; what it throws becomes the parse
    /// error. <paramref name="valueName"/> is the value's name in the usage text, and tells completion
    /// what to offer: a FILE, PATH or DIR completes as one.
    /// </summary>
    internal static Option<T> Valued<T>(string name, string valueName, Func<string, T> parse, Func<IEnumerable<string>>? choices = null)
    {
        var option = new Option<T>(name)
        {
            HelpName = valueName,
            CustomParser = result =>
            {
                try
                {
                    return parse(result.Tokens[^1].Value);
                }
                catch (UsageException e)
                {
                    result.AddError(e.Message);
                    return default!;
                }
            },
        };
        // Only the values given here: none made up from the value's type. Asked for only when
        // completing, so a plain start pays nothing for them.
        option.CompletionSources.Clear();
        if (choices is not null)
            option.CompletionSources.Add(_ => choices());
        return option;
    }

    /// <summary><c>--size</c>, with the window size to use when it is not given.</summary>
    internal static Option<(int Width, int Height)> SizeOption(int width, int height)
    {
        var option = Valued("--size", "WxH", ParseSize);
        option.DefaultValueFactory = _ => (width, height);
        return option;
    }

    internal static Option<int> FramesOption() => Valued("--frames", "N", ParseFrames);

    internal static Option<string> ScreenshotOption() => Valued("--screenshot", "PATH", ParseScreenshot);

    internal static Option<string> InputOption() => Valued("--input", "FILE", value => value);

    internal static Option<double> SoakOption() => Valued("--soak", "MINUTES", ParseMinutes);

    internal static Option<string> ConfigOption() => Valued("--config", "DIR", value => value);

    internal static Option<string> SceneOption() => Valued("--scene", "NAME|PATH", value => value, () => BuiltInScenes.Names);

    internal static Option<int?> MonitorOption() => Valued<int?>("--monitor", "N", value => ParseMonitor(value));

    internal static Option<PauseOn?> PauseOnOption() => Valued<PauseOn?>("--pause-on", "RULE", value => ParsePauseOn(value),
        () => Enum.GetValues<PauseOn>().Select(PauseOnNames.Name));

    private static int ParseMonitor(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 63
            ? n
            : throw new UsageException($"--monitor wants a monitor number as maelstra monitors lists them, such as 0, not '{Printable.Quote(value)}'");

    private static PauseOn ParsePauseOn(string value) =>
        PauseOnNames.TryParse(value, out var rule)
            ? rule
            : throw new UsageException($"--pause-on wants {PauseOnNames.Choices}, not '{Printable.Quote(value)}'");

    private static (int Width, int Height) ParseSize(string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 1 and <= 16384 && h is >= 1 and <= 16384)
            return (w, h);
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
