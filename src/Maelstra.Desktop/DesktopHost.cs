using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Compute;
using Maelstra.Desktop.Drivers;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Session;
using Maelstra.Desktop.Window;
using Maelstra.Platform.Host;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Scene;
using Maelstra.Wallpaper;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop;

/// <summary>
/// The window around the engine: feeds the engine the window's size and the frame's input, ticks it and
/// draws through <see cref="DisplayRenderer"/>. What moves the pointer (the user, a script, the soak) is
/// an <see cref="IPointerDriver"/> picked once at the start; pacing, scripted time, the statistics and
/// the screenshots are the <see cref="WindowLoop"/>'s.
/// </summary>
public sealed class DesktopHost : IWindowContent, ISurfaceRunner
{
    private const int DefaultFrameRate = 60;

    /// <summary>
    /// Threads for the fluid's kernels. At the default grids a frame's 60-odd dispatches are too small
    /// to share: more threads mostly spin, and a wallpaper is judged by the cores it leaves free.
    /// </summary>
    private const int ComputeThreads = 1;

    private readonly Options _options;
    private readonly InputScript? _script;
    private readonly SceneChoice _scene;
    private readonly LoopOptions _loopOptions;
    private readonly WindowLoop _loop;
    private readonly RunReport _report;

    // What lives while the window is open: made in Start, released in Close.
    private DisplayRenderer? _renderer;
    private TemporaryFolder? _soakConfig;
    private DesktopHostBridge? _bridge;
    private Engine? _engine;
    private IWindowSurface? _surface;
    private ScriptedClock? _scriptTime;
    private IPointerDriver? _driver;
    private InputFeed? _input;
    private PointerState _pointer;
    private DyeQuality? _dyeQuality;
    private AndroidPreferences? _preferences;
    private readonly SessionPolicy _session;
    private bool _hidden;
    private readonly ComputeWorkers _workers = new();

