/*
 * Checks how touches reported frame by frame become fingers with an order, an age, a movement and
 * a recorded path, and how finger positions become world points. Some tests feed a FingerTracker
 * directly through Update with the touches of a frame and its length; others add touches to an
 * engine's input and let a frame pass them on. A finger stays listed from its first report until
 * it is reported ended or is no longer reported. The last tests place a camera and compare world
 * points with values worked out from its 60 degree field of view.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Gestures;
using Maelstra.Platform.Rendering;

namespace Maelstra.Tests.Platform;

public class FingerTrackerTests
{
    /// <summary>
    /// The vector after the position stays zero, so the movement the tests expect of a finger has
    /// to come from comparing its positions.
    /// </summary>
    private static Touch T(int id, float x, float y, TouchPhase phase = TouchPhase.Moved) => new(id, new Vector2(x, y), Vector2.Zero, 1f / 60f, phase);

    /// <summary>Records every notification as "kind id@entry".</summary>
    private static List<string> Listen(FingerTracker tracker)
    {
        // IndexOf is asked while the handler runs, so the log shows the finger's place in the list
        // at that moment, not after the update.
        var log = new List<string>();
        tracker.FingerDown += f => log.Add($"down {f.Index}@{tracker.IndexOf(f)}");
        tracker.FingerSet += f => log.Add($"set {f.Index}@{tracker.IndexOf(f)}");
        tracker.FingerUp += f => log.Add($"up {f.Index}@{tracker.IndexOf(f)}");
        return log;
    }

    [Fact]
    public void Fingers_are_listed_in_the_order_they_went_down_and_notified_down_set_and_up()
    {
        var tracker = new FingerTracker();
        var log = Listen(tracker);

        tracker.Update([T(7, 10, 10, TouchPhase.Began)], 0.1f);
        tracker.Update([T(7, 12, 10), T(3, 50, 50, TouchPhase.Began)], 0.1f);
        Assert.Equal([7, 3], tracker.Fingers.Select(f => f.Index));
        // The first finger ends; the host reports its last sample as ended.
        tracker.Update([T(7, 12, 10, TouchPhase.Ended), T(3, 50, 50, TouchPhase.Stationary)], 0.1f);
        Assert.Equal([3], tracker.Fingers.Select(f => f.Index));
        // The host simply stops reporting the second: it is lifted where it was.
        tracker.Update([], 0.1f);

        Assert.Equal(0, tracker.Count);
        // Within an update, downs come first, then sets, then ups. In the third, finger 7 gets no
        // set but is still listed at entry 0 during its up, so finger 3 is still at entry 1; it
        // has moved to entry 0 by the fourth.
        Assert.Equal(
            ["down 7@0", "set 7@0",
             "down 3@1", "set 7@0", "set 3@1",
             "set 3@1", "up 7@0",
             "up 3@0"],
            log);
    }

    [Fact]
    public void A_finger_knows_its_movement_since_the_previous_frame_its_age_and_its_start()
    {
        var tracker = new FingerTracker();
        tracker.Update([T(0, 100, 100, TouchPhase.Began)], 0.5f);
        // The same record is updated from frame to frame, so this reference can be read again
        // after later updates.
        var finger = tracker[0];
        Assert.Equal(Vector2.Zero, finger.ScreenDelta);
        Assert.True(finger.Down);

        tracker.Update([T(0, 130, 90)], 0.25f);
        Assert.False(finger.Down);
        Assert.Equal(new Vector2(30, -10), finger.ScreenDelta);
        Assert.Equal(new Vector2(100, 100), finger.LastScreenPosition);
        // The age starts at zero when the finger goes down: the 0.5 s of the first update do not
        // count.
        Assert.Equal(0.25f, finger.Age);

        tracker.Update([T(0, 130, 90, TouchPhase.Stationary)], 0.25f);
        Assert.Equal(Vector2.Zero, finger.ScreenDelta);
        // The start stays at the first point, while the last position moves along by one frame.
        Assert.Equal(new Vector2(100, 100), finger.StartScreenPosition);
    }

    [Fact]
    public void The_path_is_recorded_oldest_first_skipping_steps_below_the_threshold_and_kept_to_its_limit()
    {
        var tracker = new FingerTracker { RecordThreshold = 5f, RecordLimit = 0.35f };
        tracker.Update([T(0, 0, 0, TouchPhase.Began)], 0.1f);
        var finger = tracker[0];
        // Each step takes 0.1 s. The points 0, 10, 20, 30 and 40 are recorded at ages 0, 0.2, 0.4,
        // 0.5 and 0.6. With the newest at 0.6, those older than 0.6 - 0.35 = 0.25 are dropped,
        // which removes 0 and 10.
        foreach (var x in new[] { 2f, 10f, 12f, 20f, 30f, 40f })
            tracker.Update([T(0, x, 0)], 0.1f);

        // 2 and 12 moved less than 5 pixels from the last snapshot; the oldest fell out of the 0.35 s kept.
        Assert.Equal([(0.4f, 20f), (0.5f, 30f), (0.6f, 40f)],
            finger.Snapshots.Select(s => (MathF.Round(s.Age, 3), s.ScreenPosition.X)));

        finger.ClearSnapshots();
        Assert.Empty(finger.Snapshots);
    }

    [Fact]
    public void A_new_touch_gets_a_record_of_its_own_so_a_lifted_path_survives_it()
    {
        var tracker = new FingerTracker { RecordThreshold = 0f };
        tracker.Update([T(0, 1, 1, TouchPhase.Began)], 0.1f);
        tracker.Update([T(0, 2, 2)], 0.1f);
        var lifted = tracker[0];
        tracker.Update([T(0, 2, 2, TouchPhase.Ended)], 0.1f);
        var path = lifted.Snapshots;
        // The count is taken now because the list may belong to the finger; comparing it later
        // shows whether anything emptied the list.
        var count = path.Count;

        // The new touch has the same id. Were the lifted finger's record reused for it, this
        // handler would wipe the path held above.
        tracker.FingerDown += f => f.ClearSnapshots();
        tracker.Update([T(0, 9, 9, TouchPhase.Began)], 0.1f);

        Assert.NotSame(lifted, tracker[0]);
        Assert.Equal(count, path.Count);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_next_handler_still_runs()
    {
        using var t = new TestEngine();
        var seen = 0;
        // The throwing handler is added first, so the second one runs only if the exception is
        // caught for each handler by itself.
        t.Engine.Fingers.FingerDown += _ => throw new InvalidOperationException("boom");
        t.Engine.Fingers.FingerDown += _ => seen++;

        t.Engine.Input.AddTouch(T(0, 5, 5, TouchPhase.Began));
        t.Frame();

        Assert.Equal(1, seen);
        Assert.Contains(t.LogSink.Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void The_engine_follows_its_touches_before_any_component_runs()
    {
        using var t = new TestEngine();
        var probe = t.Engine.CreateObject("probe").AddComponent<FingerProbe>();
        t.Engine.Input.AddTouch(T(4, 5, 5, TouchPhase.Began));
        t.Frame();
        Assert.Equal(1, probe.CountInUpdate);
        // Clears the touch added above, so the next frame reports none and the finger is gone
        // before Update reads the count.
        t.Engine.Input.BeginFrame();
        t.Frame();
        Assert.Equal(0, probe.CountInUpdate);
    }

    private sealed class FingerProbe : Component
    {
        /// <summary>
        /// Starts at -1 so that an Update that never ran cannot pass for a count of zero.
        /// </summary>
        public int CountInUpdate = -1;

        protected internal override void Update() => CountInUpdate = Engine.Fingers.Count;
    }

    [Fact]
    public void World_positions_go_through_the_camera_at_the_given_distance()
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 200;
        t.Engine.Screen.Height = 100;
        var camera = t.Engine.CreateObject("cam").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var tracker = t.Engine.Fingers;
        tracker.Update([T(0, 100, 50, TouchPhase.Began)], 0f);
        // The second update makes the first point the last position and the right edge the current
        // one.
        tracker.Update([T(0, 200, 50)], 0f);

        // Last frame's point was the screen centre: straight ahead of the camera.
        Assert.Equal(new Vector3(0, 0, -4), tracker[0].GetLastWorldPosition(6f));
        // At distance zero the point is the camera's own position, not one on the near plane. No
        // camera is passed, so the main one is used.
        Assert.Equal(camera.Transform.Position, tracker[0].GetLastWorldPosition(0f));
        // This frame's point is the right edge of a 2:1 screen.
        var right = tracker[0].GetWorldPosition(10f, camera);
        // Half the height at distance 10 is 10 x tan 30 degrees; the 2:1 aspect doubles it, giving
        // about 11.547.
        Assert.Equal(10f * MathF.Tan(MathF.PI / 6f) * 2f, right.X, 4);
    }

    /// <summary>
    /// CameraDistance counts from the camera: -10 + 4 = -6. DepthIntercept names a plane of
    /// constant z instead, here -1 and 0. In the last case pixel 150 is halfway from the centre to
    /// the right edge, so x = 10 x tan 30 degrees x 2 x 0.5 = 5.7735.
    /// </summary>
    [Theory]
    [InlineData(ScreenDepthConversion.CameraDistance, 4f, 100f, 50f, 0f, 0f, -6f)]
    [InlineData(ScreenDepthConversion.DepthIntercept, -1f, 100f, 50f, 0f, 0f, -1f)]
    [InlineData(ScreenDepthConversion.DepthIntercept, 0f, 150f, 50f, 5.773503f, 0f, 0f)]
    public void Screen_depth_turns_screen_points_into_world_points(ScreenDepthConversion mode, float distance, float x, float y,
        float wx, float wy, float wz)
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 200;
        t.Engine.Screen.Height = 100;
        var camera = t.Engine.CreateObject("cam").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var depth = camera.SceneObject.AddComponent<ScreenDepth>();
        depth.Conversion = mode;
        depth.Distance = distance;

        Assert.True(depth.TryConvert(new Vector2(x, y), out var world));
        Assert.Equal(wx, world.X, 4);
        Assert.Equal(wy, world.Y, 4);
        Assert.Equal(wz, world.Z, 4);
    }

    [Fact]
    public void Screen_depth_fails_without_a_camera_or_behind_it()
    {
        using var t = new TestEngine();
        var depth = t.Engine.CreateObject("depth").AddComponent<ScreenDepth>();
        depth.Conversion = ScreenDepthConversion.DepthIntercept;
        depth.Distance = -20f;
        // No camera exists yet, so the conversion reports failure and leaves the zero vector as
        // its result.
        Assert.False(depth.TryConvert(Vector2.Zero, out var world));
        Assert.Equal(Vector3.Zero, world);

        var camera = t.Engine.CreateObject("cam").AddComponent<Camera>();
        // From z = -10 the camera looks along +Z, while the plane asked for is at z = -20.
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        // The depth lies behind the camera: its rays never get there.
        Assert.False(depth.TryConvert(new Vector2(640, 360), out world));
    }
}
