using System.Diagnostics;
using System.Runtime.CompilerServices;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.X11;

/// <summary>
/// Whether the X server's screen saver is on (blanked, or drawing its saver): read once, then followed
/// by the extension's events on a connection of its own, so that nobody asks the server while nothing
/// changes. Without the extension (or libXss) the screen never counts as blanked.
/// </summary>
internal sealed class ScreenBlank : IDisposable
{
    private static readonly long s_lookInterval = Stopwatch.Frequency / 4;

    private readonly XDisplay _x;
    private readonly int _notify;
    private long _nextLook;
    private bool _blanked;

    private ScreenBlank(XDisplay x, int eventBase, bool blanked)
    {
        _x = x;
        _notify = eventBase + XScreenSaver.ScreenSaverNotify;
        _blanked = blanked;
    }

    /// <summary>The watch on <c>DISPLAY</c>'s screen saver, or null where there is none to watch.</summary>
    public static ScreenBlank? Open()
    {
        if (XDisplay.TryOpen() is not { } x)
            return null;
        try
        {
            if (XScreenSaver.XScreenSaverQueryExtension(x.Handle, out var eventBase, out _) == 0)
            {
                x.Dispose();
                return null;
            }
            // Asked for before the state is read: a change right after the reading is heard.
            XScreenSaver.XScreenSaverSelectInput(x.Handle, x.Root, XScreenSaver.ScreenSaverNotifyMask);
            var info = default(XScreenSaver.XScreenSaverInfo);
            var blanked = XScreenSaver.XScreenSaverQueryInfo(x.Handle, x.Root, ref info) != 0 && IsOn(info.State);
            return new ScreenBlank(x, eventBase, blanked);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            x.Dispose();
            return null;
        }
    }

    /// <summary>Is the screen blanked? Takes in the events come since the last look, a few times a second.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Blanked()
    {
        var now = Stopwatch.GetTimestamp();
        if (now < _nextLook)
            return _blanked;
        _nextLook = now + s_lookInterval;
        while (_x.TryNextEvent(out var e))
        {
            if (e.Type == _notify)
                _blanked = IsOn(Unsafe.As<XLib.XEvent, XScreenSaver.XScreenSaverNotifyEvent>(ref e).State);
        }
        return _blanked;
    }

    private static bool IsOn(int state) => state is XScreenSaver.ScreenSaverOn or XScreenSaver.ScreenSaverCycle;

    public void Dispose()
    {
        XScreenSaver.XScreenSaverSelectInput(_x.Handle, _x.Root, 0);
        _x.Dispose();
    }
}
