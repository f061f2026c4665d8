using System.Numerics;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Wayland.Protocol;
using Maelstra.Desktop.Window;
using Maelstra.Platform;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// One output's wallpaper as a <see cref="IWindowSurface"/>: a surface on the background layer of the
/// wlr layer shell, anchored to every edge, taking no keyboard focus and pushing no other surface
/// aside, drawn through an EGL context of its own. Everything it uses is bound on its own event queue,
/// so it runs on its thread beside the other outputs' wallpapers.
/// </summary>
/// <remarks>
/// Frames keep the wallpaper's rate and run at most one frame ahead of the surface's frame callbacks
/// (see <see cref="FrameAnswers{T}"/>). A compositor stops them for a surface nobody sees (sway, under a
/// fullscreen window): after <see cref="StallLimit"/> without one the surface counts as out of sight,
/// and the loop stops stepping and drawing until the callback comes. On top of that the compositor's
/// window list, where it offers one, pauses it as <see cref="PauseRule"/> counts covering
/// windows (KWin keeps calling back under a maximised window; no compositor stops for another output's).
/// </remarks>
internal sealed unsafe class WaylandSurface : IWindowSurface, IPixelSurface, IEventSink
{
    /// <summary>How long a frame callback may keep us waiting before the surface counts as unseen.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromMilliseconds(400);

    private static readonly TimeSpan s_configurePatience = TimeSpan.FromSeconds(5);

    private readonly WaylandConnection _connection;
    private readonly uint _outputGlobal;
    private readonly TextWriter? _report;
    private readonly FramePacer _pacer = new();
    private readonly FrameAnswers<WaylandObject> _answers = new(static callback => callback.Destroy());

    private EventQueue? _queue;
    private Globals? _globals;
    private OutputInfo? _output;
    private WaylandObject? _compositor;
    private WaylandObject? _shell;
    private WaylandObject? _seat;
    private WaylandObject? _surface;
    private WaylandObject? _layer;
    private WaylandObject? _pointerObject;
    private WaylandObject? _touchObject;
    private OutputCover? _cover;
    // Why the wallpaper is paused as last said; null while it runs.
    private string? _pausedBy;
    private WaylandPointer? _pointer;
    private WaylandTouch? _touch;
    private EglWindow? _egl;
    // Pictures the CPU draws, handed to the compositor without EGL (see IPixelSurface).
    private WaylandObject? _shm;
    private SharedBuffers? _shared;
    private bool _pixelsClaimed;
    private delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;

    private int _width;
    private int _height;
    private int _scale = 1;
    private int _bufferScale = 1;
    private bool _configured;
    private bool _reported;
    private bool _closed;
    private bool _lost;
    private bool _stalled;
    private long _presented;

    /// <param name="outputGlobal">The registry name of the wl_output to cover.</param>
    /// <param name="report">Where <c>--verbose</c> reports the surface's size and its pauses; null for nowhere.</param>
    public WaylandSurface(WaylandConnection connection, uint outputGlobal, TextWriter? report)
    {
        _connection = connection;
        _outputGlobal = outputGlobal;
        _report = report;
    }

    /// <summary>The output's name, once open.</summary>
    public string OutputName => _output?.Label ?? "";

    /// <summary>Frames shown so far.</summary>
    public long Presented => _presented;

