using System.Runtime.CompilerServices;
using System.Diagnostics;
using Maelstra.Desktop.Session;
using Maelstra.Desktop.Window;
using Raylib_cs;

namespace Maelstra.Desktop.X11;

/// <summary>
/// Whether anyone can see the window: not minimised, not unmapped, and not covered by fullscreen or
/// maximised windows, or by windows that between them fill its monitor, as the pause rule counts them. The window library knows the first two; the
/// window manager the rest, asked again only when the X server has reported a change, which is looked
/// for a few times a second. The path taken while hidden is compiled optimised at once, so that the
/// runtime does not recompile it while the wallpaper rests.
/// </summary>
internal sealed class WindowSight : IDisposable
{
    private static readonly long s_checkInterval = Stopwatch.Frequency / 4;

    private readonly WindowWatch? _watch;
    private readonly ShellWindows? _shell;
    private int _shellVersion;
    private readonly List<ScreenRect> _monitors = [];
    private PauseOn _rule;
    private long _nextCheck;
    private bool _inSight = true;
    private bool _stale = true;
    private int _monitorReads = 1;

    private WindowSight(WindowWatch? watch, PauseOn rule, ShellWindows? shell)
    {
        _watch = watch;
        _rule = rule;
        _shell = shell;
    }

    public PauseOn Rule
    {
        get => _rule;
        set
        {
            _stale |= value != _rule;
            _rule = value;
        }
    }

    /// <summary>
    /// Watches this process's window over <paramref name="x"/>, which stays its opener's; without X
    /// it follows the window library alone.
    /// </summary>
    /// <param name="keepAtBottom">The window is one no window manager manages: the watch keeps it below the others.</param>
    /// <param name="shell">Windows the X server does not list (GNOME Shell's native Wayland ones), which cover it as well.</param>
    public static WindowSight Open(PauseOn rule, XDisplay? x, bool keepAtBottom = false, ShellWindows? shell = null)
    {
        var window = x?.FindWindowOfProcess(Environment.ProcessId);
        return new WindowSight(window is { } w ? new WindowWatch(x!, w, keepAtBottom) : null, rule, shell);
    }

    /// <summary>Is the window in sight? Asks the window manager only when something changed since the last answer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool InSight()
    {
        if (_watch is null)
            return !Raylib.IsWindowHidden() && !Raylib.IsWindowMinimized();
        var now = Stopwatch.GetTimestamp();
        if (now >= _nextCheck)
        {
            _nextCheck = now + s_checkInterval;
            // Taken even while the window library says hidden, so that events do not pile up meanwhile.
            _stale |= _watch.TakeChanges();
            if (_shell is not null && _shell.Version != _shellVersion)
            {
                _shellVersion = _shell.Version;
                _stale = true;
            }
        }
        if (Raylib.IsWindowHidden() || Raylib.IsWindowMinimized())
            return false;
        if (_stale || _monitorReads > 0 && Rule != PauseOn.Never)
        {
            _stale = false;
            _inSight = AskWindowManager(_watch);
        }
        return _inSight;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool AskWindowManager(WindowWatch watch)
    {
        if (watch.MonitorsChanged)
        {
            watch.MonitorsChanged = false;
            // The window library hears of the change on its own connection, perhaps after us: its
            // list is read again at the next look too.
            _monitorReads = 2;
        }
        if (!watch.IsShown())
            return false;
        // Only the window's own state counts under "never": no need to ask about the others.
        if (Rule == PauseOn.Never)
            return true;
        if (watch.Rect() is not { } own)
            return true;
        if (_monitorReads > 0)
        {
            _monitorReads--;
            Monitors.Rects(_monitors);
        }
        return !Occlusion.IsCovered(own, _monitors, WithShellWindows(watch.WindowsAbove()), Rule);
    }

    /// <summary>
    /// The X server's windows with the shell's: the shell lists only windows it shows on the current
    /// workspace, all above the desktop, X11 ones again among them (counted once in any union).
    /// </summary>
    private List<StackedWindow> WithShellWindows(List<StackedWindow> above)
    {
        if (_shell is null)
            return above;
        foreach (var w in _shell.Current)
            above.Add(new StackedWindow(new ScreenRect(w.X, w.Y, w.Width, w.Height), w.Fullscreen, w.Maximised, Minimised: false, OnCurrentDesktop: true));
        return above;
    }

    public void Dispose() => _watch?.Dispose();
}
