/*
 * Checks that RectUnion.CoveredArea clips rectangles to a 100 by 50 monitor and counts each shared
 * pixel once, with areas small enough to work out by hand.
 */
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

public class RectUnionTests
{
    private static readonly ScreenRect s_monitor = new(0, 0, 100, 50);

    private static ScreenRect R(int x, int y, int w, int h) => new(x, y, w, h);

    /// <summary>
    /// Two 20 x 20 squares sharing 10 x 10 give 400 + 400 - 100 = 700. In the cross, the bar's 1000
    /// loses the 200 already counted in the column, leaving 800. A zero width or negative height
    /// adds nothing, rather than subtracting.
    /// </summary>
    public static TheoryData<string, ScreenRect[], long> Cases() => new()
    {
        { "none", [], 0 },
        { "one inside", [R(10, 10, 20, 10)], 200 },
        { "one past the edges is clipped", [R(-10, -10, 30, 20)], 200 },
        { "one wholly outside", [R(100, 0, 50, 50)], 0 },
        { "the same window twice counts once", [R(10, 10, 20, 10), R(10, 10, 20, 10)], 200 },
        { "one inside another", [R(0, 0, 100, 50), R(10, 10, 20, 10)], 5000 },
        { "two overlapping by a quarter", [R(0, 0, 20, 20), R(10, 10, 20, 20)], 700 },
        { "side by side, touching", [R(0, 0, 50, 50), R(50, 0, 50, 50)], 5000 },
        { "a cross", [R(40, 0, 20, 50), R(0, 20, 100, 10)], 1000 + 800 },
        { "three stacked, each overlapping the next", [R(0, 0, 10, 20), R(0, 10, 10, 20), R(0, 20, 10, 20)], 400 },
        { "empty rectangles", [R(10, 10, 0, 30), R(10, 10, 30, -5)], 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Overlaps_count_once_and_only_what_lies_inside_counts(string situation, ScreenRect[] rects, long area)
    {
        Assert.True(area == RectUnion.CoveredArea(s_monitor, rects), $"{situation}: {RectUnion.CoveredArea(s_monitor, rects)}");
    }
}
