using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop.X11;

/// <summary>
/// One wallpaper per X screen, held the way window managers hold <c>WM_Sn</c>: the screen's wallpaper
/// owns the selection <c>_MAELSTRA_WALLPAPER_S&lt;screen&gt;</c> through a small unmapped window of its
/// own, on a connection of its own. Another that takes the selection (<c>--replace</c>, <c>maelstra
/// stop</c>) is heard as the selection's loss: the wallpaper stops, and its window goes last, which
/// tells the newcomer that the screen is free.
/// </summary>
internal sealed class WallpaperSelection : IDisposable
{

    private readonly XDisplay _x;
    private readonly nuint _selection;
    private nuint _window;
    private bool _lost;

    private WallpaperSelection(XDisplay x, nuint selection, nuint window, string place)
    {
        _x = x;
        _selection = selection;
        _window = window;
        Place = place;
    }

    /// <summary>Where it holds: "screen 0 of :1".</summary>
    public string Place { get; }

    public static string SelectionName(int screen) => string.Create(CultureInfo.InvariantCulture, $"_MAELSTRA_WALLPAPER_S{screen}");

    /// <summary>The wallpaper on the default screen of <paramref name="displayName"/> (by default DISPLAY's), or null when none runs there.</summary>
    public static RunningWallpaper? FindRunning(string? displayName = null)
    {
        using var x = XDisplay.TryOpen(displayName);
        if (x is null)
            return null;
        var screen = XLib.XDefaultScreen(x.Handle);
        return XLib.XGetSelectionOwner(x.Handle, x.Atom(SelectionName(screen))) != 0 ? new RunningWallpaper(PlaceOf(x, screen), null) : null;
    }

    /// <summary>
    /// Takes the default screen of the display for this process's wallpaper. When another wallpaper holds
    /// it, null, with its line written and 0 to exit with; with <paramref name="replace"/>, that one is
    /// asked to stop and this one takes over once it has gone (null and 1 when it stays). Null with no
    /// status when the display cannot be asked: the wallpaper runs unguarded.
    /// </summary>
    public static WallpaperSelection? Claim(bool replace, TextWriter error, out int? refusal, string? displayName = null)
    {
        refusal = null;
        var x = XDisplay.TryOpen(displayName);
        if (x is null)
            return null;
        var handle = x.Handle;
        var screen = XLib.XDefaultScreen(handle);
        var selection = x.Atom(SelectionName(screen));
        var place = PlaceOf(x, screen);
        var window = XLib.XCreateSimpleWindow(handle, XLib.XRootWindow(handle, screen), -1, -1, 1, 1, 0, 0, 0);
        var claim = new WallpaperSelection(x, selection, window, place);
        var time = claim.ServerTime();

        // Looked at and taken in one go, so that two wallpapers started at once cannot both find it free.
        XLib.XGrabServer(handle);
        var owner = XLib.XGetSelectionOwner(handle, selection);
        if (owner == 0)
            XLib.XSetSelectionOwner(handle, selection, window, time);
        else if (replace)
            // Listened to before the selection changes hands: its window going is the sign it is done.
            x.SelectInput(owner, XLib.StructureNotifyMask);
        XLib.XUngrabServer(handle);
        x.Sync();

        if (owner != 0 && !replace)
        {
            claim.Dispose();
            refusal = Say(error, RunningWallpaper.AlreadyRunning([new RunningWallpaper(place, null)]), 0);
            return null;
        }
        if (owner != 0)
        {
            XLib.XSetSelectionOwner(handle, selection, window, time);
            x.Sync();
            // It may have gone between the look and the listening; then there is nothing to wait for.
            if (x.Attributes(owner) is not null && !claim.WaitFor(e => e.Type == XLib.DestroyNotify && e.Atom == owner, RunningWallpaper.StopPatience))
            {
                claim.Dispose();
                refusal = Say(error, RunningWallpaper.DidNotStop([new RunningWallpaper(place, null)]), ExitStatus.RuntimeError);
                return null;
            }
        }
        if (XLib.XGetSelectionOwner(handle, selection) != window)
        {
            // Taken by a third one meanwhile: it is that one's screen now.
            claim.Dispose();
            refusal = Say(error, RunningWallpaper.AlreadyRunning([new RunningWallpaper(place, null)]), 0);
            return null;
        }
        claim.Announce(time, XLib.XRootWindow(handle, screen));
        return claim;
    }

