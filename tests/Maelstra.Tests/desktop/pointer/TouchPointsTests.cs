/*
 * Checks how TouchPoints turns each frame's list of reported ids and positions into touches on an
 * Input. A point missing from the list counts as lifted, so the tests end a touch by leaving it
 * out.
 */
using System.Numerics;
using Maelstra.Desktop.Pointer;
using Maelstra.Platform;

namespace Maelstra.Tests.Desktop.Pointer;

public class TouchPointsTests
{
    /// <summary>
    /// Each call makes a fresh Input, so whatever links one frame to the next lives in the
    /// TouchPoints passed in.
    /// </summary>
    private static List<(int, TouchPhase, Vector2)> Frame(TouchPoints points, double time, params (int Id, float X, float Y)[] reported)
    {
        var input = new Input();
        input.BeginFrame();
        points.Feed(input, reported.Select(r => r.Id).ToArray(), reported.Select(r => new Vector2(r.X, r.Y)).ToArray(), time, 0.02f);
        return input.Touches.Select(t => (t.FingerId, t.Phase, t.DeltaPosition)).ToList();
    }

    [Fact]
    public void Each_reported_point_is_a_touch_that_begins_moves_rests_and_ends_when_no_longer_reported()
    {
        var points = new TouchPoints();

        Assert.Equal([(5, TouchPhase.Began, Vector2.Zero)], Frame(points, 0.00, (5, 10, 10)));
        Assert.Equal([(5, TouchPhase.Moved, new Vector2(4, 0)), (9, TouchPhase.Began, Vector2.Zero)],
            Frame(points, 0.02, (5, 14, 10), (9, 50, 50)));
        // Touches still reported come first and ended ones after them, so finger 5 now follows 9.
        Assert.Equal([(9, TouchPhase.Stationary, Vector2.Zero), (5, TouchPhase.Ended, Vector2.Zero)],
            Frame(points, 0.04, (9, 50, 50)));
        Assert.True(points.Active);
        Assert.Equal([(9, TouchPhase.Ended, Vector2.Zero)], Frame(points, 0.06));
        // Active is already false once the last touch's end has been fed, before the next empty
        // frame.
        Assert.False(points.Active);
        Assert.Empty(Frame(points, 0.08));
    }

    [Fact]
    public void A_point_reported_twice_in_one_frame_is_one_touch()
    {
        var points = new TouchPoints();
        Assert.Single(Frame(points, 0, (1, 10, 10), (1, 12, 10)));
    }
}
