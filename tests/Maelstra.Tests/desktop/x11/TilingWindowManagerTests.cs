using System.Numerics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.X11;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>
/// <c>--wallpaper</c> under i3, a window manager with no desktop windows that floats a desktop-typed
/// window over everything: the wallpaper's window is one i3 does not manage, kept at the bottom, and
/// windows tiled over the screen pause it.
/// </summary>
public class TilingWindowManagerTests(ITestOutputHelper output) : IDisposable
{
    private const uint Magenta = 0xFF00FF, Cyan = 0x00FFFF;

    private readonly TempDir _config = new();

    [SkippableFact]
    public void Under_i3_ordinary_windows_stay_on_top_and_two_tiled_over_the_screen_pause_it_to_idle()
    {
        using var session = WindowManagerSession.StartI3();
        using var x = session.Connect();
        using var program = StartWallpaper(session, x, out var window);

        Assert.Equal(1, x.Attributes(window)!.Value.OverrideRedirect);
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), x.RootRect(window));
        // Nothing over it but the bar: it draws.
        output.WriteLine($"running under i3: {ProcessCpu.AssertRunning(program.Id):F3} of a core");

        // i3 tiles the first window over the whole workspace, then splits it with the second.
        var left = MapWindow(session, x, Magenta);
        var right = MapWindow(session, x, Cyan);
        program.WaitForLine("maelstra: visible false");
        WaitForColour(session, left, Magenta);
        WaitForColour(session, right, Cyan);
        Assert.True(x.RootRect(left)!.Value.Right <= x.RootRect(right)!.Value.X, "the two windows are not side by side");
        output.WriteLine($"paused under i3: {ProcessCpu.AssertPaused(program.Id):F3} of a core");

        XLib.XDestroyWindow(x.Handle, right);
        XLib.XDestroyWindow(x.Handle, left);
        x.Sync();
        program.WaitForLine("maelstra: visible true");
        Assert.Equal("maelstra: " + WallpaperMode.NoDesktopWindowsNote, program.Errors);
    }

    [SkippableFact]
    public void Under_i3_the_bar_and_its_settings_window_stay_above_it_on_every_workspace_however_others_restack()
    {
        using var session = WindowManagerSession.StartI3();
        using var x = session.Connect();
        using var program = StartWallpaper(session, x, out var window);
        session.WaitFor(d => LowestShown(d) == window, "the wallpaper to be the lowest window shown");

        using var settings = new RunningProgram(["settings", "--config", _config.Path], session.Environment);
        session.WaitFor(d => d.FindWindowOfProcess(settings.Id) is { } w && d.TopLevel(w) is { } frame
            && d.Attributes(frame) is { MapState: XLib.IsViewable }, "the settings window to be shown");
        // Tiled over the workspace, the settings window hides the wallpaper.
        program.WaitForLine("maelstra: visible false");
        Assert.Equal(window, LowestShown(x));
        Assert.True(ShownCount(x) >= 3, "the bar, the settings window and the wallpaper are not all shown");

        // An empty workspace: the wallpaper shows, where it was.
        session.I3Command("workspace", "2");
        program.WaitForLine("maelstra: visible true");
        Assert.Equal(window, LowestShown(x));
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), x.RootRect(window));

        // Another client's window of its own, put below everything: the wallpaper goes below it again.
        var other = XLib.XCreateSimpleWindow(x.Handle, x.Root, 600, 300, 80, 80, 0, 0, Magenta);
        var attributes = new XLib.XSetWindowAttributes { OverrideRedirect = 1 };
        XLib.XChangeWindowAttributes(x.Handle, other, XLib.CWOverrideRedirect, ref attributes);
        XLib.XMapWindow(x.Handle, other);
        XLib.XLowerWindow(x.Handle, other);
        x.Sync();
        session.WaitFor(d => LowestShown(d) == window && d.Children(d.Root).Contains(other), "the wallpaper to go below the lowered window");

        session.I3Command("workspace", "1");
        program.WaitForLine("maelstra: visible false");
        Assert.Equal(window, LowestShown(x));
    }

    [SkippableTheory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void Under_i3_a_click_on_the_bare_desktop_stirs_it_and_a_double_click_opens_the_settings(int clicks, bool opensSettings)
    {
        var xdotool = DesktopProgram.FindOnPath("xdotool");
        Skip.If(xdotool is null && Environment.GetEnvironmentVariable("CI") != "true", "xdotool not found");
        // Without the emitters that fill an untouched wallpaper, all dye is the click's.
        File.WriteAllText(_config.File("preferences.json"), """{ "AdditionalEmitters_key": false }""");
        var shot = _config.File("click.png");
        using var session = WindowManagerSession.StartI3();
        using var x = session.Connect();
        using var program = StartWallpaper(session, x, out _, "--screenshot", shot);

        var click = DesktopProgram.RunCommand(xdotool!,
            ["mousemove", "400", "360", "sleep", "0.5", "click", "--repeat", clicks.ToString(), "--delay", "80", "1", "sleep", "0.5"],
            session.Environment);
        Assert.True(click.ExitCode == 0, click.Error);
        var settings = SettingsProcess.WaitFor(_config.Path, TimeSpan.FromSeconds(opensSettings ? 20 : 2));
        try
        {
            Assert.Equal(opensSettings, settings is not null);
        }
        finally
        {
            if (settings is not null)
                DesktopProgram.Stop(settings);
        }
        // SIGTERM ends it after one more frame, which it saves.
        DesktopProgram.RunCommand("kill", ["-TERM", program.Id.ToString()]);
        program.WaitForExit(30);

        var image = PngImage.Load(shot);
        var (r, g, b) = image[10, 10];
        var picture = new DyePicture(image, new Vector3(r, g, b));
        Assert.True(picture.DyedShare(370, 330, 430, 390) > 0.1, "no dye where the click was");
        Assert.True(picture.DyedShare(0, 0, 1280, 200) == 0, "dye far from the click");
    }

    /// <summary>The wallpaper, drawing, and its window.</summary>
    private RunningProgram StartWallpaper(WindowManagerSession session, XDisplay x, out nuint window, params string[] options)
    {
        var program = new RunningProgram(["--wallpaper", "--verbose", "--config", _config.Path, .. options], session.Environment);
        program.WaitForLine("maelstra: visible true");
        session.WaitFor(d => d.FindWindowOfProcess(program.Id) is { } w && d.Attributes(w) is { MapState: XLib.IsViewable },
            "the wallpaper's window to be shown");
        window = x.FindWindowOfProcess(program.Id)!.Value;
        return program;
    }

    /// <summary>An ordinary window of another client, filled with <paramref name="colour"/>, once i3 shows it.</summary>
    private static nuint MapWindow(WindowManagerSession session, XDisplay x, uint colour)
    {
        var window = XLib.XCreateSimpleWindow(x.Handle, x.Root, 100, 100, 300, 200, 0, 0, colour);
        XLib.XMapWindow(x.Handle, window);
        x.Sync();
        session.WaitFor(d => d.GetLongs(d.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW).Contains(window)
            && d.Attributes(window) is { MapState: XLib.IsViewable }, "the window to be shown");
        return window;
    }

    /// <summary>
    /// Waits until the screen, read from the root as a screenshot would, shows <paramref name="colour"/>
    /// all over the window: nothing of the wallpaper's drawn over it.
    /// </summary>
    private static void WaitForColour(WindowManagerSession session, nuint window, uint colour)
    {
        var want = ((byte)(colour >> 16), (byte)(colour >> 8), (byte)colour);
        session.WaitFor(d =>
        {
            if (d.RootRect(window) is not { Width: > 40, Height: > 40 } rect || WindowPixels.Read(d, d.Root) is not { } screen)
                return false;
            for (var py = rect.Y + 2; py < rect.Bottom - 2; py += 17)
                for (var px = rect.X + 2; px < rect.Right - 2; px += 17)
                    if (screen[px, py] != want)
                        return false;
            return true;
        }, "the window's own pixels on the screen");
    }

    /// <summary>The lowest of the root's shown children: the bottom of what is on screen.</summary>
    private static nuint? LowestShown(XDisplay x) =>
        x.Children(x.Root).FirstOrDefault(c => x.Attributes(c) is { MapState: XLib.IsViewable, Class: XLib.InputOutput }) is var c and not 0 ? c : null;

    private static int ShownCount(XDisplay x) =>
        x.Children(x.Root).Count(c => x.Attributes(c) is { MapState: XLib.IsViewable, Width: > 1, Height: > 1 });

    public void Dispose() => _config.Dispose();
}
