using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.X11;

/// <summary>
/// A connection to the X server of our own, beside the window library's, with typed property access.
/// Windows may vanish between two requests; such errors are swallowed and read as "no value".
/// </summary>
internal sealed unsafe class XDisplay : IDisposable
{
    private readonly Dictionary<string, nuint> _atoms = new(StringComparer.Ordinal);
    private IntPtr _handle;

    private XDisplay(IntPtr handle)
    {
        _handle = handle;
        Root = XLib.XDefaultRootWindow(handle);
    }

    public nuint Root { get; }

    /// <summary>The display <paramref name="name"/> (by default <c>DISPLAY</c>), or null when it cannot be opened (or libX11 is missing).</summary>
    public static XDisplay? TryOpen(string? name = null)
    {
        try
        {
            var handle = XLib.XOpenDisplay(name);
            return handle == IntPtr.Zero ? null : new XDisplay(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public nuint Atom(string name)
    {
        if (!_atoms.TryGetValue(name, out var atom))
            _atoms[name] = atom = XLib.XInternAtom(Handle, name, 0);
        return atom;
    }

    public string AtomName(nuint atom)
    {
        IgnoreErrors();
        var name = XLib.XGetAtomName(Handle, atom);
        if (name == IntPtr.Zero)
            return "";
        try
        {
            return Marshal.PtrToStringUTF8(name) ?? "";
        }
        finally
        {
            XLib.XFree(name);
        }
    }

    /// <summary>A 32-bit property (atoms, cardinals, windows) as numbers; empty when absent or of another type.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public nuint[] GetLongs(nuint window, string property, long type)
    {
        IgnoreErrors();
        if (XLib.XGetWindowProperty(Handle, window, Atom(property), 0, 4096, 0, (nuint)type, out var actual, out var format,
                out var count, out _, out var data) != XLib.Success)
            return [];
        try
        {
            if (data == IntPtr.Zero || actual != (nuint)type || format != 32)
                return [];
            // Format 32 comes back as C longs, sign-extended on 64-bit machines: keep the low 32 bits.
            var values = new ReadOnlySpan<nuint>((void*)data, checked((int)count)).ToArray();
            for (var i = 0; i < values.Length; i++)
                values[i] = (nuint)(uint)values[i];
            return values;
        }
        finally
        {
            if (data != IntPtr.Zero)
                XLib.XFree(data);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public nuint[] GetAtoms(nuint window, string property) => GetLongs(window, property, XLib.XA_ATOM);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public nuint? GetCardinal(nuint window, string property) =>
        GetLongs(window, property, XLib.XA_CARDINAL) is [var value, ..] ? value : null;

    public nuint? GetWindow(nuint window, string property) =>
        GetLongs(window, property, XLib.XA_WINDOW) is [var value, ..] ? value : null;

    public void SetAtoms(nuint window, string property, params string[] values)
    {
        var atoms = values.Select(Atom).ToArray();
        fixed (nuint* data = atoms)
            XLib.XChangeProperty(Handle, window, Atom(property), (nuint)XLib.XA_ATOM, 32, XLib.PropModeReplace, data, atoms.Length);
    }

    public void SetCardinal(nuint window, string property, nuint value) =>
        XLib.XChangeProperty(Handle, window, Atom(property), (nuint)XLib.XA_CARDINAL, 32, XLib.PropModeReplace, &value, 1);

    /// <summary>The windows directly below <paramref name="window"/> in the tree, bottom first.</summary>
    public nuint[] Children(nuint window)
    {
        IgnoreErrors();
        if (XLib.XQueryTree(Handle, window, out _, out _, out var children, out var count) == 0)
            return [];
        try
        {
            return children == IntPtr.Zero ? [] : new ReadOnlySpan<nuint>((void*)children, (int)count).ToArray();
        }
        finally
        {
            if (children != IntPtr.Zero)
                XLib.XFree(children);
        }
    }

    /// <summary>The window holding <paramref name="window"/> in the tree; null for the root or a window gone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public nuint? Parent(nuint window)
    {
        IgnoreErrors();
        if (XLib.XQueryTree(Handle, window, out _, out var parent, out var children, out _) == 0)
            return null;
        if (children != IntPtr.Zero)
            XLib.XFree(children);
        return parent == 0 ? null : parent;
    }

    /// <summary>
    /// The child of the root that holds <paramref name="window"/>: the window manager's frame around a
    /// client it manages, the window itself otherwise; null once it is gone.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public nuint? TopLevel(nuint window)
    {
        // A frame may nest a level or two; a tree deeper than this is no window manager's.
        for (var depth = 0; depth < 8; depth++)
        {
            if (Parent(window) is not { } parent)
                return null;
            if (parent == Root)
                return window;
            window = parent;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public XLib.XWindowAttributes? Attributes(nuint window)
    {
        IgnoreErrors();
        return XLib.XGetWindowAttributes(Handle, window, out var attributes) != 0 ? attributes : null;
    }

    /// <summary>The window's rectangle on the root window, borders and frame left out; null once it is gone.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ScreenRect? RootRect(nuint window)
    {
        if (Attributes(window) is not { } a)
            return null;
        return XLib.XTranslateCoordinates(Handle, window, Root, 0, 0, out var x, out var y, out _)
            ? new ScreenRect(x, y, a.Width, a.Height)
            : null;
    }

    /// <summary>
    /// Is an EWMH window manager running? It names a check window on the root, which names itself.
    /// </summary>
    public bool HasEwmhWindowManager() =>
        GetWindow(Root, "_NET_SUPPORTING_WM_CHECK") is { } check && GetWindow(check, "_NET_SUPPORTING_WM_CHECK") == check;

    /// <summary>
    /// Does the window manager keep desktop windows below the others? Only one that lists the desktop
    /// window type among what it supports does; others (i3, bspwm) float such a window on top.
    /// </summary>
    public bool SupportsDesktopWindows() => GetAtoms(Root, "_NET_SUPPORTED").Contains(Atom("_NET_WM_WINDOW_TYPE_DESKTOP"));

    /// <summary>
    /// Makes the still unmapped <paramref name="window"/> one that no window manager manages: it is
    /// never framed, moved, raised or hidden with a workspace.
    /// </summary>
    public void SetOverrideRedirect(nuint window)
    {
        var attributes = new XLib.XSetWindowAttributes { OverrideRedirect = 1 };
        IgnoreErrors();
        XLib.XChangeWindowAttributes(Handle, window, XLib.CWOverrideRedirect, ref attributes);
    }

    /// <summary>Puts <paramref name="window"/> below all its siblings and sends the request at once.</summary>
    public void Lower(nuint window)
    {
        IgnoreErrors();
        XLib.XLowerWindow(Handle, window);
        XLib.XFlush(Handle);
    }

    /// <summary>The top-level window of process <paramref name="pid"/> that can be drawn on, mapped or not.</summary>
    public nuint? FindWindowOfProcess(int pid)
    {
        foreach (var window in Children(Root).Reverse())
        {
            if (GetCardinal(window, "_NET_WM_PID") == (nuint)pid && Attributes(window) is { Class: XLib.InputOutput })
                return window;
            // Once a window manager runs, clients sit one level down, inside their frames.
            foreach (var inner in Children(window))
                if (GetCardinal(inner, "_NET_WM_PID") == (nuint)pid && Attributes(inner) is { Class: XLib.InputOutput })
                    return inner;
        }
        return null;
    }

    /// <summary>Waits until the server has handled every request sent so far.</summary>
    public void Sync() => XLib.XSync(Handle, 0);

    /// <summary>Asks for the events of <paramref name="mask"/> on a window; 0 stops them.</summary>
    public void SelectInput(nuint window, nint mask)
    {
        IgnoreErrors();
        XLib.XSelectInput(Handle, window, mask);
    }

    /// <summary>
    /// Asks for RandR's screen-change events on the root (0 stops them); false where the server or
    /// the client library has no RandR.
    /// </summary>
    public bool SelectScreenChanges(int mask, out int firstEvent)
    {
        firstEvent = -1;
        try
        {
            if (XRandR.XRRQueryExtension(Handle, out firstEvent, out _) == 0)
                return false;
            XRandR.XRRSelectInput(Handle, Root, mask);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Where raw button events go, once asked for: whoever reads this connection's events hands them
    /// there, so that no reader takes another's events.
    /// </summary>
    public RawButtons? Buttons { get; set; }

    /// <summary>
    /// The next event already come, without waiting or asking the server anything; false when there is
    /// none. Raw button events go to <see cref="Buttons"/> on the way.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool TryNextEvent(out XLib.XEvent e)
    {
        IgnoreErrors();
        while (XLib.XPending(Handle) != 0)
        {
            XLib.XNextEvent(Handle, out e);
            if (e.Type != XLib.GenericEvent || Buttons?.Take(ref e) != true)
                return true;
        }
        e = default;
        return false;
    }

    /// <summary>Hands the extension events already come to <see cref="Buttons"/>, leaving the others queued.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void TakeGenericEvents()
    {
        IgnoreErrors();
        while (XLib.XCheckTypedEvent(Handle, XLib.GenericEvent, out var e) != 0)
            Buttons?.Take(ref e);
    }

    /// <summary>Requests sent on this connection so far.</summary>
    public ulong RequestsSent => XLib.XNextRequest(Handle) - 1;

    public IntPtr Handle => _handle != IntPtr.Zero ? _handle : throw new ObjectDisposedException(nameof(XDisplay));

    /// <summary>
    /// Xlib's default error handler ends the process. The window library installs handlers of its own
    /// now and then, so ours goes in again before each request that may name a vanished window.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void IgnoreErrors() => XLib.XSetErrorHandler(&OnError);

    [UnmanagedCallersOnly]
    private static int OnError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref s_errors);
        return 0;
    }

    private static int s_errors;

    /// <summary>
    /// Runs <paramref name="request"/> and waits for the server's answer; false when the server
    /// refused it (an error came back), which is otherwise ignored.
    /// </summary>
    public bool Accepted(Action<IntPtr> request)
    {
        IgnoreErrors();
        XLib.XSync(Handle, 0);
        var before = Volatile.Read(ref s_errors);
        request(Handle);
        XLib.XSync(Handle, 0);
        return Volatile.Read(ref s_errors) == before;
    }

    public void Dispose()
    {
        if (_handle == IntPtr.Zero)
            return;
        XLib.XCloseDisplay(_handle);
        _handle = IntPtr.Zero;
    }
}
