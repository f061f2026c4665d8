using System.Numerics;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using Maelstra.Platform;
using Raylib_cs;

namespace Maelstra.Desktop.X11;

/// <summary>
/// raylib's window on the X server as a <see cref="IWindowSurface"/>: raylib makes the window, its GL
/// context and its input; the window manager, asked through our own X calls, says whether it is seen.
/// </summary>
public sealed class RaylibSurface(WindowRequest request) : IWindowSurface, IPixelSurface
{
    public const string WindowFailedMessage =
        "could not open a window on the display (the window library failed; check DISPLAY and that OpenGL works there, e.g. with glxinfo)";

    private readonly FramePacer _pacer = new();
    private WindowSight? _sight;
    private ScreenBlank? _blank;
    private bool _blankOpened;
    // One connection of our own beside the window library's: the desktop-window mode sets the window up
    // over it, then the visibility watch listens on it. Opened on first need, so a window that never
    // asks opens none.
    private XDisplay? _x;
    private bool _xOpened;
    // Presses read one by one beside the library's once-a-frame look, so a click shorter than a frame counts.
    private RawButtons? _buttons;
    private bool _buttonsOpened;
    private PauseOn _pauseRule;
    private WallpaperPlacement? _placement;
    private bool _open;
    // The picture drawn by the CPU, shown through shared memory; tried once, and again at each new size.
    private SharedImage? _shared;
    private nuint? _window;
    private bool _sharedRefused;
    private bool _pixelsClaimed;
    // The screen held for this wallpaper; losing it to another ends this one.
    private WallpaperSelection? _claim;
    private bool _saidReplaced;

