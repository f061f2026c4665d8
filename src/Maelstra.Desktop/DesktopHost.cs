using System.Numerics;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Compute;
using Maelstra.Desktop.Files;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;
using Maelstra.Platform.Host;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Scene;
using Maelstra.Sim;
using Maelstra.Wallpaper;
using Silk.NET.OpenGL;

namespace Maelstra.Desktop;

/// <summary>
/// The window around the engine: paces frames, feeds the engine the window's size, the pointer (or a
/// script standing in for it) and keys, draws through <see cref="DisplayRenderer"/>, and takes the
/// screenshot of the last frame.
/// </summary>
public sealed class DesktopHost : IWindowContent, ISurfaceRunner
{
    private const int DefaultFrameRate = 60;

    /// <summary>As many touch points as the window library tracks.</summary>
    private const int MaxTouchPoints = 10;

    private static readonly Key[] s_keys = Enum.GetValues<Key>();

    /// <summary>
    /// Threads for the fluid's kernels. At the default grids a frame's 60-odd dispatches are too small
    /// to share: more threads mostly spin, and a wallpaper is judged by the cores it leaves free.
    /// </summary>
    private const int ComputeThreads = 1;

    private readonly Options _options;
    private readonly InputScript? _script;
    private readonly SceneChoice _scene;
    private readonly WindowLoop _loop;
    private readonly PointerTouch _touch = new();
    private readonly TouchPoints _touchPoints = new();
    private readonly int[] _pointIds = new int[MaxTouchPoints];
    private readonly Vector2[] _pointPositions = new Vector2[MaxTouchPoints];

    // What lives while the window is open: made in Start, released in Close.
    private DisplayRenderer? _renderer;
    private string? _reportedWay;
    private TemporaryFolder? _soakConfig;
    private DesktopHostBridge? _bridge;
    private Engine? _engine;
    private IWindowSurface? _surface;
    private ScriptedClock? _scriptTime;
    private ScriptPlayer? _player;
    private Soak? _soak;
    private PointerState _pointer;
    private DyeQuality? _dyeQuality;
    private (int Width, int Height) _reportedDyeGrid;

    public DesktopHost(Options options, SceneChoice scene, InputScript? script)
    {
        _options = options;
        _scene = scene;
        _script = script;
        _loop = new WindowLoop(new LoopOptions
        {
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotEvery = options.ScreenshotEvery,
            // A replayed script runs on wallpaper time, so a loaded machine replays the same drag.
            ScriptedTime = script is not null || options.Fast,
            Unpaced = options.Fast,
            Stats = options.Stats,
        });
    }

    /// <summary>Asks the loop to finish after the current frame (Ctrl+C in the terminal).</summary>
    public void RequestStop() => _loop.RequestStop();

    /// <summary>Runs until the window closes or the frame count is reached; the exit status.</summary>
    public int Run()
    {
        NativeEnvironment.ReturnLargeBlocksToSystem();
        var role = _options.Wallpaper ? SurfaceRole.Wallpaper : _options.Fullscreen ? SurfaceRole.Fullscreen : SurfaceRole.Window;
        var request = new WindowRequest(_options.Width, _options.Height, "Maelstra") { Role = role, Monitor = _options.Monitor, Replace = _options.Replace };
        return Run(new RaylibSurface(request));
    }

    /// <summary>Runs on <paramref name="surface"/> (a Wayland output's, say); the exit status.</summary>
    public int Run(IWindowSurface surface) => _loop.Run(surface, this);

    int IWindowContent.FrameRate => _engine is { TargetFrameRate: > 0 } engine ? engine.TargetFrameRate : DefaultFrameRate;

    bool IWindowContent.Finished => _soak is { Finished: true };

    bool IWindowContent.InSight => _surface!.InSight;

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
        _scriptTime = _script is null && !_options.Fast ? null : new ScriptedClock { Now = DateTime.Now };
        var compute = DeviceChoice.Choose(_options.Device, gl, static () => new CpuComputeDevice(ComputeThreads), Console.Error);
        if (_options.Verbose || _options.Stats)
            Console.WriteLine(compute.Description);
        if (_options.Verbose && compute.Check is { } check)
            Console.WriteLine(check.Summary);
        _renderer = new DisplayRenderer(gl, surface, DisplayRenderer.Choose(_options.Display, gl, surface, compute.Device.KeepsFieldsAsTextures));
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

