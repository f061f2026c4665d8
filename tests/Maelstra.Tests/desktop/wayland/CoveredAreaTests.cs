/*
 * Checks CoveredArea.Share against hand-computed unions of window rectangles on one fixed output,
 * then checks where its results fall around CoveringShare.
 */
using Maelstra.Desktop.Wayland;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>The share of an output windows cover together: their union on it, not the sum of their areas.</summary>
public class CoveredAreaTests
{
    /// <summary>
    /// Starts at x = 1000, so windows must be clipped in the coordinates shared with neighbouring
    /// outputs: one spanning 400 to 1400 covers only 400 of the 800 columns.
    /// </summary>
    private static readonly OutputRect Output = new(1000, 0, 800, 600);

    /// <summary>
    /// In the last case the corner windows cover half; the middle one adds its 400 x 300 less a 200
    /// x 150 overlap with each, giving 0.625.
    /// </summary>
    public static TheoryData<string, int[], double> Cases => new()
    {
        { "none", [], 0 },
        { "the whole output", [1000, 0, 800, 600], 1 },
        { "two tiled side by side", [1000, 0, 400, 600, 1400, 0, 400, 600], 1 },
        { "one window twice, not twice the area", [1000, 0, 400, 600, 1000, 0, 400, 600], 0.5 },
        { "overlapping halves", [1000, 0, 500, 600, 1300, 0, 500, 600], 1 },
        { "a strip left between two", [1000, 0, 390, 600, 1410, 0, 390, 600], 780.0 / 800 },
        { "reaching past the edge and onto the next output", [400, 0, 1000, 600], 0.5 },
        { "on another output only", [0, 0, 1000, 600], 0 },
        { "a corner each", [1000, 0, 400, 300, 1400, 300, 400, 300, 1200, 150, 400, 300], 0.5 + 2 * (200.0 * 150) / (800 * 600) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    /// <param name="sides">Each window's x, y, width and height in turn.</param>
    public void Union_share(string why, int[] sides, double share)
    {
        // Needs a multiple of four numbers; an empty array gives no windows.
        var windows = sides.Chunk(4).Select(r => new OutputRect(r[0], r[1], r[2], r[3])).ToArray();
        Assert.True(Math.Abs(CoveredArea.Share(Output, windows) - share) < 1e-9, $"{why}: {CoveredArea.Share(Output, windows)} for {share}");
    }

    [Fact]
    public void Two_tiled_windows_pass_the_covering_share_and_a_gap_of_six_percent_does_not()
    {
        Assert.True(CoveredArea.Share(Output, [new(1000, 0, 400, 600), new(1400, 0, 400, 600)]) >= CoveredArea.CoveringShare);
        // The gap from 1376 to 1424 is 48 of 800 columns, leaving 0.94.
        Assert.True(CoveredArea.Share(Output, [new(1000, 0, 376, 600), new(1424, 0, 376, 600)]) < CoveredArea.CoveringShare);
    }
}
