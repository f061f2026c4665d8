/*
 * Checks when windows above the wallpaper count as covering it, using plain rectangles and flags,
 * so no X server is needed. Each case gives Occlusion.IsCovered a wallpaper area, the windows
 * above it and a pause rule, always with the same two monitors. Further tests cover an empty
 * monitor list and the text names of the rules.
 */
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

public class OcclusionTests
{
    // Two monitors side by side, as a laptop with a screen to its right.
    private static readonly ScreenRect s_left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect s_right = new(1920, 0, 2560, 1440);
    private static readonly ScreenRect[] s_both = [s_left, s_right];
    /// <summary>
    /// The box around both monitors: 1920 + 2560 = 4480 wide and as high as the taller one, 1440.
    /// </summary>
    private static readonly ScreenRect s_everything = new(0, 0, 4480, 1440);

    private static StackedWindow Fullscreen(ScreenRect on) => new(on, Fullscreen: true, Maximised: false, Minimised: false, OnCurrentDesktop: true);

    /// <summary>
    /// Starts 30 pixels down and is 30 shorter, as if below a panel, so a maximised window has to
    /// count as covering without filling its monitor.
    /// </summary>
    private static StackedWindow Maximised(ScreenRect on) =>
        new(new ScreenRect(on.X, on.Y + 30, on.Width, on.Height - 30), Fullscreen: false, Maximised: true, Minimised: false, OnCurrentDesktop: true);

    /// <summary>
    /// The minimised and other-workspace rows change one flag of a window that would otherwise
    /// pause, so only that flag can explain the result. In the last row the window spans x from
    /// 1800 to 4360: 120 pixels lie on the left monitor and 2440 on the right, so it counts for the
    /// right one.
    /// </summary>
    public static TheoryData<string, ScreenRect, StackedWindow[], PauseOn, bool> Cases() => new()
    {
        { "nothing above", s_left, [], PauseOn.SameMonitor, false },
        { "a game fullscreen on the wallpaper's monitor", s_left, [Fullscreen(s_left)], PauseOn.SameMonitor, true },
        { "a maximised editor on the wallpaper's monitor", s_left, [Maximised(s_left)], PauseOn.SameMonitor, true },
        { "a game on the other monitor, same-monitor rule", s_left, [Fullscreen(s_right)], PauseOn.SameMonitor, false },
        { "a game on the other monitor, any-monitor rule", s_left, [Fullscreen(s_right)], PauseOn.AnyMonitor, true },
        { "a game on the wallpaper's monitor, never rule", s_left, [Fullscreen(s_left)], PauseOn.Never, false },
        { "a window neither fullscreen nor maximised", s_left,
            [new StackedWindow(s_left, Fullscreen: false, Maximised: false, Minimised: false, OnCurrentDesktop: true)], PauseOn.AnyMonitor, false },
        { "a minimised fullscreen window", s_left, [Fullscreen(s_left) with { Minimised = true }], PauseOn.SameMonitor, false },
        { "a fullscreen window on another workspace", s_left, [Fullscreen(s_left) with { OnCurrentDesktop = false }], PauseOn.AnyMonitor, false },
        { "spanning both monitors, one covered", s_everything, [Fullscreen(s_left)], PauseOn.SameMonitor, false },
        { "spanning both monitors, both covered", s_everything, [Fullscreen(s_left), Maximised(s_right)], PauseOn.SameMonitor, true },
        { "a window mostly on the other monitor", s_left, [Fullscreen(new ScreenRect(1800, 0, 2560, 1440))], PauseOn.SameMonitor, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Covering_windows_pause_the_wallpaper_by_the_rule(string situation, ScreenRect wallpaper, StackedWindow[] above, PauseOn rule, bool covered)
    {
        // The situation is passed as the failure message, since a bare true or false would not
        // tell which case broke.
        Assert.True(covered == Occlusion.IsCovered(wallpaper, s_both, above, rule), situation);
    }

    [Fact]
    public void Without_a_monitor_list_the_wallpaper_is_its_own_monitor()
    {
        var own = new ScreenRect(0, 0, 1280, 720);

        Assert.True(Occlusion.IsCovered(own, [], [Fullscreen(own)], PauseOn.SameMonitor));
        // This window starts at x = 5000, well outside the 1280 pixel wide wallpaper, so being
        // fullscreen alone is not enough.
        Assert.False(Occlusion.IsCovered(own, [], [Fullscreen(new ScreenRect(5000, 0, 100, 100))], PauseOn.SameMonitor));
    }

    /// <summary>
    /// Each name is checked in both directions, so parsing and printing cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData("same-monitor", PauseOn.SameMonitor)]
    [InlineData("any-monitor", PauseOn.AnyMonitor)]
    [InlineData("never", PauseOn.Never)]
    public void Rule_names_read_back_as_they_are_written(string name, PauseOn rule)
    {
        Assert.True(PauseOnNames.TryParse(name, out var parsed));
        Assert.Equal(rule, parsed);
        Assert.Equal(name, PauseOnNames.Name(rule));
    }
}