        _player = _script is null ? null : new ScriptPlayer(_script);
        _soak = _options.SoakMinutes > 0 ? new Soak(_options.SoakMinutes, paths, surface) : null;
        surface.PauseRule = ReadPauseRule(bridge);
        FollowPauseRule(bridge, surface);
        if (_options.Verbose)
            ReportEvents(bridge);
        return null;
    }

    /// <summary>
    /// A wallpaper nobody can see should cost nothing: the scene hears of it, and the compute workers
    /// park by themselves once no dispatch comes.
    /// </summary>
    void IWindowContent.Hidden() => _bridge!.RaiseVisibility(false);

    void IWindowContent.Shown() => _touch.Interrupt();

    /// <summary>The frame's input, then the engine's tick: the scene and the fluid move on.</summary>
    void IWindowContent.Update(in Frame frame)
    {
        var engine = _engine!;
        _scriptTime?.Advance(frame.DeltaTime);
        FollowWindowSize(_surface!, engine, _bridge!, _dyeQuality!);
        _bridge!.RaiseVisibility(true);
        ReadPointer(frame);
        FeedInput(engine.Input, _pointer, engine.Screen.Height, frame.Time, frame.DeltaTime);
        engine.Tick(frame.DeltaTime);
        if (_options.Verbose)
            ReportDyeGrid(engine);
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
        // Said once, and again when it changes (a window turned out of reach of the CPU's drawing, say).
        if ((_options.Verbose || _options.Stats) && !ReferenceEquals(renderer.Way, _reportedWay))
            Console.WriteLine(_reportedWay = renderer.Way);
        renderer.DrawLabels(_engine!.Labels);
    }

    int? IWindowContent.Stopped => SceneStart.Missing(_engine!) is { } missing ? ExitStatus.Fail(missing, ExitStatus.UsageError) : null;

    int IWindowContent.Finish(in Frame frame) => _soak?.Report() ?? 0;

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
        string text;
        try
        {
            text = bridge.Store.GetString(PauseOnNames.Key, PauseOnNames.Name(PauseOn.SameMonitor));
        }
        catch (PreferenceTypeException)
        {
            text = "";
        }
        if (PauseOnNames.TryParse(text, out var rule))
            return rule;
        Console.Error.WriteLine($"maelstra: {PauseOnNames.Key} wants {PauseOnNames.Choices}; pausing on same-monitor");
        return PauseOn.SameMonitor;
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

    /// <summary>The dye grid's size once the fluid has started, and again whenever a resize changes it.</summary>
    private void ReportDyeGrid(Engine engine)
    {
        if (engine.FindFirst<Main_Fluid_Simulation>() is not { ParticlesBuffer: not null } fluid)
            return;
        var size = (fluid.GetParticlesWidth(), fluid.GetParticlesHeight());
        if (size == _reportedDyeGrid)
            return;
        _reportedDyeGrid = size;
        Console.Out.WriteLine($"maelstra: dye grid {size.Item1}x{size.Item2}");
    }

    private static void ReportEvents(DesktopHostBridge bridge)
    {
        bridge.VisibilityChanged += visible => Console.Out.WriteLine($"maelstra: visible {(visible ? "true" : "false")}");
        bridge.DesiredSizeChanged += (w, h) => Console.Out.WriteLine($"maelstra: size {w}x{h}");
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

    /// <summary>The pointer this frame: the soak's drags, the script's, or the real one.</summary>
    private void ReadPointer(in Frame frame)
    {
        if (_soak != null)
            _soak.BeforeFrame(_engine!, ref _pointer);
        else if (_player is null)
            _surface!.ReadPointer(ref _pointer);
        else
            _player.Advance(frame.Time, ref _pointer);
    }

    private void FeedInput(Input input, PointerState pointer, int screenHeight, double time, float dt)
    {
        input.BeginFrame();
        // The engine's screen has its origin at the bottom left, y up; the window's at the top left.
        var position = new Vector2(pointer.Position.X, screenHeight - pointer.Position.Y);
        input.SetMousePosition(position);
        for (var button = 0; button < 3; button++)
            input.SetMouseButton(button, pointer.IsHeld(button));
        // Where the window library reports touch points (a touch screen), each is a finger of its own;
        // otherwise the left button is finger 0. Under X11 it reports none for the mouse.
        var surface = _surface!;
        var points = _script is null ? surface.ReadTouches(_pointIds, _pointPositions) : 0;
        if (points > 0 || _touchPoints.Active)
        {
            for (var i = 0; i < points; i++)
                _pointPositions[i] = new Vector2(_pointPositions[i].X, screenHeight - _pointPositions[i].Y);
            _touchPoints.Feed(input, _pointIds.AsSpan(0, points), _pointPositions.AsSpan(0, points), time, dt);
        }
        else if (_touch.Sample(position, pointer.Left, time, dt, out var touch))
        {
            input.AddTouch(touch);
        }
        foreach (var key in s_keys)
            input.SetKey(key, surface.IsKeyDown(key));
    }
}
