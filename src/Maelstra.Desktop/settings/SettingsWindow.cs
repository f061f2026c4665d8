using Maelstra.Desktop.Host;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using ImGuiNET;
using Raylib_cs;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// The settings screen's window: a raylib window drawing the <see cref="SettingsView"/> through ImGui
/// at 60 fps, fed by the mouse and keyboard or by a replayed script, saving edits shortly after they
/// are made and taking in outside changes of the file as its watch reports them.
/// </summary>
public sealed class SettingsWindow : IWindowContent, ISurfaceRunner
{
    public const string Title = "Maelstra settings";

    private const int FrameRate = 60;

    /// <summary>The rate while nobody uses the window: enough to show outside changes, at a quarter of the cost.</summary>
    private const int IdleFrameRate = 15;

    private const double IdleAfter = 1.0;
    private const float FontSize = 17f;

    /// <summary>Longest an edit waits while a drag goes on; a finished click or key press saves at once.</summary>
    private const double SaveDelay = 0.25;

    private readonly WindowOptions _options;
    private readonly InputScript? _script;
    private readonly HostPaths _paths;
    private readonly SettingsInstance _instance;
    private readonly IWallpaperControl? _wallpaper;
    private readonly WindowLoop _loop;

    // What lives while the window is open: made in Start, released in Close.
    private SettingsEditor? _editor;
    private SettingsView? _view;
    private ImGuiRenderer? _imgui;
    private ScriptPlayer? _player;
    private IWindowSurface? _surface;
    private PointerState _pointer;
    private PointerState _previous;
    private double _time, _pendingSince = -1, _lastActivity;

    public SettingsWindow(WindowOptions options, InputScript? script, HostPaths paths, SettingsInstance instance, IWallpaperControl? wallpaper = null)
    {
        _wallpaper = wallpaper;
        _options = options;
        _script = script;
        _paths = paths;
        _instance = instance;
        // A replayed script runs on frame time, one frame interval a frame, so a slow frame skips none of it.
        _loop = new WindowLoop(new LoopOptions { Frames = options.Frames, ScreenshotPath = options.ScreenshotPath, ScriptedTime = script is not null });
    }

    public void RequestStop() => _loop.RequestStop();

    /// <summary>What the window asks of its surface: no more than most of the screen, whose content scrolls where it does not fit.</summary>
    public WindowRequest Request => new(_options.Width, _options.Height, Title) { MinWidth = 480, MinHeight = 360, MaxScreenShare = MaxScreenShare };

    /// <summary>The most of its screen the window takes, so that its edges and the desktop's panels stay in sight.</summary>
    public const float MaxScreenShare = 0.9f;

    public int Run(IWindowSurface surface) => _loop.Run(surface, this);

    int IWindowContent.FrameRate =>
        _time - _lastActivity > IdleAfter && _editor is not { HasPending: true } ? IdleFrameRate : FrameRate;

    int? IWindowContent.Start(IWindowSurface surface)
    {
        _surface = surface;
        var editor = _editor = new SettingsEditor(_paths, SettingsModel.Create());
        editor.FollowFile();
        foreach (var notice in editor.Notices)
            Console.Error.WriteLine("maelstra settings: " + notice);
        _view = new SettingsView(editor, _wallpaper);
        _imgui = new ImGuiRenderer(FontSize);
        Style();
        _player = _script is null ? null : new ScriptPlayer(_script);
        return null;
    }

    void IWindowContent.Update(in Frame frame)
    {
        var time = _time = frame.Time;
        if (_instance.TakeShowRequest())
        {
            ComeForward();
            _lastActivity = time;
        }

        if (_player is null)
            _surface!.ReadPointer(ref _pointer);
        else
            _player.Advance(time, ref _pointer);
        if (!_pointer.Equals(_previous) || _surface!.KeyOrWheelUsed || ImGui.IsAnyItemActive())
            _lastActivity = time;
        _previous = _pointer;
        _editor!.TakeOutsideChanges();
    }

    void IWindowContent.Draw(in Frame frame)
    {
        var editor = _editor!;
        var time = frame.Time;
        Raylib.ClearBackground(new Color(15, 17, 24, 255));
        _imgui!.BeginFrame(frame.DeltaTime, _pointer, readKeyboard: _player is null);
        _view!.Draw();
        _imgui.EndFrame();

        if (editor.HasPending && _pendingSince < 0)
            _pendingSince = time;
        if (editor.HasPending && (frame.Last || !_pointer.Left || time - _pendingSince >= SaveDelay))
        {
            editor.Save();
            _pendingSince = -1;
        }
    }

    void IWindowContent.Close()
    {
        _imgui?.Dispose();
        _editor?.Dispose();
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
