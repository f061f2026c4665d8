/*
 * Holds the wallpaper's hand-written help text and builds several of its options. Each factory
 * gives CommandOptions.Valued an option name, a placeholder, a parser and, where the values form a
 * known list, a function that supplies them. The parsers turn the word into a typed value or throw
 * a UsageException that says what was wanted and quotes what came. Nullable option types let a
 * caller tell an option left out from one given; Autostart depends on this when it decides which
 * options go into its entry.
 */
using System.CommandLine;
using System.Globalization;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Compute;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Window;
using Maelstra.Scene;

namespace Maelstra.Desktop;

/// <summary>The wallpaper's usage text and the options only it takes.</summary>
public static class CommandLine
{
    /// <summary>
    /// Plain text that nothing derives from the options below, so a new option, choice or limit has
    /// to be written here by hand as well. The empty line before the closing quotes matters: the
    /// last line break of a raw string is dropped, and without that line the script format would
    /// continue on the "one event a line:" line.
    /// </summary>
    public const string Usage = """
        usage: maelstra [options]
               maelstra prefs list | get KEY | set KEY VALUE [--type bool|int|string] | reset [--config DIR]
               maelstra settings [--size WxH] [--frames N] [--screenshot PATH] [--input FILE] [--config DIR]
               maelstra scene list | export NAME
               maelstra monitors
               maelstra stop
               maelstra autostart [on [wallpaper options] | off]
               maelstra completion bash|zsh|fish
          --size WxH          window size in pixels, 64 to 8192 a side (default 1280x720)
          --fullscreen        cover the whole screen in a borderless window
          --scene NAME|PATH   the scene to show: a built-in one (default, obstacles, followers;
                              see "scene list") or a scene file; "scene export NAME" prints
                              a built-in scene as a file to start from
          --frames N          run N frames, then exit
          --screenshot PATH   write a PNG of the last frame to PATH
          --screenshot-every N  with --screenshot: also every N frames, as PATH with the frame's
                              number before .png (shot.png: shot-600.png, shot-1200.png)
          --fast              run on wallpaper time, one frame interval a frame, as fast as frames
                              draw, without holding the frame rate (for renders and tests)
          --input FILE        replay scripted pointer input from FILE instead of the mouse
          --stats             print the compute device; at exit, the frame rate and CPU use after
                              the first 30 frames
          --fps               show the frame time and rate in the top left corner
          --soak MINUTES      stress run: random drags, theme changes and resizes; prints frame times,
                              memory and non-finite fields, and fails on growth or NaN (preferences go
                              to a temporary folder unless --config is given)
          --config DIR        keep preferences.json in DIR instead of $XDG_CONFIG_HOME/maelstra
          --preview           run as the wallpaper's preview (taps do not open the settings)
          --wallpaper         be the desktop's wallpaper: behind all windows, on every workspace
          --monitor N         with --wallpaper: cover monitor N of maelstra monitors, not the whole screen
          --replace           with --wallpaper: stop the wallpaper already running on the screen (on
                              Wayland: the outputs) and take its place; without it a second
                              wallpaper says so and exits
          --pause-on RULE     pause when a fullscreen or maximised window covers the wallpaper's
                              monitor (same-monitor, the default), any monitor (any-monitor), or
                              only when minimised (never)
          --device KIND       run the fluid on the gpu or the cpu; auto (the default) takes the GPU
                              when GL offers compute on real hardware, the CPU under software GL
          --quality Q         the dye's detail: low, medium or high (256, 512 or 1024 cells across);
                              auto (the default) is medium on the CPU and half the window's width
                              on the GPU, 512 to 2048, picked again on a resize; a scene file's own
                              resolutions stand unless --quality is given
          --verbose           print the compute device, the dye grid's size, visibility and size
                              changes as they reach the wallpaper, and the scene's debug lines (on
                              standard error)
          --help              show this text (after a command: that command's)
          --version           print the version

        The left mouse button adds dye and, moved, pushes the fluid, as a finger would; the right
        button drags the fluid. Escape is the wallpaper's Back key and does not quit: close the window
        or press Ctrl+Q.

        Input script, one event a line:

        """ + InputScript.FormatHelp;

    /// <summary>
    /// A plain double is enough here: ParseMinutes refuses 0, so 0 cannot be a value someone gave.
    /// </summary>
    internal static Option<double> SoakOption() => CommandOptions.Valued("--soak", "MINUTES", ParseMinutes);

    /// <summary>
    /// The word is taken as it stands, because it may be a built-in name or a path. Refusing one
    /// that leads to no scene is left to the user of the option, as Autostart does through
    /// SceneCatalog.Resolve. The listed values cover built-in names only.
    /// </summary>
    internal static Option<string> SceneOption() => CommandOptions.Valued("--scene", "NAME|PATH", value => value, () => BuiltInScenes.Names);