    private static int Say(TextWriter error, string line, int status)
    {
        error.WriteLine("maelstra: " + line);
        return status;
    }

    /// <summary>Asks the wallpaper on the display's default screen to stop and waits until it has; false when it stayed.</summary>
    public static bool AskToStop(TextWriter error, string? displayName = null)
    {
        using var claim = Claim(replace: true, error, out _, displayName);
        return claim is not null;
    }

    /// <summary>True once another has taken the screen: this wallpaper is to stop. Reads only events already come.</summary>
    public bool Lost
    {
        get
        {
            while (!_lost && _window != 0 && _x.TryNextEvent(out var e))
                if (e.Type == XLib.SelectionClear && e.Atom == _selection)
                    _lost = true;
            return _lost;
        }
    }

    /// <summary>A timestamp of the server's, as a property change on our own window gives one.</summary>
    private nuint ServerTime()
    {
        _x.SelectInput(_window, XLib.PropertyChangeMask);
        unsafe
        {
            XLib.XChangeProperty(_x.Handle, _window, _selection, (nuint)XLib.XA_STRING, 8, XLib.PropModeAppend, null, 0);
        }
        nuint time = 0;
        WaitFor(e =>
        {
            if (e.Type != XLib.PropertyNotify || e.Window != _window)
                return false;
            time = e.Time;
            return true;
        }, RunningWallpaper.StopPatience);
        _x.SelectInput(_window, 0);
        return time;
    }

    /// <summary>Tells whoever watches the root that the screen has a new wallpaper, as managers of a selection do.</summary>
    private void Announce(nuint time, nuint root)
    {
        var message = new XLib.XClientMessageEvent
        {
            Type = XLib.ClientMessage,
            Window = root,
            MessageType = _x.Atom("MANAGER"),
            Format = 32,
        };
        unsafe
        {
            message.Data[0] = (long)time;
            message.Data[1] = (long)_selection;
            message.Data[2] = (long)_window;
        }
        XLib.XSendEvent(_x.Handle, root, 0, XLib.StructureNotifyMask, ref message);
        _x.Sync();
    }

    /// <summary>Reads events until one that <paramref name="wanted"/> picks, for at most <paramref name="patience"/>.</summary>
    private bool WaitFor(Func<XLib.XEvent, bool> wanted, TimeSpan patience)
    {
        var start = Stopwatch.GetTimestamp();
        var fd = new Posix.PollFd { Fd = XLib.XConnectionNumber(_x.Handle), Events = Posix.POLLIN };
        while (true)
        {
            while (_x.TryNextEvent(out var e))
            {
                if (e.Type == XLib.SelectionClear && e.Atom == _selection)
                    _lost = true;
                if (wanted(e))
                    return true;
            }
            var left = patience - Stopwatch.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
                return false;
            Posix.poll(ref fd, 1, (int)Math.Ceiling(left.TotalMilliseconds));
        }
    }

    private static string PlaceOf(XDisplay x, int screen)
    {
        var name = Marshal.PtrToStringUTF8(XLib.XDisplayString(x.Handle)) ?? "";
        // ":1.0" names the screen already; the display is ":1".
        var dot = name.LastIndexOf('.');
        if (dot > name.LastIndexOf(':'))
            name = name[..dot];
        return string.Create(CultureInfo.InvariantCulture, $"screen {screen} of {name}");
    }

    /// <summary>Lets the screen go: the window goes, and with it the selection, once the wallpaper's own window has.</summary>
    public void Dispose()
    {
        if (_window != 0)
        {
            XLib.XDestroyWindow(_x.Handle, _window);
            _x.Sync();
            _window = 0;
        }
        _x.Dispose();
    }
}
