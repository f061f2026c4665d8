/*
 * Checks that polygon, edge and circle obstacles are stamped into the fluid where they lie over
 * the plane. Fan and Circle build a scene with one obstacle and turn on pair logging; a test then
 * runs frames and compares the dispatch count and the logged texture coordinates with Uv, which
 * works out the expected place by itself. Triangles empties the log it reads, so each call sees
 * only what was stamped since the last one. One longer test leaves the stamping aside and measures
 * the dye grid, to show that a stamped circle really holds the flow back.
 */
using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Physics;

namespace Maelstra.Tests.Actors;

public class ObstacleTests
{
    // A 16 x 9 world-unit plane at the origin: a world point (x, y) lies over texture coordinate
    // (0.5 + x / 16, 0.5 + y / 9). Obstacles stand 1 unit in front of it.
    private static readonly Vector2 PlaneScale = new(1.6f, 0.9f);

    /// <summary>
    /// World (1, 0), for example, gives (0.5625, 0.5). The plane ends at x = 8 and y = 4.5 either
    /// way, where the coordinate reaches 0 or 1.
    /// </summary>
    private static Vector2 Uv(float x, float y) => new(0.5f + x / 16f, 0.5f + y / 9f);

    /// <summary>
    /// Builds a scene with one obstacle of points around the given position. The caller owns the
    /// returned scene and must dispose it, which the tests do through a using local named _. No
    /// frame is run here, so a test can still change the obstacle before its first stamp.
    /// </summary>
    private static (EmitterScene Scene, T Obstacle, TCollider Collider) Fan<T, TCollider>(Vector3 position, Vector2[] points, bool isStatic = false)
        where T : Maelstra_Fan_Obstacle<TCollider>, new() where TCollider : Collider2D, new()
    {
        var scene = new EmitterScene(PlaneScale);
        var obj = scene.Engine.CreateObject("Obstacle");
        obj.Transform.LocalPosition = position;
        var collider = obj.AddComponent<TCollider>();
        collider.Points = points;
        var obstacle = obj.AddComponent<T>();
        obstacle.m_fluid = scene.Fluid;
        obstacle.m_isStatic = isStatic;
        // Without this the velocity side would keep no PairLog, and Triangles would have nothing
        // to read.
        scene.Device.LogPairs = true;
        return (scene, obstacle, collider);
    }