    public int? Open(TextWriter error)
    {
        _queue = _connection.CreateQueue();
        _globals = new Globals(_queue);
        if (Roundtrip(error) is { } noGlobals)
            return noGlobals;
        if (_globals.Find(WlCompositor.Name) is not { } compositor || _globals.Find(ZwlrLayerShellV1.Name) is not { } shell)
            return Refuse(error, "the compositor no longer offers a compositor and a layer shell");
        if (_globals.Offered.FirstOrDefault(g => g.Name == _outputGlobal) is not { Interface: WlOutput.Name } output)
            return Refuse(error, "the output went away before its wallpaper could open");
        _compositor = _globals.Bind(compositor, WlCompositor.Interface, 4, null);
        _shell = _globals.Bind(shell, ZwlrLayerShellV1.Interface, ZwlrLayerShellV1.Version, null);
        _output = OutputInfo.Bind(_globals, output);
        _output.Changed += () => _scale = _output.Scale;
        if (_globals.Find(WlShm.Name) is { } shm)
            _shm = _globals.Bind(shm, WlShm.Interface, 1, null);
        if (_globals.Find(WlSeat.Name) is { } seat)
            _seat = _globals.Bind(seat, WlSeat.Interface, 5, this);
        _cover = new OutputCover(_globals);
        if (Roundtrip(error) is { } noBinding)
            return noBinding;

        _surface = _compositor.Create(WlCompositor.Request.CreateSurface, WlSurface.Interface, this, 0, WireArgument.NewId);
        using (var space = new NativeText("wallpaper"))
            _layer = _shell.Create(ZwlrLayerShellV1.Request.GetLayerSurface, ZwlrLayerSurfaceV1.Interface, this, 0, WireArgument.NewId,
                WireArgument.OfPointer(_surface.Handle), WireArgument.OfPointer(_output.Proxy.Handle),
                WireArgument.Of(ZwlrLayerShellV1.Layer.Background), space.Argument);
        _pointer = new WaylandPointer(_surface.Handle);
        _touch = new WaylandTouch(_surface.Handle);
        // The compositor picks the size (0 x 0 asks for the whole output, given all four anchors); a
        // wallpaper pushes no panel aside and takes no keys.
        _layer.Send(ZwlrLayerSurfaceV1.Request.SetSize, WireArgument.Of(0u), WireArgument.Of(0u));
        _layer.Send(ZwlrLayerSurfaceV1.Request.SetAnchor, WireArgument.Of(
            ZwlrLayerSurfaceV1.Anchor.Top | ZwlrLayerSurfaceV1.Anchor.Bottom | ZwlrLayerSurfaceV1.Anchor.Left | ZwlrLayerSurfaceV1.Anchor.Right));
        _layer.Send(ZwlrLayerSurfaceV1.Request.SetExclusiveZone, WireArgument.Of(-1));
        _layer.Send(ZwlrLayerSurfaceV1.Request.SetKeyboardInteractivity, WireArgument.Of(ZwlrLayerSurfaceV1.KeyboardInteractivity.None));
        _surface.Send(WlSurface.Request.Commit);
        if (!_queue.PumpUntil(() => _configured || _closed, s_configurePatience) || _closed)
            return Refuse(error, _closed ? "the compositor closed the wallpaper's surface at once" : "the compositor did not size the wallpaper's surface");

        if (_width <= 0 || _height <= 0)
            (_width, _height) = (Math.Max(1, _output.Width / _scale), Math.Max(1, _output.Height / _scale));
        // Mesa's software rasteriser: its worker threads cost more in hand-offs than they save on the
        // few quads of a frame, so unless the user says otherwise it rasterises on this thread.
        NativeEnvironment.SetDefault("LP_NUM_THREADS", "0");
        _egl = EglWindow.Create(_connection, _surface.Handle, _width * _scale, _height * _scale, out var problem);
        if (_egl is null)
            return Refuse(error, problem ?? "EGL failed");
        ApplyScale();
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)_egl.GetProcAddress("glReadPixels");
        return null;
    }

    /// <summary>Null once the compositor has answered; else the status, its line written.</summary>
    private int? Roundtrip(TextWriter error) => _queue!.Roundtrip(s_configurePatience) switch
    {
        EventQueue.Answer.Given => null,
        EventQueue.Answer.Lost => Refuse(error, "lost the connection to the compositor"),
        _ => Refuse(error, _connection.NoAnswer),
    };

    private int Refuse(TextWriter error, string why)
    {
        error.WriteLine($"maelstra: {(_output is { } o ? o.Label + ": " : "")}{why}");
        return ExitStatus.RuntimeError;
    }

    public int Width => _width;

    public int Height => _height;

    public int PixelWidth => _width * _scale;

    public int PixelHeight => _height * _scale;

    // The compositor sizes a layer surface anchored to every edge.
    public void RequestSize(int width, int height)
    {
    }

    /// <summary>The compositor closed the surface (its output went) or the connection is gone.</summary>
    public bool CloseRequested => _closed || _lost;

    public bool QuitPressed => false;

    public bool InSight
    {
        get
        {
            if (CloseRequested)
                return false;
            var by = _stalled ? "the compositor stopped asking for frames" : _cover?.HiddenBy(_outputGlobal, PauseRule);
            if (by != _pausedBy && (by is null || _pausedBy is null))
                _report?.WriteLine(by is null ? $"maelstra: {OutputName}: resumed after {_presented} frames"
                    : $"maelstra: {OutputName}: paused after {_presented} frames: {by}");
            _pausedBy = by;
            return by is null;
        }
    }

    public PauseOn PauseRule { get; set; }

    public void ReadPointer(ref PointerState pointer) => pointer = _pointer!.Read();

    public int ReadTouches(Span<int> ids, Span<Vector2> positions) => _touch!.Read(ids, positions);

    // A wallpaper under the layer shell takes no keyboard focus.
    public bool IsKeyDown(Key key) => false;

    public bool KeyOrWheelUsed => false;

    public nint GetProcAddress(string name) => _egl?.GetProcAddress(name) ?? 0;

    public void BeginFrame() => ApplyScale();

    /// <summary>A new size or scale takes effect with the next frame's buffer, which the next commit carries.</summary>
    private void ApplyScale()
    {
        var egl = _egl!;
        if (egl.PixelWidth == PixelWidth && egl.PixelHeight == PixelHeight && _bufferScale == _scale && _reported)
            return;
        egl.Resize(PixelWidth, PixelHeight);
        if (_bufferScale != _scale)
            _surface!.Send(WlSurface.Request.SetBufferScale, WireArgument.Of(_scale));
        _bufferScale = _scale;
        _reported = true;
        _report?.WriteLine($"maelstra: {OutputName}: wallpaper {_width}x{_height} at scale {_scale}");
    }

    // The context is ours alone: nothing is held back.
    public void ClaimContext()
    {
    }

    public string PixelsShownThrough => "Wayland shared memory";

    public PixelFrame? ClaimPixels()
    {
        if (_shm is null)
            return null;
        // The buffer scale must divide a buffer's sides, cut or not.
        var (w, h) = PictureLimits.Drawn(PixelWidth, PixelHeight, _scale);
        if (_shared is { } old && (old.Width != w || old.Height != h))
        {
            old.Dispose();
            _shared = null;
        }
        _shared ??= SharedBuffers.TryCreate(_shm, w, h);
        if (_shared is null)
            return null;
        var frame = _shared.Claim() ?? WaitForFreePicture(_shared);
        _pixelsClaimed = frame is not null;
        return frame;
    }

    /// <summary>All three pictures still with the compositor: it lets one go once it has shown the next.</summary>
    private PixelFrame? WaitForFreePicture(SharedBuffers shared)
    {
        PixelFrame? frame = null;
        _queue!.PumpUntil(() => (frame = shared.Claim()) is not null, StallLimit);
        return frame;
    }

    public bool ReadPixels(Span<byte> rgba)
    {
        int w = PixelWidth, h = PixelHeight, stride = w * 4;
        if (PictureLimits.Drawn(w, h) != (w, h) || rgba.Length < stride * h)
            return false;
        if (_pixelsClaimed && _shared is { } shared)
        {
            var frame = shared.Frame(shared.Current);
            for (var y = 0; y < h; y++)
                PixelRows.ToRgba(frame.Row(y), rgba.Slice(y * stride, stride));
            return true;
        }
        if (_readPixels == null)
            return false;
        const uint Rgba = 0x1908, UnsignedByte = 0x1401;
        fixed (byte* p = rgba)
            _readPixels(0, 0, w, h, Rgba, UnsignedByte, p);
        // GL's rows start at the bottom.
        var row = stride <= 16384 ? stackalloc byte[stride] : new byte[stride];
        for (var y = 0; y < h / 2; y++)
        {
            var top = rgba.Slice(y * stride, stride);
            var bottom = rgba.Slice((h - 1 - y) * stride, stride);
            top.CopyTo(row);
            bottom.CopyTo(top);
            row.CopyTo(bottom);
        }
        for (var i = 3; i < stride * h; i += 4)
            rgba[i] = 255;
        return true;
    }

    public void Present()
    {
        // Asked for before the commit the swap makes, so it answers for this frame.
        _answers.Asked(_surface!.Create(WlSurface.Request.Frame, WlCallback.Interface, this, 0, WireArgument.NewId));
        if (_pixelsClaimed)
        {
            _pixelsClaimed = false;
            _shared!.Attach(_surface);
            _surface.Send(WlSurface.Request.Commit);
            if (WaylandClient.wl_display_flush(_connection.Display) < 0)
                _lost |= !_connection.Healthy;
        }
        else if (!_egl!.Swap())
        {
            _lost = true;
        }
        _presented++;
    }

    public void WaitForNextFrame(int framesPerSecond)
    {
        // The rate the wallpaper wants, then the compositor's word on the frames before, taking what it
        // has said meanwhile (input too) without waiting when it is no more than a frame behind.
        _pacer.Wait(framesPerSecond);
        var queue = _queue!;
        if (!queue.Pump(TimeSpan.Zero) || !queue.PumpUntil(() => _answers.MayStart || CloseRequested, StallLimit))
            _lost |= !_connection.Healthy;
        if (!_answers.MayStart && !CloseRequested)
            _stalled = true;
    }

    public void Idle(TimeSpan span)
    {
        if (!_queue!.Pump(span))
            _lost |= !_connection.Healthy;
    }

    void IEventSink.OnEvent(WaylandObject source, uint opcode, EventArguments args)
    {
        if (_answers.Answer(source))
        {
            _stalled = false;
        }
        else if (source == _layer)
        {
            OnLayerEvent(opcode, args);
        }
        else if (source == _seat && opcode == WlSeat.Event.Capabilities)
        {
            FollowCapabilities(args.UInt(0));
        }
    }

    private void OnLayerEvent(uint opcode, EventArguments args)
    {
        switch (opcode)
        {
            case ZwlrLayerSurfaceV1.Event.Configure:
                _layer!.Send(ZwlrLayerSurfaceV1.Request.AckConfigure, WireArgument.Of(args.UInt(0)));
                var (w, h) = ((int)args.UInt(1), (int)args.UInt(2));
                if (w > 0 && h > 0)
                    (_width, _height) = (w, h);
                _configured = true;
                break;
            case ZwlrLayerSurfaceV1.Event.Closed:
                _closed = true;
                break;
        }
    }

    /// <summary>The seat gains a pointer or touch screen (a virtual pointer made later, a plugged-in screen) or loses one.</summary>
    private void FollowCapabilities(uint capabilities)
    {
        var seat = _seat!;
        if ((capabilities & WlSeat.Capability.Pointer) != 0)
            _pointerObject ??= seat.Create(WlSeat.Request.GetPointer, WlPointer.Interface, _pointer, 0, WireArgument.NewId);
        else
            Release(ref _pointerObject, WlPointer.Request.Release);
        if ((capabilities & WlSeat.Capability.Touch) != 0)
            _touchObject ??= seat.Create(WlSeat.Request.GetTouch, WlTouch.Interface, _touch, 0, WireArgument.NewId);
        else
            Release(ref _touchObject, WlTouch.Request.Release);
    }

    private static void Release(ref WaylandObject? device, uint releaseOpcode)
    {
        if (device is null)
            return;
        if (device.Version >= 3)
            device.Destroy(releaseOpcode);
        else
            device.Destroy();
        device = null;
    }

    public void Dispose()
    {
        Release(ref _pointerObject, WlPointer.Request.Release);
        Release(ref _touchObject, WlTouch.Request.Release);
        if (_seat is { } seat)
        {
            if (seat.Version >= 5)
                seat.Destroy(WlSeat.Request.Release);
            else
                seat.Destroy();
        }
        _egl?.Dispose();
        _shared?.Dispose();
        _shm?.Destroy();
        _answers.Clear();
        _cover?.Dispose();
        _layer?.Destroy(ZwlrLayerSurfaceV1.Request.Destroy);
        _surface?.Destroy(WlSurface.Request.Destroy);
        _output?.Dispose();
        if (_shell is { } shell)
        {
            if (shell.Version >= 3)
                shell.Destroy(ZwlrLayerShellV1.Request.Destroy);
            else
                shell.Destroy();
        }
        _compositor?.Destroy();
        _globals?.Dispose();
        if (_queue is { } queue && _connection.Healthy)
            WaylandClient.wl_display_flush(_connection.Display);
        _queue?.Dispose();
        (_egl, _layer, _surface, _output, _shell, _compositor, _globals, _queue, _seat) = (null, null, null, null, null, null, null, null, null);
        (_shared, _shm, _cover) = (null, null, null);
    }
}
