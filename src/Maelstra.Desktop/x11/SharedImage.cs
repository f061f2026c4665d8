using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.X11;

/// <summary>
/// A picture the size of a window in memory shared with the X server (MIT-SHM): the program draws into
/// it and the server copies it onto the window, with no trip through GL. Under a software rasteriser
/// that saves the framebuffer's clear, its texture upload and the swap's copy every frame.
/// </summary>
/// <remarks>
/// Only for a server on this machine, and only for a window whose pixels are 32-bit B, G, R, X words:
/// <see cref="TryCreate"/> says null for anything else, and the caller keeps drawing through GL.
/// </remarks>
internal sealed unsafe class SharedImage : IDisposable
{

    private readonly XDisplay _x;
    private readonly nuint _window;
    private readonly IntPtr _gc;
    private XLib.XImage* _image;
    private XExt.XShmSegmentInfo* _segment;
    private bool _attached;
    private bool _sent;

    private SharedImage(XDisplay x, nuint window, IntPtr gc, XLib.XImage* image, XExt.XShmSegmentInfo* segment)
    {
        _x = x;
        _window = window;
        _gc = gc;
        _image = image;
        _segment = segment;
    }

    /// <summary>The picture's memory, once attached.</summary>
    public PixelFrame Frame => new((uint*)_segment->ShmAddr, _image->Width, _image->Height, _image->BytesPerLine / 4);

    /// <summary>
    /// A <paramref name="width"/> x <paramref name="height"/> picture for <paramref name="window"/>;
    /// null where the server has no MIT-SHM, is on another machine (it refuses the segment), or keeps the
    /// window's pixels in another layout.
    /// </summary>
    public static SharedImage? TryCreate(XDisplay x, nuint window, int width, int height)
    {
        if (width < 1 || height < 1)
            return null;
        try
        {
            if (XExt.XShmQueryExtension(x.Handle) == 0 || x.Attributes(window) is not { } attributes)
                return null;
            var segment = (XExt.XShmSegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(XExt.XShmSegmentInfo));
            var image = XExt.XShmCreateImage(x.Handle, attributes.Visual, (uint)attributes.Depth, XLib.ZPixmap, IntPtr.Zero, segment,
                (uint)width, (uint)height);
            if (image == null)
            {
                NativeMemory.Free(segment);
                return null;
            }
            var shared = new SharedImage(x, window, XLib.XCreateGC(x.Handle, window, 0, IntPtr.Zero), image, segment);
            if (!IsBgrx(image) || !shared.Attach())
            {
                shared.Dispose();
                return null;
            }
            return shared;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    // What the drawing writes: one little-endian word a pixel, blue in the low byte.
    private static bool IsBgrx(XLib.XImage* image) =>
        image->BitsPerPixel == 32 && image->ByteOrder == XLib.LSBFirst && image->BytesPerLine % 4 == 0
        && image->RedMask == 0xFF0000 && image->GreenMask == 0xFF00 && image->BlueMask == 0xFF;

    private bool Attach()
    {
        var bytes = (nuint)(_image->BytesPerLine * _image->Height);
        var id = Posix.shmget(Posix.IPC_PRIVATE, bytes, Posix.IPC_CREAT | 0x180);
        if (id < 0)
            return false;
        _segment->ShmId = id;
        var address = Posix.shmat(id, IntPtr.Zero, 0);
        if (address == -1)
        {
            Posix.shmctl(id, Posix.IPC_RMID, IntPtr.Zero);
            return false;
        }
        _segment->ShmAddr = address;
        _image->Data = address;
        var segment = _segment;
        // A server on another machine cannot reach the segment and says so with an error.
        _attached = _x.Accepted(display => XExt.XShmAttach(display, segment));
        // Marked for removal at once: it goes when both sides let go, even if this process dies.
        Posix.shmctl(id, Posix.IPC_RMID, IntPtr.Zero);
        return _attached;
    }

    /// <summary>
    /// Waits until the server has copied out the last picture sent, so the drawing may start on the
    /// memory again; costs nothing when nothing was sent.
    /// </summary>
    public void WaitUntilShown()
    {
        if (!_sent)
            return;
        _x.Sync();
        _sent = false;
    }

    /// <summary>Asks the server to copy the picture onto the window.</summary>
    public void Show()
    {
        XExt.XShmPutImage(_x.Handle, _window, _gc, _image, 0, 0, 0, 0, (uint)_image->Width, (uint)_image->Height, 0);
        XLib.XFlush(_x.Handle);
        _sent = true;
    }

    public void Dispose()
    {
        if (_segment == null)
            return;
        if (_attached)
        {
            var segment = _segment;
            _x.Accepted(display => XExt.XShmDetach(display, segment));
        }
        if (_segment->ShmAddr != IntPtr.Zero && _segment->ShmAddr != -1)
            Posix.shmdt(_segment->ShmAddr);
        if (_image != null)
        {
            // Xlib's own destroy would free the shared memory as if it were its own: only the header goes.
            _image->Data = IntPtr.Zero;
            XLib.XFree((IntPtr)_image);
        }
        if (_gc != IntPtr.Zero)
            XLib.XFreeGC(_x.Handle, _gc);
        NativeMemory.Free(_segment);
        _segment = null;
        _image = null;
    }
}
