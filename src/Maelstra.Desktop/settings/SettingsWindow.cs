using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.X11;
using ImGuiNET;
using Raylib_cs;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// The settings screen's window: a raylib window drawing the <see cref="SettingsView"/> through ImGui
/// at 60 fps, fed by the mouse and keyboard or by a replayed script, saving edits shortly after they
/// are made and taking in outside changes of the file as its watch reports them.
/// </summary>
public sealed class SettingsWindow
{
    public const string Title = "Maelstra settings";

    private const int FrameRate = 60;

    /// <summary>The rate while nobody uses the window: enough to show outside changes, at a quarter of the cost.</summary>
    private const int IdleFrameRate = 15;

    private const double IdleAfter = 1.0;
    private const float FontSize = 17f;

    /// <summary>Longest an edit waits while a drag goes on; a finished click or key press saves at once.</summary>
    private const double SaveDelay = 0.25;

    private readonly Options _options;
    private readonly InputScript? _script;
    private readonly HostPaths _paths;
    private readonly SettingsInstance _instance;
    private volatile bool _stopRequested;

    public SettingsWindow(Options options, InputScript? script, HostPaths paths, SettingsInstance instance)
    {
        _options = options;
        _script = script;
        _paths = paths;
        _instance = instance;
    }

    public void RequestStop() => _stopRequested = true;

    public int Run()
    {
        NativeEnvironment.SetDefault("LP_NUM_THREADS", "0");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        DisplayProbe.WindowOpened();
        // After a failed start every other window call would crash the process.
        if (!Raylib.IsWindowReady())
            return Program.Fail(DesktopHost.WindowFailedMessage, Program.UsageError);
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(480, 360);
            return RunWindow();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private int RunWindow()
    {
        using var editor = new SettingsEditor(_paths, SettingsModel.Create());
        editor.FollowFile();
        foreach (var notice in editor.Notices)
            Console.Error.WriteLine("maelstra settings: " + notice);
        var view = new SettingsView(editor);
        using var imgui = new ImGuiRenderer(FontSize);
        Style();

        var player = _script is null ? null : new ScriptPlayer(_script);
        var pointer = new PointerState();
        var pacer = new FramePacer();
        Raylib.SetTargetFPS(0);
        double time = 0, pendingSince = -1, lastActivity = 0;
        var rate = FrameRate;
        var previous = pointer;
        for (var frame = 1; ; frame++)
        {
            var last = frame == _options.Frames || _stopRequested || Raylib.WindowShouldClose()
                       || (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.Q);
            if (_instance.TakeShowRequest())
            {
                ComeForward();
                lastActivity = time;
            }

            // A replayed script runs on frame time, one frame interval a frame, so a slow frame skips none of it.
            var dt = player is null ? Raylib.GetFrameTime() : frame == 1 ? 0f : 1f / rate;
            time += dt;
            if (player is null)
                DesktopHost.ReadMouse(ref pointer);
            else
                player.Advance(time, ref pointer);
            if (!pointer.Equals(previous) || Raylib.GetKeyPressed() != 0 || Raylib.GetMouseWheelMove() != 0f || ImGui.IsAnyItemActive())
                lastActivity = time;
            previous = pointer;
            editor.TakeOutsideChanges();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(15, 17, 24, 255));
            imgui.BeginFrame(dt, pointer, readKeyboard: player is null);
            view.Draw();
            imgui.EndFrame();

            if (editor.HasPending && pendingSince < 0)
                pendingSince = time;
            if (editor.HasPending && (last || !pointer.Left || time - pendingSince >= SaveDelay))
            {
                editor.Save();
                pendingSince = -1;
            }

            var failed = last && _options.ScreenshotPath is { } path && !DesktopHost.Screenshot(path);
            Raylib.EndDrawing();
            if (last)
                return failed ? 1 : 0;
            rate = time - lastActivity > IdleAfter && !editor.HasPending ? IdleFrameRate : FrameRate;
            pacer.Wait(rate);
        }
    }

    private static void ComeForward()
    {
        if (Raylib.IsWindowMinimized())
            Raylib.RestoreWindow();
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetWindowFocused();
        Console.Out.WriteLine("maelstra settings: asked to come forward");
    }

    private static void Style()
    {
        ImGui.StyleColorsDark();
        var style = ImGui.GetStyle();
        style.WindowPadding = new System.Numerics.Vector2(16f, 14f);
        style.FramePadding = new System.Numerics.Vector2(8f, 5f);
        style.ItemSpacing = new System.Numerics.Vector2(10f, 8f);
        style.FrameRounding = 4f;
        style.GrabRounding = 4f;
        style.PopupRounding = 4f;
        style.WindowRounding = 0f;
    }
}