    public int? Open(TextWriter error)
    {
        // One wallpaper a screen: settled before any window exists, so a second start shows nothing.
        if (request.Role == SurfaceRole.Wallpaper)
        {
            _claim = WallpaperSelection.Claim(request.Replace, error, out var refusal);
            if (refusal is { } status)
                return status;
        }
        // Mesa's software rasteriser: its worker threads cost more in hand-offs than they save on the
        // few quads of a frame, so unless the user says otherwise it rasterises on this thread.
        NativeEnvironment.SetDefault("LP_NUM_THREADS", "0");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A wallpaper's window starts unmapped: window managers read its type when they first map it.
        // A window fitted to its screen is fitted before it is first shown, so it never shows too big.
        var flags = request.Role == SurfaceRole.Wallpaper ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow;
        if (request.MaxScreenShare is not null && request.Role == SurfaceRole.Window)
            flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(request.Width, request.Height, request.Title);
        DisplayProbe.WindowOpened();
        // The display can pass the probe and still refuse the window (a server without OpenGL, one
        // shutting down); after a failed start every other window call would crash the process.
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("maelstra: " + WindowFailedMessage);
            return ExitStatus.UsageError;
        }
        _open = true;
        // Escape is the wallpaper's Back key, not a way out: a window closes as any window, or by Ctrl+Q.
        Raylib.SetExitKey(KeyboardKey.Null);
        var (minWidth, minHeight) = (request.MinWidth, request.MinHeight);
        if (request.MaxScreenShare is { } share && request.Role == SurfaceRole.Window)
            (minWidth, minHeight) = FitToScreen(share, minWidth, minHeight);
        if (minWidth > 0 && minHeight > 0)
            Raylib.SetWindowMinSize(minWidth, minHeight);
        // The loop keeps the rate; raylib must not wait as well.
        Raylib.SetTargetFPS(0);
        switch (request.Role)
        {
            case SurfaceRole.Wallpaper:
                _placement = WallpaperMode.Show(request.Monitor, error, Connection());
                if (_placement is null)
                    return ExitStatus.UsageError;
                break;
            case SurfaceRole.Fullscreen:
                Raylib.ToggleBorderlessWindowed();
                break;
        }
        return null;
    }

    /// <summary>
    /// Makes the window no larger than <paramref name="share"/> of the monitor it opened on, centred on
    /// it, and shows it; the smallest size, made to fit as well.
    /// </summary>
    private (int MinWidth, int MinHeight) FitToScreen(float share, int minWidth, int minHeight)
    {
        var monitor = Raylib.GetCurrentMonitor();
        int screenWidth = Raylib.GetMonitorWidth(monitor), screenHeight = Raylib.GetMonitorHeight(monitor);
        if (screenWidth > 0 && screenHeight > 0)
        {
            int most = (int)(screenWidth * share), tallest = (int)(screenHeight * share);
            int width = Math.Min(request.Width, most), height = Math.Min(request.Height, tallest);
            if ((width, height) != (request.Width, request.Height))
            {
                Raylib.SetWindowSize(width, height);
                var at = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)at.X + (screenWidth - width) / 2, (int)at.Y + (screenHeight - height) / 2);
            }
            (minWidth, minHeight) = (Math.Min(minWidth, most), Math.Min(minHeight, tallest));
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        return (minWidth, minHeight);
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public int PixelWidth => Raylib.GetRenderWidth();

    public int PixelHeight => Raylib.GetRenderHeight();

    public void RequestSize(int width, int height) => Raylib.SetWindowSize(width, height);

    public bool CloseRequested => Raylib.WindowShouldClose() || Replaced();

    private bool Replaced()
    {
        if (_claim is not { Lost: true } claim)
            return false;
        if (!_saidReplaced)
            Console.Error.WriteLine("maelstra: " + RunningWallpaper.Replaced(claim.Place));
        _saidReplaced = true;
        return true;
    }

    public bool QuitPressed =>
        (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.Q);

    /// <summary>The window manager is first asked on the first look, so a window that never asks opens no watch.</summary>
    public bool InSight =>
        (_sight ??= WindowSight.Open(_pauseRule, Connection(), _placement == WallpaperPlacement.BottomWindow,
            request.Role == SurfaceRole.Wallpaper ? request.ShellWindows : null)).InSight();

    /// <summary>The server's screen saver, watched from the first look on.</summary>
    public bool Blanked
    {
        get
        {
            if (!_blankOpened)
            {
                _blankOpened = true;
                _blank = ScreenBlank.Open();
            }
            return _blank?.Blanked() == true;
        }
    }

    public PauseOn PauseRule
    {
        get => _pauseRule;
        set
        {
            _pauseRule = value;
            if (_sight != null)
                _sight.Rule = value;
        }
    }

    public void ReadPointer(ref PointerState pointer)
    {
        pointer.Position = Raylib.GetMousePosition();
        pointer.Left = Raylib.IsMouseButtonDown(MouseButton.Left);
        pointer.Right = Raylib.IsMouseButtonDown(MouseButton.Right);
        pointer.Middle = Raylib.IsMouseButtonDown(MouseButton.Middle);
        Buttons()?.ReadInto(ref pointer);
    }

    public int ReadTouches(Span<int> ids, Span<Vector2> positions)
    {
        var count = Math.Min(Raylib.GetTouchPointCount(), Math.Min(ids.Length, positions.Length));
        for (var i = 0; i < count; i++)
        {
            ids[i] = Raylib.GetTouchPointId(i);
            positions[i] = Raylib.GetTouchPosition(i);
        }
        return count;
    }

    public bool IsKeyDown(Key key) => Raylib.IsKeyDown(key switch
    {
        Key.Escape => KeyboardKey.Escape,
        Key.Menu => KeyboardKey.KeyboardMenu,
        Key.Space => KeyboardKey.Space,
        Key.Enter => KeyboardKey.Enter,
        Key.F1 => KeyboardKey.F1,
        Key.LeftArrow => KeyboardKey.Left,
        Key.RightArrow => KeyboardKey.Right,
        Key.UpArrow => KeyboardKey.Up,
        Key.DownArrow => KeyboardKey.Down,
        Key.PageUp => KeyboardKey.PageUp,
        Key.PageDown => KeyboardKey.PageDown,
        Key.Plus => KeyboardKey.Equal,
        Key.Minus => KeyboardKey.Minus,
        Key.KeypadPlus => KeyboardKey.KpAdd,
        Key.KeypadMinus => KeyboardKey.KpSubtract,
        Key.Q => KeyboardKey.Q,
        Key.E => KeyboardKey.E,
        Key.W => KeyboardKey.W,
        Key.A => KeyboardKey.A,
        Key.S => KeyboardKey.S,
        Key.D => KeyboardKey.D,
        _ => KeyboardKey.Null,
    });

    public bool KeyOrWheelUsed => Raylib.GetKeyPressed() != 0 || Raylib.GetMouseWheelMove() != 0f;

    // raylib's context is GLX's: its functions come from libGL's own loader.
    public nint GetProcAddress(string name) => Glx.glXGetProcAddressARB(name);

    public void BeginFrame() => Raylib.BeginDrawing();

    // rlgl batches its drawing: what it holds must reach the framebuffer before anyone else draws or reads.
    public void ClaimContext() => Rlgl.DrawRenderBatchActive();

    public string PixelsShownThrough => "X shared memory";

    public PixelFrame? ClaimPixels()
    {
        var (w, h) = PictureLimits.Drawn(PixelWidth, PixelHeight);
        // Past the limits no one sees more of the window than the screen holds: its top left screenful
        // is drawn, not the most a picture could hold, which would cost seconds a frame.
        if ((w, h) != (PixelWidth, PixelHeight) && Connection() is { } x && x.Attributes(x.Root) is { } screen)
            (w, h) = (Math.Clamp(screen.Width, 1, w), Math.Clamp(screen.Height, 1, h));
        if (_shared is { Frame: var frame } && (frame.Width != w || frame.Height != h))
        {
            _shared.Dispose();
            _shared = null;
            _sharedRefused = false;
        }
        if (_shared is null && !_sharedRefused)
        {
            _window ??= Connection()?.FindWindowOfProcess(Environment.ProcessId);
            _shared = _window is { } window ? SharedImage.TryCreate(_x!, window, w, h) : null;
            _sharedRefused = _shared is null;
        }
        if (_shared is null)
            return null;
        _shared.WaitUntilShown();
        _pixelsClaimed = true;
        return _shared.Frame;
    }

    public unsafe bool ReadPixels(Span<byte> rgba)
    {
        int w = PixelWidth, h = PixelHeight;
        if (PictureLimits.Drawn(w, h) != (w, h) || rgba.Length < w * h * 4)
            return false;
        if (_pixelsClaimed && _shared is { Frame: var frame } && frame.Width == w && frame.Height == h)
        {
            for (var y = 0; y < h; y++)
                PixelRows.ToRgba(frame.Row(y), rgba.Slice(y * w * 4, w * 4));
            return true;
        }
        ClaimContext();
        // raylib turns the rows top first and makes every pixel opaque.
        var pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null)
            return false;
        try
        {
            new ReadOnlySpan<byte>(pixels, w * h * 4).CopyTo(rgba);
            return true;
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    public void Present()
    {
        if (!_pixelsClaimed)
        {
            Raylib.EndDrawing();
            return;
        }
        // GL's framebuffer is not swapped in: it would cover the picture with whatever GL holds.
        _pixelsClaimed = false;
        _shared!.Show();
        Raylib.PollInputEvents();
    }

    public void WaitForNextFrame(int framesPerSecond) => _pacer.Wait(framesPerSecond);

    public void Idle(TimeSpan span)
    {
        Thread.Sleep(span);
        Raylib.PollInputEvents();
    }

    private XDisplay? Connection()
    {
        if (!_xOpened)
        {
            _xOpened = true;
            _x = XDisplay.TryOpen();
        }
        return _x;
    }

    private RawButtons? Buttons()
    {
        if (!_buttonsOpened)
        {
            _buttonsOpened = true;
            _buttons = Connection() is { } x ? RawButtons.TryListen(x, static () => Raylib.IsCursorOnScreen()) : null;
        }
        return _buttons;
    }

    public void Dispose()
    {
        _buttons?.Dispose();
        _buttons = null;
        _sight?.Dispose();
        _sight = null;
        _blank?.Dispose();
        _blank = null;
        _shared?.Dispose();
        _shared = null;
        _x?.Dispose();
        _x = null;
        if (_open)
            Raylib.CloseWindow();
        _open = false;
        // Last: the one taking over waits for this, so the two wallpapers' windows never meet.
        _claim?.Dispose();
        _claim = null;
    }
}
