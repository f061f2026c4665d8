using Maelstra.Desktop.Native;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>
/// One wallpaper a screen, the real program on Xvfb under openbox: a second <c>--wallpaper</c> leaves
/// the running one be and exits 0 without a window; <c>--replace</c> stops the running one cleanly and
/// shows itself in its place.
/// </summary>
public class WallpaperSelectionTests : IDisposable
{
    private readonly TempDir _config = new();

    [SkippableFact]
    public void A_second_wallpaper_on_the_screen_says_so_and_exits_0_leaving_one_desktop_window()
    {
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        using var first = StartWallpaper(session);

        var second = DesktopProgram.Run(["--wallpaper", "--config", _config.Path], session.Environment);

        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}: {second.Error}");
        var display = session.Environment["DISPLAY"];
        Assert.Equal($"maelstra: a wallpaper is already running on screen 0 of {display}; leaving it be (--replace takes its place)", second.Error.Trim());
        Assert.Equal([x.FindWindowOfProcess(first.Id)!.Value], DesktopWindows(x));
        Assert.False(first.HasExited, "the running wallpaper stopped");
    }

    [SkippableFact]
    public void Replace_stops_the_running_wallpaper_cleanly_and_takes_its_place()
    {
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        using var first = StartWallpaper(session);

        using var second = StartWallpaper(session, "--replace");

        // Exit 0 with no control folder left: it finished as closing it would.
        first.WaitForExit(30);
        Assert.Equal($"maelstra: another wallpaper takes the place of this one on screen 0 of {session.Environment["DISPLAY"]}: stopping", first.Errors);
        var shown = x.FindWindowOfProcess(second.Id)!.Value;
        session.WaitFor(d => DesktopWindows(d).SequenceEqual([shown]), "the new wallpaper's window to be the only desktop window");
        Assert.False(second.HasExited, "the new wallpaper stopped");

        // The screen is the new one's now: a third start without --replace leaves it be.
        var third = DesktopProgram.Run(["--wallpaper", "--config", _config.Path], session.Environment);
        Assert.Equal(0, third.ExitCode);
        Assert.Contains("a wallpaper is already running on screen 0", third.Error);
    }

    [SkippableFact]
    public void Stop_ends_the_screens_wallpaper_cleanly_and_says_so_when_none_runs()
    {
        using var session = WindowManagerSession.Start();
        using var wallpaper = StartWallpaper(session);
        var display = session.Environment["DISPLAY"];

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var stop = DesktopProgram.Run(["stop"], session.Environment);
        var took = clock.Elapsed;

        Assert.True(stop.ExitCode == 0, $"exit {stop.ExitCode}: {stop.Error}");
        Assert.Equal($"stopped the wallpaper on screen 0 of {display}", stop.Output.Trim());
        // Gone by the time stop returns, cleanly: its window let go last, its exit 0.
        Assert.Equal(0, wallpaper.ExitCodeWithin(5));
        Assert.True(took < TimeSpan.FromSeconds(5), $"stop took {took.TotalSeconds:F1} s");

        var again = DesktopProgram.Run(["stop"], session.Environment);
        Assert.Equal((0, "no wallpaper is running here", ""), (again.ExitCode, again.Output.Trim(), again.Error));
    }

    /// <summary>A window that is no wallpaper neither takes the screen nor is refused on it.</summary>
    [SkippableFact]
    public void A_plain_window_beside_the_wallpaper_still_opens()
    {
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        using var wallpaper = StartWallpaper(session);

        var window = DesktopProgram.Run(["--frames", "5", "--size", "320x180", "--config", _config.Path], session.Environment);

        Assert.True(window.ExitCode == 0, window.Error);
        Assert.Equal("", window.Error);
        Assert.False(wallpaper.HasExited, "the wallpaper stopped");
    }

    /// <summary>The wallpaper, shown and managed by openbox.</summary>
    private RunningProgram StartWallpaper(WindowManagerSession session, params string[] options)
    {
        var program = new RunningProgram(["--wallpaper", "--verbose", "--config", _config.Path, .. options], session.Environment);
        program.WaitForLine("maelstra: visible true");
        session.WaitFor(d => d.FindWindowOfProcess(program.Id) is { } w
            && d.GetLongs(d.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW).Contains(w), "the wallpaper's window to be managed");
        return program;
    }

    /// <summary>The windows openbox manages as desktop windows.</summary>
    private static nuint[] DesktopWindows(XDisplay x)
    {
        var desktop = x.Atom("_NET_WM_WINDOW_TYPE_DESKTOP");
        return [.. x.GetLongs(x.Root, "_NET_CLIENT_LIST", XLib.XA_WINDOW).Where(w => x.GetAtoms(w, "_NET_WM_WINDOW_TYPE").Contains(desktop))];
    }

    public void Dispose() => _config.Dispose();
}
