/*
 * Checks when the windows above a wallpaper count as covering it, and that the pause rules' names
 * convert both ways. Each row of Cases gives a wallpaper, the windows over it, a rule and the
 * expected answer, and one theory hands them to Occlusion.IsCovered with the same two monitors.
 * The rows pin the threshold at 95 % of a monitor's area, measured on the union of the windows and
 * leaving out minimised ones and those on another desktop. A separate fact covers an empty monitor
 * list.
 */
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

public class OcclusionTests
{
    // Two monitors side by side, as a laptop with a screen to its right.
    private static readonly ScreenRect s_left = new(0, 0, 1920, 1080);
    private static readonly ScreenRect s_right = new(1920, 0, 2560, 1440);
    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below s_left
    /// and s_right or it would hold their unset values.
    /// </summary>
    private static readonly ScreenRect[] s_both = [s_left, s_right];
    /// <summary>
    /// The box around both monitors, 1920 + 2560 columns wide. The 360 rows under the left monitor
    /// belong to neither, so coverage has to be judged monitor by monitor: the row with both
    /// covered fills only about 88 % of this box and still expects true.
    /// </summary>
    private static readonly ScreenRect s_everything = new(0, 0, 4480, 1440);

    /// <summary>
    /// The flag alone does not decide: in the last row such a window starts at column 1800, lies
    /// over 120 of the left monitor's 1920 columns, and must not pause it.
    /// </summary>
    private static StackedWindow Fullscreen(ScreenRect on) => new(on, Fullscreen: true, Maximised: false, Minimised: false, OnCurrentDesktop: true);

    /// <summary>
    /// Leaves the top 30 rows free, as a panel would: 1050 of the left monitor's 1080 rows, about
    /// 97 %, still past the threshold.
    /// </summary>
    private static StackedWindow Maximised(ScreenRect on) =>
        new(new ScreenRect(on.X, on.Y + 30, on.Width, on.Height - 30), Fullscreen: false, Maximised: true, Minimised: false, OnCurrentDesktop: true);

    /// <summary>
    /// With no state flag set, such a window can count only by the area it covers.
    /// </summary>
    private static StackedWindow Plain(int x, int y, int width, int height) =>
        new(new ScreenRect(x, y, width, height), Fullscreen: false, Maximised: false, Minimised: false, OnCurrentDesktop: true);

    // i3's usual screen: two windows tiled side by side over the left monitor, its bar below them.
    private static readonly StackedWindow[] s_tiledLeft = [Plain(0, 0, 960, 1060), Plain(960, 0, 960, 1060)];

    /// <summary>
    /// The grid row covers 4 x 950 x 530 = 2,014,000 of 2,073,600 pixels, about 97 %, so 20-pixel
    /// gaps between tiles still pause.
    /// </summary>
    public static TheoryData<string, ScreenRect, StackedWindow[], PauseOn, bool> Cases() => new()
    {
        { "nothing above", s_left, [], PauseOn.SameMonitor, false },
        { "a game fullscreen on the wallpaper's monitor", s_left, [Fullscreen(s_left)], PauseOn.SameMonitor, true },
        { "a maximised editor on the wallpaper's monitor", s_left, [Maximised(s_left)], PauseOn.SameMonitor, true },
        { "a game on the other monitor, same-monitor rule", s_left, [Fullscreen(s_right)], PauseOn.SameMonitor, false },
        { "a game on the other monitor, any-monitor rule", s_left, [Fullscreen(s_right)], PauseOn.AnyMonitor, true },
        { "a game on the wallpaper's monitor, never rule", s_left, [Fullscreen(s_left)], PauseOn.Never, false },
        { "a plain window as big as the monitor", s_left, [Plain(0, 0, 1920, 1080)], PauseOn.AnyMonitor, true },
        { "a plain window leaving a strip showing", s_left, [Plain(0, 0, 1920, 1000)], PauseOn.SameMonitor, false },
        { "two windows tiled side by side", s_left, s_tiledLeft, PauseOn.SameMonitor, true },
        { "two tiled windows, never rule", s_left, s_tiledLeft, PauseOn.Never, false },
        { "two tiled windows on the other monitor, same-monitor rule", s_right, s_tiledLeft, PauseOn.SameMonitor, false },
        { "two tiled windows on the other monitor, any-monitor rule", s_right, s_tiledLeft, PauseOn.AnyMonitor, true },
        { "two tiled windows, one minimised", s_left, [s_tiledLeft[0], s_tiledLeft[1] with { Minimised = true }], PauseOn.SameMonitor, false },
        { "two tiled windows on another workspace", s_left,
            [s_tiledLeft[0] with { OnCurrentDesktop = false }, s_tiledLeft[1] with { OnCurrentDesktop = false }], PauseOn.AnyMonitor, false },
        // 900 + 900 rows add up past 95 % of 1080, but together they cover rows 0 to 1000 only.
        { "two overlapping windows whose areas add up past the share but whose union does not", s_left,
            [Plain(0, 0, 1920, 900), Plain(0, 100, 1920, 900)], PauseOn.SameMonitor, false },
        { "exactly 95 % of the monitor", s_left, [Plain(0, 0, 1920, 1026)], PauseOn.SameMonitor, true },
        { "a row short of 95 %", s_left, [Plain(0, 0, 1920, 1025)], PauseOn.SameMonitor, false },
        { "four windows in a grid with gaps between them", s_left,
            [Plain(0, 0, 950, 530), Plain(970, 0, 950, 530), Plain(0, 550, 950, 530), Plain(970, 550, 950, 530)], PauseOn.SameMonitor, true },
        // Past the left monitor's edge it covers 1080 of the right's 2560 columns: that one still shows.
        { "a wide window over the left monitor and part of the right", s_everything, [Plain(0, 0, 3000, 1440)], PauseOn.SameMonitor, false },
        { "a wide window, any-monitor rule", s_right, [Plain(0, 0, 3000, 1440)], PauseOn.AnyMonitor, true },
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
        Assert.True(covered == Occlusion.IsCovered(wallpaper, s_both, above, rule), situation);
    }

    [Fact]
    public void Without_a_monitor_list_the_wallpaper_is_its_own_monitor()
    {
        var own = new ScreenRect(0, 0, 1280, 720);

        // With no monitors to go through, the wallpaper's own rectangle has to stand in as the one
        // to be covered.
        Assert.True(Occlusion.IsCovered(own, [], [Fullscreen(own)], PauseOn.SameMonitor));
        // Starts far past the wallpaper's 1280 columns, so an empty list must not read as covered
        // just because some window is fullscreen.
        Assert.False(Occlusion.IsCovered(own, [], [Fullscreen(new ScreenRect(5000, 0, 100, 100))], PauseOn.SameMonitor));
    }

    [Theory]
    [InlineData("same-monitor", PauseOn.SameMonitor)]
    [InlineData("any-monitor", PauseOn.AnyMonitor)]
    [InlineData("never", PauseOn.Never)]
    public void Rule_names_read_back_as_they_are_written(string name, PauseOn rule)
    {
        // Both directions are held to the same literal, so a changed spelling fails even if
        // parsing and naming still agree with each other.
        Assert.True(PauseOnNames.TryParse(name, out var parsed));
        Assert.Equal(rule, parsed);
        Assert.Equal(name, PauseOnNames.Name(rule));
    }
}
