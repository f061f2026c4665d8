using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>
/// The few libX11 calls the desktop program makes itself: properties, the window tree, geometry and
/// the events that say they changed. Window ids are the server's, so a connection of our own can work
/// on the window library's window.
/// </summary>
internal static unsafe partial class XLib
{
    private const string Library = "libX11.so.6";

    public const int Success = 0;
    public const int PropModeReplace = 0;
    public const int IsViewable = 2;
    public const int InputOutput = 1;
    public const long AnyPropertyType = 0;
    public const long XA_ATOM = 4;
    public const long XA_CARDINAL = 6;
    public const long XA_WINDOW = 33;

    // Event masks and types.
    public const nint StructureNotifyMask = 1 << 17;
    public const nint SubstructureNotifyMask = 1 << 19;
    public const nint PropertyChangeMask = 1 << 22;
    public const int DestroyNotify = 17;
    public const int UnmapNotify = 18;
    public const int MapNotify = 19;
    public const int ConfigureNotify = 22;
    public const int PropertyNotify = 28;
    public const int SelectionClear = 29;
    public const int ClientMessage = 33;
    public const int PropModeAppend = 2;
    public const long XA_STRING = 31;

    /// <summary>An extension's event of the kind that carries its data apart (XInput2's).</summary>
    public const int GenericEvent = 35;

    /// <summary>
    /// Any event, as far as the watch reads one: every kind starts with these fields, and the window is
    /// the one the event was selected on. The union is 24 C longs long.
    /// </summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;

        /// <summary>
        /// The property, for <see cref="PropertyNotify"/>; the selection, for <see cref="SelectionClear"/>;
        /// the window that went, for <see cref="DestroyNotify"/>.
        /// </summary>
        public nuint Atom;

        /// <summary>The server's time, for <see cref="PropertyNotify"/> and <see cref="SelectionClear"/>.</summary>
        public nuint Time;
    }

    /// <summary>A client message as sent: five C longs of data in format 32.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XClientMessageEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint MessageType;
        public int Format;
        public fixed long Data[5];
    }

    /// <summary>What a <see cref="GenericEvent"/> and the extension's event behind it both start with.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XGenericEventHeader
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
    }

    /// <summary>A <see cref="GenericEvent"/> as read from the queue; <see cref="Data"/> is filled by <see cref="XGetEventData"/>.</summary>
    [StructLayout(LayoutKind.Sequential, Size = 192)]
    public struct XGenericEventCookie
    {
        public XGenericEventHeader Header;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public IntPtr Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public IntPtr Screen;
    }

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(Library)]
    public static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(Library)]
    public static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(Library)]
    public static partial IntPtr XGetAtomName(IntPtr display, nuint atom);

    [LibraryImport(Library)]
    public static partial int XChangeProperty(IntPtr display, nuint window, nuint property, nuint type, int format, int mode,
        void* data, int elements);

    [LibraryImport(Library)]
    public static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length,
        int delete, nuint requestedType, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter,
        out IntPtr data);

    [LibraryImport(Library)]
    public static partial int XFree(IntPtr data);

    [LibraryImport(Library)]
    public static partial int XSync(IntPtr display, int discard);

    [LibraryImport(Library)]
    public static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out IntPtr children,
        out uint count);

    [LibraryImport(Library)]
    public static partial int XGetWindowAttributes(IntPtr display, nuint window, out XWindowAttributes attributes);

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool XTranslateCoordinates(IntPtr display, nuint source, nuint destination, int x, int y,
        out int destX, out int destY, out nuint child);

    [LibraryImport(Library)]
    public static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height,
        uint borderWidth, nuint border, nuint background);

    [LibraryImport(Library)]
    public static partial int XMapWindow(IntPtr display, nuint window);

    /// <summary>The window to the bottom of its siblings' stack.</summary>
    [LibraryImport(Library)]
    public static partial int XLowerWindow(IntPtr display, nuint window);

    /// <summary>The attribute bit of <see cref="XSetWindowAttributes.OverrideRedirect"/>.</summary>
    public const nuint CWOverrideRedirect = 1 << 9;

    /// <summary>The attributes a client may set on a window; only those named in the value mask are read.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XSetWindowAttributes
    {
        public nuint BackgroundPixmap, BackgroundPixel, BorderPixmap, BorderPixel;
        public int BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nint EventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nuint Colormap, Cursor;
    }

    [LibraryImport(Library)]
    public static partial int XChangeWindowAttributes(IntPtr display, nuint window, nuint valueMask, ref XSetWindowAttributes attributes);

    [LibraryImport(Library)]
    public static partial int XDestroyWindow(IntPtr display, nuint window);

    [LibraryImport(Library)]
    public static partial int XUnmapWindow(IntPtr display, nuint window);

    [LibraryImport(Library)]
    public static partial int XSelectInput(IntPtr display, nuint window, nint mask);

    [LibraryImport(Library)]
    public static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(Library)]
    public static partial nuint XRootWindow(IntPtr display, int screen);

    [LibraryImport(Library)]
    public static partial IntPtr XDisplayString(IntPtr display);

    /// <summary>The socket's file descriptor, to wait on for events.</summary>
    [LibraryImport(Library)]
    public static partial int XConnectionNumber(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XSetSelectionOwner(IntPtr display, nuint selection, nuint owner, nuint time);

    [LibraryImport(Library)]
    public static partial nuint XGetSelectionOwner(IntPtr display, nuint selection);

    [LibraryImport(Library)]
    public static partial int XGrabServer(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XUngrabServer(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XSendEvent(IntPtr display, nuint window, int propagate, nint mask, ref XClientMessageEvent e);

    /// <summary>Events already read or waiting on the socket; it sends no request.</summary>
    [LibraryImport(Library)]
    public static partial int XPending(IntPtr display);

    [LibraryImport(Library)]
    public static partial int XNextEvent(IntPtr display, out XEvent e);

    /// <summary>The serial number the next request will get: requests sent so far, counted.</summary>
    [LibraryImport(Library)]
    public static partial nuint XNextRequest(IntPtr display);

    /// <summary>The first queued or already arrived event of <paramref name="type"/>, leaving the others; it waits for nothing.</summary>
    [LibraryImport(Library)]
    public static partial int XCheckTypedEvent(IntPtr display, int type, out XEvent e);

    [LibraryImport(Library)]
    public static partial int XGetEventData(IntPtr display, ref XGenericEventCookie cookie);

    [LibraryImport(Library)]
    public static partial void XFreeEventData(IntPtr display, ref XGenericEventCookie cookie);

    public const int ZPixmap = 2;
    public const int LSBFirst = 0;

    /// <summary>The fields of Xlib's image that say how its pixels lie; the rest is Xlib's own.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XImage
    {
        public int Width, Height, XOffset, Format;
        public IntPtr Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
        public nuint RedMask, GreenMask, BlueMask;
    }

    [LibraryImport(Library)]
    public static partial int XFlush(IntPtr display);

    [LibraryImport(Library)]
    public static partial IntPtr XCreateGC(IntPtr display, nuint drawable, nuint mask, IntPtr values);

    [LibraryImport(Library)]
    public static partial int XFreeGC(IntPtr display, IntPtr gc);

    [LibraryImport(Library)]
    public static partial IntPtr XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
}
