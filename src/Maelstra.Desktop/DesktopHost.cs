using System.Numerics;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.X11;
using Maelstra.Platform.Host;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Scene;
using Maelstra.Wallpaper;
using Raylib_cs;

namespace Maelstra.Desktop;

/// <summary>
/// The window around the engine: paces frames, feeds the engine the window's size, the pointer (or a
/// script standing in for it) and keys, draws through <see cref="FluidRenderer"/>, and takes the
/// screenshot of the last frame.
/// </summary>
public sealed class DesktopHost
{
    private const int DefaultFrameRate = 60;

    /// <summary>As many touch points as the window library tracks.</summary>
    private const int MaxTouchPoints = 10;

    /// <summary>
    /// Threads for the fluid's kernels. At the default grids a frame's 60-odd dispatches are too small
    /// to share: more threads mostly spin, and a wallpaper is judged by the cores it leaves free.
    /// </summary>
    private const int ComputeThreads = 1;

    private static readonly (KeyboardKey Raylib, Key Engine)[] s_keys =
    [
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.KeyboardMenu, Key.Menu),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.Left, Key.LeftArrow),
        (KeyboardKey.Right, Key.RightArrow),
        (KeyboardKey.Up, Key.UpArrow),
        (KeyboardKey.Down, Key.DownArrow),
        (KeyboardKey.PageUp, Key.PageUp),
        (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Equal, Key.Plus),
        (KeyboardKey.Minus, Key.Minus),
        (KeyboardKey.KpAdd, Key.KeypadPlus),
        (KeyboardKey.KpSubtract, Key.KeypadMinus),
        (KeyboardKey.Q, Key.Q),
        (KeyboardKey.E, Key.E),
        (KeyboardKey.W, Key.W),
        (KeyboardKey.A, Key.A),
        (KeyboardKey.S, Key.S),
        (KeyboardKey.D, Key.D),
    ];

    public const string WindowFailedMessage =
        "could not open a window on the display (the window library failed; check DISPLAY and that OpenGL works there, e.g. with glxinfo)";

    private readonly Options _options;
    private readonly InputScript? _script;
    private readonly SceneChoice _scene;
    private readonly PointerTouch _touch = new();
    private readonly TouchPoints _touchPoints = new();
    private readonly int[] _pointIds = new int[MaxTouchPoints];
    private readonly Vector2[] _pointPositions = new Vector2[MaxTouchPoints];
    private volatile bool _stopRequested;

    public DesktopHost(Options options, SceneChoice scene, InputScript? script)
    {
        _options = options;
        _scene = scene;
        _script = script;
    }

    /// <summary>Asks the loop to finish after the current frame (Ctrl+C in the terminal).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs until the window closes or the frame count is reached; the exit status.</summary>
    public int Run()
    {
        // Mesa's software rasteriser: its worker threads cost more in hand-offs than they save on one
        // quad a frame, so unless the user says otherwise it rasterises on this thread.
        NativeEnvironment.SetDefault("LP_NUM_THREADS", "0");
        NativeEnvironment.ReturnLargeBlocksToSystem();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The wallpaper's window starts unmapped: window managers read its type when they first map it.
        Raylib.SetConfigFlags(_options.Wallpaper ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, "Maelstra");
        DisplayProbe.WindowOpened();
        // The display can pass the probe and still refuse the window (a server without OpenGL, one
        // shutting down); after a failed start every other window call would crash the process.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("maelstra: " + WindowFailedMessage);
            return Program.UsageError;
        }
        try
        {
            // One connection of our own beside the window library's: the desktop-window mode sets the
            // window up over it, then the visibility watch listens on it.
            using var x = XDisplay.TryOpen();
            if (_options.Wallpaper)
            {
                if (!WallpaperMode.Show(_options.Monitor, Console.Error, x))
                    return Program.UsageError;
            }
            else if (_options.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            if (WindowLimits.Refusal(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), WindowLimits.MaxTextureSize()) is { } refusal)
            {
                Console.Error.WriteLine("maelstra: " + refusal);
                return Program.UsageError;
            }
            // Escape is the wallpaper's Back key, not a way out: a wallpaper does not vanish on a key press.
            Raylib.SetExitKey(KeyboardKey.Null);
            return RunWindow(x);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int RunWindow(XDisplay? x)
    {
        using var renderer = new FluidRenderer();
        var log = new TerminalLogSink();
        // A soak writes themes into the preferences: not into the user's own unless asked to.
        using var soakConfig = _options.SoakMinutes > 0 && _options.ConfigDir is null ? new TemporaryFolder("maelstra-soak-") : null;
        var paths = HostPaths.Resolve(soakConfig?.Path ?? _options.ConfigDir);
        using var bridge = new DesktopHostBridge(paths, _options.Preview, log);
        // The settings gesture opens the settings window as a process of its own, so the fluid keeps running.
        bridge.OpenSettings = () => SettingsScreen.StartProcess(bridge.Paths)?.Dispose();
        // A replayed script runs on wallpaper time: each frame is one frame interval long however long
        // it took, so a loaded machine replays the same drag instead of skipping part of it.
        var scriptTime = _script is null ? null : new ScriptedClock { Now = DateTime.Now };
        using var engine = new Engine(new EngineOptions { Compute = new CpuComputeDevice(ComputeThreads), Host = bridge, Log = log, Clock = scriptTime });
        // The file watcher and the reset channel must be live before the scene's first read of the store.
        bridge.Attach(engine);
        engine.Screen.Width = Raylib.GetScreenWidth();
        engine.Screen.Height = Raylib.GetScreenHeight();
        SceneCatalog.Load(engine, _scene);
        if (_options.FrameTime)
            foreach (var overlay in engine.FindAll<Fps>(includeInactive: true).ToList())
                overlay.SceneObject.SetActive(true);
        engine.Draw = renderer.Draw;

        var player = _script is null ? null : new ScriptPlayer(_script);
        var soak = _options.SoakMinutes > 0 ? new Soak(_options.SoakMinutes, paths) : null;
        var pointer = new PointerState();
        var pacer = new FramePacer();
        var stats = _options.Stats ? new FrameStats() : null;
        using var sight = WindowSight.Open(ReadPauseRule(bridge), x);
        FollowPauseRule(bridge, sight);
        if (_options.Verbose)
            ReportEvents(bridge);
        var clock = new FrameClock();
        // The pacer keeps the rate; raylib must not wait as well.
        Raylib.SetTargetFPS(0);
        var time = 0.0;
        var rate = DefaultFrameRate;
        for (var frame = 1; ; frame++)
        {
            if (!sight.InSight())
            {
                if (!WaitUntilInSight(bridge, sight))
                    return 0;
                clock.Resume();
                _touch.Interrupt();
            }

            var last = frame == _options.Frames || soak is { Finished: true } || _stopRequested || Raylib.WindowShouldClose()
                       || (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.Q);

            var dt = scriptTime is null ? clock.Next() : frame == 1 ? 0f : 1f / rate;
            scriptTime?.Advance(dt);
            time += dt;
            FollowWindowSize(engine, bridge);
            bridge.RaiseVisibility(true);

            if (soak != null)
                soak.BeforeFrame(engine, ref pointer);
            else if (player is null)
                ReadMouse(ref pointer);
            else
                player.Advance(time, ref pointer);
            FeedInput(engine.Input, pointer, engine.Screen.Height, time, dt);

            Raylib.BeginDrawing();
            engine.Tick(dt);
            renderer.DrawLabels(engine.Labels);
            var failed = last && _options.ScreenshotPath is { } path && !Screenshot(path);
            Raylib.EndDrawing();
            stats?.FrameDone(frame);
            if (failed)
                return 1;
            if (last)
            {
                stats?.Report(frame);
                return soak?.Report() ?? 0;
            }
            rate = engine.TargetFrameRate > 0 ? engine.TargetFrameRate : DefaultFrameRate;
            pacer.Wait(rate);
        }
    }

    /// <summary>
    /// A wallpaper nobody can see should cost nothing: tell the scene, then neither step nor draw, only
    /// look at the window a few times a second. The compute workers park by themselves once no
    /// dispatch comes. False when the window was closed meanwhile.
    /// </summary>
    private bool WaitUntilInSight(DesktopHostBridge bridge, WindowSight sight)
    {
        bridge.RaiseVisibility(false);
        while (!sight.InSight())
        {
            if (_stopRequested || Raylib.WindowShouldClose())
                return false;
            Thread.Sleep(250);
            Raylib.PollInputEvents();
        }
        return true;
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
    private void FollowPauseRule(DesktopHostBridge bridge, WindowSight sight)
    {
        if (_options.PauseOn is not null)
            return;
        bridge.PreferenceChanged += key =>
        {
            if (key == PauseOnNames.Key)
                sight.Rule = ReadPauseRule(bridge);
        };
    }

    private static void ReportEvents(DesktopHostBridge bridge)
    {
        bridge.VisibilityChanged += visible => Console.Out.WriteLine($"maelstra: visible {(visible ? "true" : "false")}");
        bridge.DesiredSizeChanged += (w, h) => Console.Out.WriteLine($"maelstra: size {w}x{h}");
    }

    private static void FollowWindowSize(Engine engine, DesktopHostBridge bridge)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == engine.Screen.Width && h == engine.Screen.Height || w < 1 || h < 1)
            return;
        engine.Screen.Width = w;
        engine.Screen.Height = h;
        bridge.RaiseDesiredSize(w, h);
    }

    internal static void ReadMouse(ref PointerState pointer)
    {
        pointer.Position = Raylib.GetMousePosition();
        pointer.Left = Raylib.IsMouseButtonDown(MouseButton.Left);
        pointer.Right = Raylib.IsMouseButtonDown(MouseButton.Right);
        pointer.Middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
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
        var points = _script is null ? Math.Min(Raylib.GetTouchPointCount(), MaxTouchPoints) : 0;
        if (points > 0 || _touchPoints.Active)
        {
            for (var i = 0; i < points; i++)
            {
                var p = Raylib.GetTouchPosition(i);
                _pointIds[i] = Raylib.GetTouchPointId(i);
                _pointPositions[i] = new Vector2(p.X, screenHeight - p.Y);
            }
            _touchPoints.Feed(input, _pointIds.AsSpan(0, points), _pointPositions.AsSpan(0, points), time, dt);
        }
        else if (_touch.Sample(position, pointer.Left, time, dt, out var touch))
        {
            input.AddTouch(touch);
        }
        foreach (var (raylibKey, key) in s_keys)
            input.SetKey(key, Raylib.IsKeyDown(raylibKey));
    }

    /// <summary>
    /// Encodes the frame as PNG in memory and writes it with .NET's file API, so that a full disk or a
    /// refused path is an error the program sees and reports, not a warning of the window library.
    /// </summary>
    internal static unsafe bool Screenshot(string path)
    {
        // What is still batched must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            var size = 0;
            fixed (byte* type = ".png\0"u8)
                png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                Console.Error.WriteLine($"maelstra: could not encode the screenshot for '{Printable.Quote(path)}'");
                return false;
            }
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
            {
                file.Write(new ReadOnlySpan<byte>(png, size));
                file.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            Console.Error.WriteLine($"maelstra: could not write the screenshot to '{Printable.Quote(path)}': {Printable.Escape(reason)}");
            return false;
        }
        finally
        {
            if (png != null)
                Raylib.MemFree(png);
            Raylib.UnloadImage(image);
        }
    }
}