    private static readonly Vector2[] Square = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];

    /// <summary>The corners of every triangle stamped since the log was last cleared.</summary>
    private static List<(Vector2 P1, Vector2 P2, Vector2 P3)> Triangles(EmitterScene scene)
    {
        var log = scene.Velocity.PairLog;
        var triangles = new List<(Vector2, Vector2, Vector2)>();
        // The window moves on one entry at a time and accepts only _P1, _P2, _P3 in a row, so
        // other pairs logged in between are passed over. A log of fewer than three entries gives
        // an empty list.
        for (var i = 0; i + 2 < log.Count; i++)
            if (log[i].Name == "_P1" && log[i + 1].Name == "_P2" && log[i + 2].Name == "_P3")
                triangles.Add((log[i].Value, log[i + 1].Value, log[i + 2].Value));
        // Clearing here lets a test that calls this once a frame expect two triangles each time
        // instead of a growing total.
        log.Clear();
        return triangles;
    }

    /// <summary>
    /// The tolerance is in texture coordinates: 1e-4 is 0.0016 world units across the plane's width
    /// of 16.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_moving_square_stamps_the_fan_0_1_2_and_0_2_3_every_frame_as_a_moving_obstacle()
    {
        // Centred on (2, 1), the square has its corners at (1, 0), (3, 0), (3, 2) and (1, 2), in
        // the order of its points. Both triangles start from the first of them.
        var (scene, _, _) = Fan<Maelstra_Polygon_Obstacle, PolygonCollider2D>(new Vector3(2f, 1f, -1f), Square);
        using var _ = scene;
        for (var frame = 0; frame < 3; frame++)
        {
            var trace = scene.FrameWithTouches(1f / 60f);
            Assert.Equal(2, EmitterScene.Count(trace, "AddTriangleObstacle"));
            Assert.Equal(0, scene.Velocity.Ints["_Static"]);
            var t = Triangles(scene);
            Assert.Equal(2, t.Count);
            AssertNear(Uv(1, 0), t[0].P1);
            AssertNear(Uv(3, 0), t[0].P2);
            AssertNear(Uv(3, 2), t[0].P3);
            AssertNear(Uv(1, 0), t[1].P1);
            AssertNear(Uv(3, 2), t[1].P2);
            AssertNear(Uv(1, 2), t[1].P3);
        }
        Assert.DoesNotContain(scene.Test.LogSink.Entries, e => e.Message == Maelstra_Polygon_Obstacle.StaticStampMessage);
    }

    [Fact]
    public void A_static_square_stamps_two_static_triangles_once_and_logs_its_message_once()
    {
        var (scene, obstacle, _) = Fan<Maelstra_Polygon_Obstacle, PolygonCollider2D>(new Vector3(0f, 0f, -1f), Square, isStatic: true);
        using var _ = scene;
        var first = scene.FrameWithTouches(1f / 60f);
        Assert.Equal(2, EmitterScene.Count(first, "AddTriangleObstacle"));
        Assert.Equal(1, scene.Velocity.Ints["_Static"]);

        // Moving the obstacle proves that the single stamp is final: a static obstacle does not
        // follow its transform afterwards.
        obstacle.Transform.LocalPosition = new Vector3(3f, 0f, -1f);
        for (var frame = 0; frame < 5; frame++)
            Assert.Equal(0, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddTriangleObstacle"));
        Assert.Single(scene.Test.LogSink.Entries, e => e.Message == "sdf" && e.Level == LogLevel.Debug);

        // The mark stays through the steps' resets without being stamped again.
        var obstacles = SimulationFixture.ReadVectors(scene.Fluid.ObstaclesBuffer!);
        // The cells are stored row by row, so w / 2 + h / 2 * w is the middle cell. The square was
        // stamped around the origin and covers it; X must still be 1 after five more frames.
        int w = scene.Fluid.GetWidth(), h = scene.Fluid.GetHeight();
        Assert.Equal(1f, obstacles[w / 2 + h / 2 * w].X);
    }

    [Fact]
    public void A_static_obstacle_whose_first_corner_is_off_the_plane_is_never_stamped_but_still_logs_once()
    {
        // At y = 20 the corners lie at 19 and 21, far above the plane's upper edge at 4.5, so
        // their rays find nothing.
        var (scene, obstacle, _) = Fan<Maelstra_Polygon_Obstacle, PolygonCollider2D>(new Vector3(0f, 20f, -1f), Square, isStatic: true);
        using var _ = scene;
        Assert.Equal(0, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddTriangleObstacle"));
        // Now the square lies right over the plane, yet it must stay unstamped: the first frame
        // used up the only attempt, whether or not it hit.
        obstacle.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        Assert.Equal(0, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddTriangleObstacle"));
        Assert.Single(scene.Test.LogSink.Entries, e => e.Message == "sdf");
    }

    [Fact]
    public void An_edge_of_two_points_stamps_nothing_and_one_of_three_stamps_its_closed_triangle()
    {
        var (scene, _, collider) = Fan<Maelstra_Edge_Obstacle, EdgeCollider2D>(new Vector3(0f, 0f, -1f), [new(-2, 0), new(2, 0)]);
        using var _ = scene;
        Assert.Equal(0, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddTriangleObstacle"));

        // The points are swapped between two frames without touching the obstacle, so this also
        // shows that it reads the collider anew. The frame before stamped nothing, which is why
        // the log holds exactly one triangle below.
        collider.Points = [new(-2, 0), new(0, 2), new(2, 0)];
        Assert.Equal(1, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddTriangleObstacle"));
        var t = Assert.Single(Triangles(scene));
        AssertNear(Uv(-2, 0), t.P1);
        AssertNear(Uv(0, 2), t.P2);
        AssertNear(Uv(2, 0), t.P3);
    }

    [Fact]
    public void A_corner_whose_ray_misses_is_skipped_and_the_fan_goes_on_from_the_last_corner_that_hit()
    {
        // Point 2 lies far above the plane; the fan is (0, 1, 3) and (0, 3, 4), never a corner at (0, 0).
        Vector2[] points = [new(-1, -1), new(1, -1), new(0, 30), new(1, 1), new(-1, 1)];
        var (scene, _, _) = Fan<Maelstra_Polygon_Obstacle, PolygonCollider2D>(new Vector3(0f, 0f, -1f), points);
        using var _ = scene;
        scene.FrameWithTouches(1f / 60f);
        var t = Triangles(scene);
        Assert.Equal(2, t.Count);
        AssertNear(Uv(1, -1), t[0].P2);
        AssertNear(Uv(1, 1), t[0].P3);
        AssertNear(Uv(1, 1), t[1].P2);
        AssertNear(Uv(-1, 1), t[1].P3);
        // (0, 0) is the default value of a coordinate, and would show up here if a missed corner
        // were put into the fan instead of being left out.
        Assert.DoesNotContain(t, tri => tri.P2 == Vector2.Zero || tri.P3 == Vector2.Zero);
    }

    [Fact]
    public void The_fan_follows_the_objects_rotation_and_scale()
    {
        var (scene, obstacle, _) = Fan<Maelstra_Polygon_Obstacle, PolygonCollider2D>(new Vector3(0f, 0f, -1f), Square);
        using var _ = scene;
        obstacle.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        obstacle.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        scene.FrameWithTouches(1f / 60f);
        var t = Triangles(scene);
        // Turned a quarter about z: local (-1, -1) lands on world (2, -2) at scale 2.
        AssertNear(Uv(2, -2), t[0].P1);
        // The second corner goes the same way: local (1, -1) scales to (2, -2), and the quarter
        // turn takes (x, y) to (-y, x), which gives (2, 2).
        AssertNear(Uv(2, 2), t[0].P2);
    }

    [Fact]
    public void Without_a_collider_or_a_simulation_the_fan_stamps_nothing()
    {
        var (scene, obstacle, collider) = Fan<Maelstra_Polygon_Obstacle, PolygonCollider2D>(new Vector3(0f, 0f, -1f), Square);
        using var _ = scene;
        // The obstacle stays alive with its simulation set and only loses its collider, so the
        // next frame has to cope with the missing shape quietly.
        scene.Engine.Destroy(collider);
        Assert.Equal(0, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddTriangleObstacle"));
        Assert.Empty(scene.Test.LogSink.Errors);
        // The test never sets the mode, so this pins the default.
        Assert.Equal(states.LateUpdate, obstacle.updateMode);
    }

    /// <summary>
    /// The circle's counterpart of Fan: the caller disposes the scene, and no frame has run yet. No
    /// radius is set, so a test that cares about size sets the scale or m_radius itself.
    /// </summary>
    private static (EmitterScene Scene, Maelstra_Circle_Obstacle Circle) Circle(Vector3 position, Transform? parent = null)
    {
        var scene = new EmitterScene(PlaneScale);
        var obj = scene.Engine.CreateObject("Circle", parent);
        obj.Transform.LocalPosition = position;
        var circle = obj.AddComponent<Maelstra_Circle_Obstacle>();
        circle.m_FluidSimulator = scene.Fluid;
        scene.Device.LogPairs = true;
        return (scene, circle);
    }

    [Fact]
    public void A_circle_is_stamped_every_frame_where_the_object_is_now_with_its_world_scale_as_radius()
    {
        var (scene, circle) = Circle(new Vector3(-4f, 1f, -1f));
        using var _ = scene;
        circle.Transform.LocalScale = new Vector3(0.5f, 1.5f, 1f);
        scene.FrameWithTouches(1f / 60f);
        Assert.Equal(0, scene.Velocity.Ints["_Static"]);
        AssertNear(Uv(-4, 1), new Vector2(scene.Velocity.FloatPairs["_Position"].Item1, scene.Velocity.FloatPairs["_Position"].Item2));
        // Larger scale 1.5 world units, 32 cells across 16 units.
        Assert.Equal(1.5f * 32f / 16f, scene.Velocity.Floats["_Radius"], 4);

        circle.Transform.LocalPosition = new Vector3(3f, -2f, -1f);
        // With the scale switched off, m_radius counts instead. At 2 cells per world unit, 0.25
        // becomes 0.5 cells, although the object's scale is still 1.5.
        circle.m_useScaleAsSize = false;
        circle.m_radius = 0.25f;
        Assert.Equal(1, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddCircleObstacle"));
        AssertNear(Uv(3, -2), new Vector2(scene.Velocity.FloatPairs["_Position"].Item1, scene.Velocity.FloatPairs["_Position"].Item2));
        Assert.Equal(0.25f * 2f, scene.Velocity.Floats["_Radius"], 4);
    }

    [Fact]
    public void A_circle_under_a_parent_scaled_by_2_uses_twice_its_local_scale_and_off_the_plane_stamps_nothing()
    {
        var (scene, circle) = Circle(Vector3.Zero);
        using var _ = scene;
        var parent = scene.Engine.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        parent.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        // Scale and position are set after the parent, as both are local values that must be read
        // relative to it. The radius is then 0.75 * 2 = 1.5.
        circle.Transform.SetParent(parent.Transform);
        circle.Transform.LocalScale = new Vector3(0.75f, 0.75f, 1f);
        Assert.Equal(1.5f, circle.GetRadius());

        // The parent's scale doubles this to world y = 20, above the plane's edge at 4.5. Local z
        // = 0 keeps the circle at the parent's depth of -1, so only the height makes the ray miss.
        circle.Transform.LocalPosition = new Vector3(0f, 10f, 0f);
        Assert.Equal(0, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddCircleObstacle"));
    }

    [Fact]
    public void A_circle_obstacle_blocks_the_flow_dye_pushed_at_it_stays_out_and_piles_up_beside_it()
    {
        var (scene, circle) = Circle(new Vector3(0f, 0f, -1f));
        using var _ = scene;
        // This test reads whole grids and no pairs, so 90 frames of logging would be of no use.
        scene.Device.LogPairs = false;
        circle.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        var fluid = scene.Fluid;
        // One frame runs ahead of the jet, so the disc is already stamped when the first dye
        // arrives.
        scene.FrameWithTouches(1f / 60f);

        // A steady jet of dye and velocity from the left, aimed at the disc's centre.
        var source = Uv(-5f, 0f);
        for (var frame = 0; frame < 90; frame++)
        {
            // Velocity and dye go in before each frame, so that frame's step carries them on at
            // once. The push has no y part, which keeps the jet on the line through the disc's
            // centre.
            fluid.AddVelocity(source, new Vector2(0.03f, 0f), 3f);
            fluid.AddParticles(source, 5f, 2f);
            scene.FrameWithTouches(1f / 60f);
        }

        var dye = SimulationFixture.Read(fluid.ParticlesBuffer!);
        int w = fluid.GetParticlesWidth(), h = fluid.GetParticlesHeight();
        // Mean dye over a disc given in world units. The radius is cut down to whole cells, and
        // the centre cell always counts, so n is at least 1. Indices are not clamped: the disc
        // must lie wholly within the grid.
        float Density(float x, float y, float radius)
        {
            var c = Uv(x, y);
            float sum = 0f;
            var n = 0;
            var r = (int)(radius * w / 16f);
            int cx = (int)(c.X * w), cy = (int)(c.Y * h);
            for (var yy = cy - r; yy <= cy + r; yy++)
                for (var xx = cx - r; xx <= cx + r; xx++)
                    if ((xx - cx) * (xx - cx) + (yy - cy) * (yy - cy) <= r * r)
                    {
                        sum += dye[xx + yy * w];
                        n++;
                    }
            return sum / n;
        }

        // The obstacle's radius is 1.5. This probe stays 0.5 inside its rim, and the upstream one
        // spans x from -2.5 to -1.7, just in front of it, so neither mixes dye from both sides.
        var inside = Density(0f, 0f, 1.0f);
        var upstream = Density(-2.1f, 0f, 0.4f);
        var far = Density(0f, 3.8f, 0.4f);
        Assert.True(inside < 0.02f, $"dye inside the obstacle: {inside}");
        Assert.True(upstream > 0.2f, $"dye piled up in front of the obstacle: {upstream}");
        // Tightens the two limits above: with 0.015 inside, upstream must exceed 0.3 and not just
        // 0.2. The floor of 1e-4 keeps the comparison meaningful when no dye at all got in.
        Assert.True(upstream > 20f * MathF.Max(inside, 1e-4f), $"upstream {upstream} against inside {inside}");
        Assert.True(far < upstream, $"dye far off the jet {far} against upstream {upstream}");
    }

    [Fact]
    public void A_circle_without_a_simulation_stamps_nothing_and_reports_nothing()
    {
        var (scene, circle) = Circle(Vector3.Zero);
        using var _ = scene;
        // Circle has set the simulation, so it is taken away again before any frame. Several
        // frames run because an error could also come up after the first.
        circle.m_FluidSimulator = null;
        for (var frame = 0; frame < 3; frame++)
            Assert.Equal(0, EmitterScene.Count(scene.FrameWithTouches(1f / 60f), "AddCircleObstacle"));
        Assert.Empty(scene.Test.LogSink.Errors);
    }
}
