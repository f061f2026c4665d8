using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// Pictures for a surface in memory shared with the compositor (wl_shm): the program draws into one
/// and attaches it, with no trip through EGL. Three of them, since the compositor holds the one on
/// screen and may still hold the one before until it lets go (wl_buffer.release).
/// </summary>
internal sealed unsafe class SharedBuffers : IEventSink, IDisposable
{
    private const int Count = 3;

    private readonly WaylandObject?[] _buffers = new WaylandObject?[Count];
    private readonly bool[] _busy = new bool[Count];
    private readonly byte* _memory;
    private readonly nuint _bytes;
    private WaylandObject? _pool;

    private SharedBuffers(WaylandObject shm, int fd, byte* memory, nuint bytes, int width, int height)
    {
        _memory = memory;
        _bytes = bytes;
        Width = width;
        Height = height;
        var stride = width * 4;
        _pool = shm.Create(WlShm.Request.CreatePool, WlShmPool.Interface, null, 0, WireArgument.NewId, WireArgument.Of(fd), WireArgument.Of((int)bytes));
        for (var i = 0; i < Count; i++)
            _buffers[i] = _pool.Create(WlShmPool.Request.CreateBuffer, WlBuffer.Interface, this, 0, WireArgument.NewId,
                WireArgument.Of(i * stride * height), WireArgument.Of(width), WireArgument.Of(height), WireArgument.Of(stride),
                WireArgument.Of(WlShm.Format.Xrgb8888));
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The picture last handed out by <see cref="Claim"/>, until the next.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>Three <paramref name="width"/> x <paramref name="height"/> pictures in one pool; null when the memory cannot be had.</summary>
    public static SharedBuffers? TryCreate(WaylandObject shm, int width, int height)
    {
        if (width < 1 || height < 1)
            return null;
        var bytes = (nuint)width * (nuint)height * 4 * Count;
        if (bytes > int.MaxValue)
            return null;
        var fd = Posix.memfd_create("maelstra-wallpaper", Posix.MFD_CLOEXEC);
        if (fd < 0)
            return null;
        try
        {
            if (Posix.ftruncate(fd, (long)bytes) != 0)
                return null;
            var memory = Posix.mmap(IntPtr.Zero, bytes, Posix.PROT_READ | Posix.PROT_WRITE, Posix.MAP_SHARED, fd, 0);
            if (memory == -1)
                return null;
            // libwayland sends a copy of the descriptor: ours closes below.
            return new SharedBuffers(shm, fd, (byte*)memory, bytes, width, height);
        }
        finally
        {
            Posix.close(fd);
        }
    }

    /// <summary>A picture the compositor does not hold, to draw into; null when it holds all three.</summary>
    public PixelFrame? Claim()
    {
        for (var i = 0; i < Count; i++)
        {
            var pick = (Current + 1 + i) % Count;
            if (!_busy[pick])
            {
                Current = pick;
                return Frame(pick);
            }
        }
        return null;
    }

    public PixelFrame Frame(int index) => new((uint*)(_memory + (nint)index * Width * Height * 4), Width, Height, Width);

    /// <summary>The claimed picture, attached to <paramref name="surface"/> with all of it damaged; the caller commits.</summary>
    public void Attach(WaylandObject surface)
    {
        surface.Send(WlSurface.Request.Attach, WireArgument.OfPointer(_buffers[Current]!.Handle), WireArgument.Of(0), WireArgument.Of(0));
        if (surface.Version >= 4)
            surface.Send(WlSurface.Request.DamageBuffer, WireArgument.Of(0), WireArgument.Of(0), WireArgument.Of(Width), WireArgument.Of(Height));
        else
            surface.Send(WlSurface.Request.Damage, WireArgument.Of(0), WireArgument.Of(0), WireArgument.Of(int.MaxValue), WireArgument.Of(int.MaxValue));
        _busy[Current] = true;
    }

    void IEventSink.OnEvent(WaylandObject source, uint opcode, EventArguments args)
    {
        if (opcode != WlBuffer.Event.Release)
            return;
        var index = Array.IndexOf(_buffers, source);
        if (index >= 0)
            _busy[index] = false;
    }

    public void Dispose()
    {
        for (var i = 0; i < Count; i++)
        {
            _buffers[i]?.Destroy(WlBuffer.Request.Destroy);
            _buffers[i] = null;
        }
        _pool?.Destroy(WlShmPool.Request.Destroy);
        _pool = null;
        Posix.munmap((IntPtr)_memory, _bytes);
    }
}
