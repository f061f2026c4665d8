/*
 * Declares the options that start the wallpaper program and turns a parse of them into one Options
 * value. The constructor adds the option objects to a command, and Bind later reads the parse
 * result through those same objects, so both must happen on one instance and in that order. A new
 * option needs a field, a place in the constructor's array and a line in Bind.
 */
using System.CommandLine;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Compute;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop;

/// <summary>The wallpaper's own options on a command, and the <see cref="Options"/> a parse of them gives.</summary>
internal sealed class WallpaperOptions
{
    /// <summary>
    /// The width and height come from a fresh Options, so the numbers are kept in one place only.
    /// </summary>
    private readonly Option<(int Width, int Height)> _size = CommandOptions.SizeOption(new Options().Width, new Options().Height);
    private readonly Option<bool> _fullscreen = CommandOptions.Flag("--fullscreen");
    private readonly Option<string> _scene = CommandLine.SceneOption();
    private readonly Option<int> _frames = CommandOptions.FramesOption();
    private readonly Option<string> _screenshot = CommandOptions.ScreenshotOption();
    private readonly Option<int> _screenshotEvery = CommandLine.ScreenshotEveryOption();
    private readonly Option<bool> _fast = CommandOptions.Flag("--fast");
    private readonly Option<string> _input = CommandOptions.InputOption();
    private readonly Option<bool> _stats = CommandOptions.Flag("--stats");
    private readonly Option<bool> _frameTime = CommandOptions.Flag("--fps");
    private readonly Option<double> _soak = CommandLine.SoakOption();
    private readonly Option<string> _config = CommandOptions.ConfigOption();
    private readonly Option<bool> _preview = CommandOptions.Flag("--preview");
    private readonly Option<bool> _wallpaper = CommandOptions.Flag("--wallpaper");
    /// <summary>
    /// Null stands for "not given", so Bind can tell a missing choice from any number, 0 included.
    /// </summary>
    private readonly Option<int?> _monitor = CommandLine.MonitorOption();
    private readonly Option<bool> _replace = CommandOptions.Flag("--replace");
    /// <summary>
    /// Null is passed on by Bind as it is, which lets the reader of Options tell "not given" from a
    /// chosen value. The same holds for quality and display.
    /// </summary>
    private readonly Option<PauseOn?> _pauseOn = CommandLine.PauseOnOption();
    private readonly Option<bool> _verbose = CommandOptions.Flag("--verbose");
    private readonly Option<DeviceRequest> _device = CommandLine.DeviceOption();
    private readonly Option<Quality?> _quality = CommandLine.QualityOption();
    private readonly Option<DisplayWay?> _display = CommandLine.DisplayOption();

    public WallpaperOptions(Command command)
    {
        // An option left out of this array would not be recognised on the command line, though
        // Bind would still compile and ask for it.
        foreach (var option in new Option[]
                 {
                     _size, _fullscreen, _scene, _frames, _screenshot, _screenshotEvery, _fast, _input, _stats, _frameTime, _soak, _config,
                     _preview, _wallpaper, _monitor, _replace, _pauseOn, _verbose, _device, _quality, _display,
                 })
            command.Add(option);
    }

    /// <summary>What a parse without errors asked for; the options that only make sense together are checked here.</summary>
    public Options Bind(ParseResult result)
    {
        var (width, height) = result.GetValue(_size);
        // The scene alone falls back to the default in Options here, because its value can be null
        // when the option is absent.
        var options = new Options
        {
            Width = width,
            Height = height,
            Fullscreen = result.GetValue(_fullscreen),
            Scene = result.GetValue(_scene) ?? new Options().Scene,
            Frames = result.GetValue(_frames),
            ScreenshotPath = result.GetValue(_screenshot),
            ScreenshotEvery = result.GetValue(_screenshotEvery),
            Fast = result.GetValue(_fast),
            InputPath = result.GetValue(_input),
            Stats = result.GetValue(_stats),
            FrameTime = result.GetValue(_frameTime),
            SoakMinutes = result.GetValue(_soak),
            ConfigDir = result.GetValue(_config),
            Preview = result.GetValue(_preview),
            Wallpaper = result.GetValue(_wallpaper),
            Monitor = result.GetValue(_monitor),
            Replace = result.GetValue(_replace),
            PauseOn = result.GetValue(_pauseOn),
            Verbose = result.GetValue(_verbose),
            Device = result.GetValue(_device),
            Quality = result.GetValue(_quality),
            Display = result.GetValue(_display),
        };
        // The checks run in turn and the first that fails ends Bind, so one message is shown at a
        // time. With "--screenshot-every 10" and no --screenshot there is no path to build names
        // from; 0 passes. A UsageException that reaches Program.Main becomes one line and the
        // usage status.
        if (options.ScreenshotEvery > 0 && options.ScreenshotPath is null)
            throw new UsageException($"--screenshot-every {options.ScreenshotEvery} names its pictures after --screenshot PATH: give both");
        if (options.Monitor is { } monitor && !options.Wallpaper)
            throw new UsageException($"--monitor {monitor} picks the wallpaper's monitor: use it with --wallpaper");
        if (options.Replace && !options.Wallpaper)
            throw new UsageException("--replace takes the place of a running wallpaper: use it with --wallpaper");
        // Other pairs are not refused here: --fullscreen with --wallpaper passes, and
        // Program.RunWallpaper then picks the wallpaper role first.
        return options;
    }
}