    /// <summary>
    /// Nullable because 0 is a real monitor number and cannot mean "not given". The lambda is
    /// needed: ParseMonitor returns int, and a method group returning int does not convert to a
    /// function returning a nullable one.
    /// </summary>
    internal static Option<int?> MonitorOption() => CommandOptions.Valued<int?>("--monitor", "N", value => ParseMonitor(value));

    /// <summary>
    /// The lambda hands ParseCount the option's name, which its error message starts with.
    /// </summary>
    internal static Option<int> ScreenshotEveryOption() => CommandOptions.Valued("--screenshot-every", "N", value => ParseCount("--screenshot-every", value));

    /// <summary>
    /// Null means no rule was given, and Autostart then writes no --pause-on. The listed names are
    /// built from the enum, so a new member also needs a name in PauseOnNames.
    /// </summary>
    internal static Option<PauseOn?> PauseOnOption() => CommandOptions.Valued<PauseOn?>("--pause-on", "RULE", value => ParsePauseOn(value),
        () => Enum.GetValues<PauseOn>().Select(PauseOnNames.Name));

    /// <summary>
    /// Not nullable, so the value alone cannot show whether the option was given. Autostart reads
    /// the result's Implicit flag instead, and so passes on even an explicit auto.
    /// </summary>
    internal static Option<DeviceRequest> DeviceOption() => CommandOptions.Valued("--device", "KIND", value => ParseDevice(value),
        () => Enum.GetValues<DeviceRequest>().Select(DeviceRequestNames.Name));

    /// <summary>
    /// Null and auto differ: left out, a scene file's own resolutions stand, while a given auto
    /// counts as a request for detail.
    /// </summary>
    internal static Option<Quality?> QualityOption() => CommandOptions.Valued<Quality?>("--quality", "Q", value => ParseQuality(value),
        () => Enum.GetValues<Quality>().Select(QualityNames.Name));

    /// <summary>How frames are drawn; for tests and comparisons only, so <c>--help</c> does not list it.</summary>
    internal static Option<DisplayWay?> DisplayOption()
    {
        var option = CommandOptions.Valued<DisplayWay?>("--display", "WAY", value => ParseDisplay(value), () => DisplayWayNames.Names);
        // The option still parses when typed; Usage is written by hand, so it has to be kept out
        // of that text separately.
        option.Hidden = true;
        return option;
    }

    /// <summary>
    /// The accepted words and the choices named in the error come from the same class, so the two
    /// are kept together there. The other parsers for named values follow this pattern.
    /// </summary>
    private static DisplayWay ParseDisplay(string value) =>
        DisplayWayNames.TryParse(value, out var way)
            ? way
            : throw new UsageException($"--display wants {DisplayWayNames.Choices}, not '{Printable.Quote(value)}'");

    private static Quality ParseQuality(string value) =>
        QualityNames.TryParse(value, out var quality)
            ? quality
            : throw new UsageException($"--quality wants {QualityNames.Choices}, not '{Printable.Quote(value)}'");

    private static DeviceRequest ParseDevice(string value) =>
        DeviceRequestNames.TryParse(value, out var request)
            ? request
            : throw new UsageException($"--device wants {DeviceRequestNames.Choices}, not '{Printable.Quote(value)}'");

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+1" and " 1" fail to parse and no lower
    /// bound is needed. The range is 0 to 63: "63" passes, "64" and numbers too large for an int
    /// are refused.
    /// </summary>
    private static int ParseMonitor(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 63
            ? n
            : throw new UsageException($"--monitor wants a monitor number as maelstra monitors lists them, such as 0, not '{Printable.Quote(value)}'");

    private static PauseOn ParsePauseOn(string value) =>
        PauseOnNames.TryParse(value, out var rule)
            ? rule
            : throw new UsageException($"--pause-on wants {PauseOnNames.Choices}, not '{Printable.Quote(value)}'");

    /// <summary>
    /// Digits only, so a sign, a space or a thousands separator is refused, and "0" parses but
    /// fails the lower bound.
    /// </summary>
    private static int ParseCount(string option, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1
            ? n
            : throw new UsageException($"{option} wants a whole number of frames of at least 1, not '{Printable.Quote(value)}'");

    /// <summary>
    /// Takes digits with an optional point whatever the system's locale: "0.5" and "1440" pass,
    /// while "0,5", "1e3", "-2", "0" and "1441" are refused. The two comparisons also keep out NaN
    /// and infinity, since NaN is not greater than 0 and infinity is above the limit of a day.
    /// </summary>
    private static double ParseMinutes(string value) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var m) && m > 0 && m <= 24 * 60
            ? m
            : throw new UsageException($"--soak wants minutes, more than 0 and at most 1440, such as 2 or 0.5, not '{Printable.Quote(value)}'");
}
