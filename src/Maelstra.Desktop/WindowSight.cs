using System.Runtime.CompilerServices;
using System.Diagnostics;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;
using Raylib_cs;

namespace Maelstra.Desktop;

/// <summary>
/// Whether anyone can see the window: not minimised, not unmapped, and not covered by fullscreen or
/// maximised windows as the pause rule counts them. The window library knows the first two; the
/// window manager, asked through X a few times a second, the rest. The path taken while hidden is
/// compiled optimised at once, so that the runtime does not recompile it while the wallpaper rests.
/// </summary>
internal sealed class WindowSight : IDisposable
{
    private static readonly long s_checkInterval = Stopwatch.Frequency / 4;

    private readonly XDisplay? _x;
    private readonly WindowWatch? _watch;
    private readonly List<ScreenRect> _monitors = [];
    private long _nextCheck;
    private bool _inSight = true;

    private WindowSight(XDisplay? x, WindowWatch? watch, PauseOn rule)
    {
        _x = x;
        _watch = watch;
        Rule = rule;
    }

    public PauseOn Rule { get; set; }

    /// <summary>Watches this process's window; without X it follows the window library alone.</summary>
    public static WindowSight Open(PauseOn rule, XDisplay? x = null)
    {
        x ??= OperatingSystem.IsLinux() ? XDisplay.TryOpen() : null;
        var window = x?.FindWindowOfProcess(Environment.ProcessId);
        return new WindowSight(x, window is { } w ? new WindowWatch(x!, w) : null, rule);
    }

    /// <summary>Is the window in sight? Asks the window manager only when the last answer is old.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool InSight()
    {
        if (Raylib.IsWindowHidden() || Raylib.IsWindowMinimized())
            return false;
        var now = Stopwatch.GetTimestamp();
        if (now >= _nextCheck)
        {
            _nextCheck = now + s_checkInterval;
            _inSight = AskWindowManager();
        }
        return _inSight;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool AskWindowManager()
    {
        if (_watch is null)
            return true;
        if (!_watch.IsShown())
            return false;
        // Only the window's own state counts under "never": no need to ask about the others.
        if (Rule == PauseOn.Never)
            return true;
        if (_watch.Rect() is not { } own)
            return true;
        Monitors.Rects(_monitors);
        return !Occlusion.IsCovered(own, _monitors, _watch.CoveringWindowsAbove(), Rule);
    }

    public void Dispose() => _x?.Dispose();
}
