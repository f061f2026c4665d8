using System.Runtime.CompilerServices;
using System.Globalization;
using Raylib_cs;

namespace Maelstra.Desktop.X11;

/// <summary>One monitor as the window library lists it; the index is what <c>--monitor</c> takes.</summary>
public sealed record MonitorInfo(int Index, string Name, int X, int Y, int Width, int Height, int RefreshRate)
{
    internal ScreenRect Rect => new(X, Y, Width, Height);

    /// <summary>One line of <c>maelstra monitors</c>; a rate the server does not report (0) is said to be unknown.</summary>
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture,
            $"{Index}: {Name} {Width}x{Height} at {X},{Y}, {(RefreshRate > 0 ? $"{RefreshRate} Hz" : "rate unknown")}");
}

/// <summary>The monitors of the open window library; it must have a window.</summary>
public static class Monitors
{
    public static IReadOnlyList<MonitorInfo> List()
    {
        var count = Raylib.GetMonitorCount();
        var result = new List<MonitorInfo>(count);
        for (var i = 0; i < count; i++)
        {
            var position = Raylib.GetMonitorPosition(i);
            result.Add(new MonitorInfo(i, Raylib.GetMonitorName_(i) ?? "", (int)position.X, (int)position.Y,
                Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i), Raylib.GetMonitorRefreshRate(i)));
        }
        return result;
    }

    /// <summary>The monitors' rectangles into <paramref name="rects"/>: what watching the window needs, read often.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Rects(List<ScreenRect> rects)
    {
        rects.Clear();
        var count = Raylib.GetMonitorCount();
        for (var i = 0; i < count; i++)
        {
            var position = Raylib.GetMonitorPosition(i);
            rects.Add(new ScreenRect((int)position.X, (int)position.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
    }

    /// <summary>The one line for a <c>--monitor</c> that names no monitor.</summary>
    public static string NoSuchMonitor(int index, int count) => count switch
    {
        0 => $"--monitor {index}: the window library found no monitor",
        1 => $"--monitor {index}: there is one monitor, number 0 (see maelstra monitors)",
        _ => $"--monitor {index}: there are {count} monitors, numbered 0 to {count - 1} (see maelstra monitors)",
    };

    /// <summary><c>maelstra monitors</c>: opens a hidden window to ask the window library, prints one line each.</summary>
    public static int Print(TextWriter stdout)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1, 1, "Maelstra");
        try
        {
            foreach (var monitor in List())
                stdout.WriteLine(monitor);
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