    /// <param name="session">The session's lock, blanking and power, where they are watched.</param>
    public DesktopHost(Options options, SceneChoice scene, InputScript? script, SessionState? session = null)
    {
        _session = new SessionPolicy(session, options.Verbose ? static line => Console.Out.WriteLine("maelstra: " + line) : null)
        {
            OverviewHides = options.Wallpaper,
        };
        _options = options;
        _scene = scene;
        _script = script;
        _loopOptions = new LoopOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotEvery = options.ScreenshotEvery,
            // A replayed script runs on wallpaper time, so a loaded machine replays the same drag.
            ScriptedTime = script is not null || options.Fast,
            Unpaced = options.Fast,
            Stats = options.Stats,
        };
        _loop = new WindowLoop(_loopOptions);
        _report = new RunReport(options.Verbose, options.Stats);
    }

    /// <summary>Asks the loop to finish after the current frame (Ctrl+C in the terminal).</summary>
    public void RequestStop() => _loop.RequestStop();

    /// <summary>Runs on <paramref name="surface"/> until the window closes or the frame count is reached; the exit status.</summary>
    public int Run(IWindowSurface surface) => _loop.Run(surface, this);

    /// <summary>
    /// The rate the scene asks for, under the ceiling the battery sets: the governor and the frame-rate
    /// overlay set the scene's rate every frame, and stay below it so.
    /// </summary>
    int IWindowContent.FrameRate => Math.Min(_engine is { TargetFrameRate: > 0 } engine ? engine.TargetFrameRate : DefaultFrameRate, _session.Ceiling(ChosenRate));

    bool IWindowContent.Finished => _driver is { Finished: true };

    /// <summary>Out of sight when covered or hidden, and when the screen is locked or blanked (or on battery, set to pause).</summary>
    bool IWindowContent.InSight
    {
        get
        {
            var surface = _surface!;
            // Out of sight no frame runs: the preferences' changes (the battery rule among them) are taken here.
            if (_hidden)
                _engine!.RunHostEvents();
            return !_session.Paused(surface.Blanked, ChosenRate) && surface.InSight;
        }
    }

    /// <summary>The frame rate the user chose (<c>FPS_key</c>), which the battery's ceiling is half of.</summary>
    private int ChosenRate => _preferences is { fps: > 0 } p ? p.fps : DefaultFrameRate;

    (int Count, TimeSpan Cpu) IWindowContent.Workers => (_workers.Count, _workers.Cpu);

    int? IWindowContent.Start(IWindowSurface surface)
    {
        _surface = surface;
        var gl = GL.GetApi(surface.GetProcAddress);
        var maxTexture = gl.GetInteger(GetPName.MaxTextureSize);
        if (WindowLimits.Refusal(surface.Width, surface.Height, maxTexture) is { } refusal)
            return ExitStatus.Fail(refusal, ExitStatus.UsageError);

        var log = new TerminalLogSink(debug: _options.Verbose);
        // A soak writes themes into the preferences: not into the user's own unless asked to.
        _soakConfig = _options.SoakMinutes > 0 && _options.ConfigDir is null ? new TemporaryFolder("maelstra-soak-") : null;
        var paths = HostPaths.Resolve(_soakConfig?.Path ?? _options.ConfigDir);
        var bridge = _bridge = new DesktopHostBridge(paths, _options.Preview, log);
        // The settings gesture opens the settings window as a process of its own, so the fluid keeps running.
        bridge.OpenSettings = () => SettingsScreen.StartProcess(bridge.Paths)?.Dispose();
        // The engine's clock runs on the frames' time wherever the loop hands out scripted time.
        _scriptTime = _loopOptions.ScriptedTime ? new ScriptedClock { Now = DateTime.Now } : null;
        var compute = DeviceChoice.Choose(_options.Device, gl, () => new CpuComputeDevice(ComputeThreads, _workers.Started), Console.Error);
        _report.Compute(compute);
        _renderer = new DisplayRenderer(gl, surface, DisplayRenderer.Choose(_options.Display, gl, surface, compute.Device.KeepsFieldsAsTextures), _workers.Started);
        var engine = _engine = new Engine(new EngineOptions { Compute = compute.Device, Host = bridge, Log = log, Clock = _scriptTime, HostReportsMissingParts = true });
        // The file watcher and the reset channel must be live before the scene's first read of the store.
        bridge.Attach(engine);
        engine.Screen.Width = surface.Width;
        engine.Screen.Height = surface.Height;
        SceneCatalog.Load(engine, _scene);
        _dyeQuality = DyeQuality.Apply(engine, _scene.Plan, _options.Quality, compute.Device.KeepsFieldsAsTextures, surface.Width, maxTexture);
        if (SceneStart.Refusal(engine, maxTexture) is { } sceneRefusal)
            return ExitStatus.Fail(sceneRefusal, ExitStatus.UsageError);
        if (_options.FrameTime)
            foreach (var overlay in engine.FindAll<Fps>(includeInactive: true).ToList())
                overlay.SceneObject.SetActive(true);

        _driver = _options.SoakMinutes > 0 ? new Soak(_options.SoakMinutes, paths, surface)
            : _script is not null ? new ScriptedPointer(_script)
            : new LivePointer(surface);
        _input = new InputFeed(surface, readsTouches: _script is null);
        surface.PauseRule = ReadPauseRule(bridge);
        FollowPauseRule(bridge, surface);
        _preferences = engine.FindFirst<AndroidPreferences>();
        _session.Rule = ReadBatteryRule(bridge);
        bridge.PreferenceChanged += key =>
        {
            if (key == OnBatteryNames.Key)
                _session.Rule = ReadBatteryRule(bridge);
        };
        _report.Events(bridge, surface.OutputName);
        return null;
    }

    /// <summary>
    /// A wallpaper nobody can see should cost nothing: the scene hears of it, and the compute workers
    /// park by themselves once no dispatch comes.
    /// </summary>
    void IWindowContent.Hidden()
    {
        _hidden = true;
        _bridge!.RaiseVisibility(false);
    }

    void IWindowContent.Shown()
    {
        _hidden = false;
        _input!.Interrupt();
    }

    /// <summary>The frame's input, then the engine's tick: the scene and the fluid move on.</summary>
    void IWindowContent.Update(in Frame frame)
    {
        var engine = _engine!;
        _scriptTime?.Advance(frame.DeltaTime);
        FollowWindowSize(_surface!, engine, _bridge!, _dyeQuality!);
        _bridge!.RaiseVisibility(true);
        _driver!.Move(frame, engine, ref _pointer);
        _input!.Feed(engine.Input, _pointer, engine.Screen.Height, frame.Time, frame.DeltaTime);
        engine.Tick(frame.DeltaTime);
        _report.DyeGrid(engine);
    }

    /// <summary>The scene as the tick left it, then the labels over it.</summary>
    void IWindowContent.Draw(in Frame frame)
    {
        var renderer = _renderer!;
        try
        {
            renderer.DrawScene(_engine!);
        }
        catch (Exception e)
        {
            // A frame that cannot be drawn is said and skipped; the fluid goes on.
            _engine!.Log.LogError($"drawing failed: {e.GetType().Name}: {e.Message}");
        }
        _report.DrawingWay(renderer.Way);
        renderer.DrawLabels(_engine!.Labels);
    }

    int? IWindowContent.Stopped => SceneStart.Missing(_engine!) is { } missing ? ExitStatus.Fail(missing, ExitStatus.UsageError) : null;

    int IWindowContent.Finish(in Frame frame) => _driver!.Finish();

    void IWindowContent.Close()
    {
        _engine?.Dispose();
        _bridge?.Dispose();
        _soakConfig?.Dispose();
        _renderer?.Dispose();
    }

    /// <summary><c>--pause-on</c>, else the desktop preference, else same-monitor.</summary>
    private PauseOn ReadPauseRule(DesktopHostBridge bridge)
    {
        if (_options.PauseOn is { } given)
            return given;
        if (PauseOnNames.TryParse(ReadText(bridge, PauseOnNames.Key, PauseOnNames.Name(PauseOn.SameMonitor)), out var rule))
            return rule;
        Console.Error.WriteLine($"maelstra: {PauseOnNames.Key} wants {PauseOnNames.Choices}; pausing on same-monitor");
        return PauseOn.SameMonitor;
    }

    /// <summary>A desktop preference's text; one stored as something else reads as nothing, which no choice is.</summary>
    private static string ReadText(DesktopHostBridge bridge, string key, string defaultText)
    {
        try
        {
            return bridge.Store.GetString(key, defaultText);
        }
        catch (PreferenceTypeException)
        {
            return "";
        }
    }

    /// <summary>The desktop preference, else lower.</summary>
    private static OnBattery ReadBatteryRule(DesktopHostBridge bridge)
    {
        if (OnBatteryNames.TryParse(ReadText(bridge, OnBatteryNames.Key, OnBatteryNames.Name(OnBatteryNames.Default)), out var rule))
            return rule;
        Console.Error.WriteLine($"maelstra: {OnBatteryNames.Key} wants {OnBatteryNames.Choices}; lowering the rate on battery");
        return OnBatteryNames.Default;
    }

    /// <summary>The preference may change while the wallpaper runs; the command line still wins.</summary>
    private void FollowPauseRule(DesktopHostBridge bridge, IWindowSurface surface)
    {
        if (_options.PauseOn is not null)
            return;
        bridge.PreferenceChanged += key =>
        {
            if (key == PauseOnNames.Key)
                surface.PauseRule = ReadPauseRule(bridge);
        };
    }

    private static void FollowWindowSize(IWindowSurface surface, Engine engine, DesktopHostBridge bridge, DyeQuality quality)
    {
        int w = surface.Width, h = surface.Height;
        if (w == engine.Screen.Width && h == engine.Screen.Height || w < 1 || h < 1)
            return;
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        // The scene refits its plane to the new shape first, so a resized dye grid takes that shape.
        bridge.RaiseDesiredSize(w, h);
        quality.Follow(w);
    }
}
