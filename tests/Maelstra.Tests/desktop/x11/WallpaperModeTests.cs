using Maelstra.Desktop.Native;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>
/// <c>--wallpaper</c> on a real X server: what the window manager made of the window, and the
/// wallpaper pausing under a fullscreen window and going on once it closes.
/// </summary>
public class WallpaperModeTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir _config = new();

    [SkippableFact]
    public void Under_openbox_the_window_is_the_desktop_below_all_others_on_every_workspace()
    {
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        using var program = StartWallpaper(session, x, out var window);

        Assert.Equal(["_NET_WM_WINDOW_TYPE_DESKTOP"], AtomNames(x, x.GetAtoms(window, "_NET_WM_WINDOW_TYPE")));
        // openbox writes the state back as it keeps it, so these show it read them before mapping.
        var state = AtomNames(x, x.GetAtoms(window, "_NET_WM_STATE"));
        foreach (var expected in new[] { "_NET_WM_STATE_BELOW", "_NET_WM_STATE_SKIP_TASKBAR", "_NET_WM_STATE_SKIP_PAGER" })
            Assert.Contains(expected, state);
        Assert.Equal((nuint)0xFFFFFFFF, x.GetCardinal(window, "_NET_WM_DESKTOP"));
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), x.RootRect(window));
        Assert.Equal("", program.Errors);
    }

    [SkippableFact]
    public void A_drag_on_the_bare_desktop_stirs_it()
    {
        var xdotool = DesktopProgram.FindOnPath("xdotool");
        Skip.If(xdotool is null && Environment.GetEnvironmentVariable("CI") != "true", "xdotool not found");
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        var shot = Path.Combine(_config.Path, "desktop.png");
        // Without the emitters that fill an untouched wallpaper, all dye is the drag's.
        File.WriteAllText(_config.File("preferences.json"), """{ "AdditionalEmitters_key": false }""");
        using var program = StartWallpaper(session, x, out _, "--screenshot", shot);

        // A real pointer, moved by the X server: xdotool presses, drags to the right and lets go. The
        // window sees where the pointer is once a frame, so each step is held for several frames: a
        // late frame on a busy machine must not jump past the steps near the press.
        var steps = new List<string> { "mousemove", "200", "360", "mousedown", "1", "sleep", "0.2" };
        for (var px = 220; px <= 440; px += 20)
            steps.AddRange(["sleep", "0.08", "mousemove", px.ToString(), "360"]);
        steps.AddRange(["mouseup", "1", "sleep", "0.2"]);
        var drag = DesktopProgram.RunCommand(xdotool!, steps, session.Environment);
        Assert.True(drag.ExitCode == 0, drag.Error);
        // SIGTERM (as at logout) ends the wallpaper after one more frame, which it saves. Not SIGINT:
        // a runner that starts the tests in the background leaves it ignored.
        DesktopProgram.RunCommand("kill", ["-TERM", program.Id.ToString()]);
        program.WaitForExit(30);

        var image = PngImage.Load(shot);
        var background = image[10, 10];
        bool Dyed(int px, int py)
        {
            var (r, g, b) = image[px, py];
            return Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 60;
        }
        bool DyeNear(int px) => Enumerable.Range(330, 60).Any(py => Dyed(px, py));
        Assert.True(Enumerable.Range(180, 60).Any(DyeNear), "no dye where the button went down");
        Assert.True(Enumerable.Range(300, 160).Any(DyeNear), "no dye along the drag");
        Assert.False(Enumerable.Range(0, 20).Any(i => Dyed(60 + i * 60, 80)), "dye far from the drag");
    }

    [SkippableFact]
    public void A_fullscreen_window_over_it_pauses_it_to_idle_and_closing_that_window_resumes_it()
    {
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        // Frames are paced to at most 60 a second, so running on it would end by itself within 7 s.
        using var program = StartWallpaper(session, x, out _, "--frames", "420");
        output.WriteLine($"running under openbox: {ProcessCpu.AssertRunning(program.Id):F3} of a core");

        var cover = MapWindow(x, "_NET_WM_STATE_FULLSCREEN");
        program.WaitForLine("maelstra: visible false");
        // Resting, it neither steps nor draws, and counts no frames: still running after longer than
        // the frames it had left would take.
        output.WriteLine($"paused under openbox: {ProcessCpu.AssertPaused(program.Id):F3} of a core");
        Assert.False(program.HasExited, "the hidden wallpaper went on counting frames and ended");

        XLib.XDestroyWindow(x.Handle, cover);
        x.Sync();
        program.WaitForLine("maelstra: visible true");
        program.WaitForExit();
    }

    [SkippableFact]
    public void Windows_that_between_them_fill_the_screen_pause_it_though_none_is_maximised()
    {
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        using var program = StartWallpaper(session, x, out _);

        // Side by side, frames and all, as a tiling layout leaves them; one alone leaves half in sight.
        var left = MapWindowAt(x, 0, 0, 640, 720);
        session.WaitFor(d => d.GetLongs(d.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW).Contains(left), "the window to be managed");
        Thread.Sleep(1000);
        Assert.DoesNotContain("maelstra: visible false", program.Output);
        var right = MapWindowAt(x, 640, 0, 640, 720);
        program.WaitForLine("maelstra: visible false");

        XLib.XDestroyWindow(x.Handle, right);
        x.Sync();
        program.WaitForLine("maelstra: visible true");
        GC.KeepAlive(left);
    }

    [SkippableTheory]
    [InlineData("--pause-on", "same-monitor", true)]
    [InlineData("--pause-on", "never", false)]
    [InlineData("preference", "never", false)]
    public void A_maximised_window_pauses_it_as_the_rule_says(string from, string rule, bool pauses)
    {
        // One monitor here; how the rules differ across monitors is in OcclusionTests.
        if (from == "preference")
            File.WriteAllText(_config.File("preferences.json"), $$"""{ "{{PauseOnNames.Key}}": "{{rule}}" }""");
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        using var program = from == "preference" ? StartWallpaper(session, x, out _) : StartWallpaper(session, x, out _, "--pause-on", rule);

        var cover = MapWindow(x, "_NET_WM_STATE_MAXIMIZED_VERT", "_NET_WM_STATE_MAXIMIZED_HORZ");
        if (pauses)
        {
            program.WaitForLine("maelstra: visible false");
            return;
        }
        session.WaitFor(d => d.GetLongs(d.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW).Contains(cover), "the window to be managed");
        // Several of the wallpaper's looks at the window manager.
        Thread.Sleep(1500);
        Assert.DoesNotContain("maelstra: visible false", program.Output);
    }

    [SkippableFact]
    public void Without_a_window_manager_it_says_so_in_one_line_and_still_runs()
    {
        var display = VirtualDisplay.Shared;

        var run = DesktopProgram.Run(["--wallpaper", "--frames", "20", "--config", _config.Path], display.Environment);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error}");
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("maelstra: no EWMH window manager is running: showing the wallpaper as a window of its own, kept below all other windows", line);
    }

    [SkippableFact]
    public void Monitors_are_listed_and_a_monitor_out_of_range_is_one_line_and_a_failing_exit()
    {
        var display = VirtualDisplay.Shared;

        var list = DesktopProgram.Run(["monitors"], display.Environment);
        Assert.True(list.ExitCode == 0, list.Error);
        var monitor = Assert.Single(list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Matches(@"^0: .*1280x720 at 0,0, (\d+ Hz|rate unknown)$", monitor);
        Assert.DoesNotContain(" 0 Hz", monitor);

        var bad = DesktopProgram.Run(["--wallpaper", "--monitor", "1", "--frames", "20", "--config", _config.Path], display.Environment);
        Assert.Equal(2, bad.ExitCode);
        Assert.Equal("maelstra: --monitor 1: there is one monitor, number 0 (see maelstra monitors)", bad.Error.Trim());
    }

    public static TheoryData<string[], string> BadInputs() => new()
    {
        { ["--wallpaper", "--monitor", "second"], "--monitor wants a monitor number" },
        { ["--wallpaper", "--monitor", "-1"], "--monitor wants a monitor number" },
        { ["--wallpaper", "--monitor"], "option --monitor needs a value" },
        { ["--monitor", "0"], "use it with --wallpaper" },
        { ["--replace"], "--replace takes the place of a running wallpaper: use it with --wallpaper" },
        { ["--wallpaper", "--pause-on", "sometimes"], "--pause-on wants same-monitor, any-monitor or never, not 'sometimes'" },
        { ["--wallpaper"], "no display found" },
        { ["monitors"], "no display found" },
        { ["monitors", "all"], "monitors takes no arguments" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_wallpaper_input_is_one_line_and_a_failing_exit(string[] args, string message)
    {
        var run = DesktopProgram.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.NotEqual(0, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("maelstra: ", line);
        Assert.Contains(message, line);
    }

    /// <summary>The wallpaper, running and shown, and its window once openbox manages it.</summary>
    private RunningProgram StartWallpaper(WindowManagerSession session, XDisplay x, out nuint window, params string[] options)
    {
        var program = new RunningProgram(["--wallpaper", "--verbose", "--config", _config.Path, .. options], session.Environment);
        program.WaitForLine("maelstra: visible true");
        session.WaitFor(d => d.FindWindowOfProcess(program.Id) is { } w
            && d.GetLongs(d.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW).Contains(w), "the wallpaper's window to be managed");
        window = x.FindWindowOfProcess(program.Id)!.Value;
        return program;
    }

    /// <summary>Another client's window, asking the window manager for <paramref name="states"/> as it maps.</summary>
    private static nuint MapWindow(XDisplay x, params string[] states)
    {
        var window = XLib.XCreateSimpleWindow(x.Handle, x.Root, 100, 100, 300, 200, 0, 0, 0);
        x.SetAtoms(window, "_NET_WM_STATE", states);
        XLib.XMapWindow(x.Handle, window);
        x.Sync();
        return window;
    }

    /// <summary>
    /// Another client's window whose frame openbox puts at <paramref name="left"/>, <paramref name="top"/>
    /// with its client sized to fill the rest of the given rectangle (openbox's frame takes a title bar
    /// and borders): it asks, through its size hints, to be placed where it says.
    /// </summary>
    private static nuint MapWindowAt(XDisplay x, int left, int top, int width, int height)
    {
        var window = XLib.XCreateSimpleWindow(x.Handle, x.Root, left, top, (uint)width, (uint)height, 0, 0, 0);
        var hints = new nint[18];
        // USPosition | USSize: the user asked for this place, so the window manager keeps it.
        hints[0] = 1 | 2;
        (hints[1], hints[2], hints[3], hints[4]) = (left, top, width, height);
        unsafe
        {
            fixed (nint* data = hints)
                XLib.XChangeProperty(x.Handle, window, x.Atom("WM_NORMAL_HINTS"), x.Atom("WM_SIZE_HINTS"), 32, XLib.PropModeReplace, data, hints.Length);
        }
        XLib.XMapWindow(x.Handle, window);
        x.Sync();
        return window;
    }

    private static string[] AtomNames(XDisplay x, nuint[] atoms) => atoms.Select(x.AtomName).ToArray();

    public void Dispose() => _config.Dispose();
}
