/*
 * Drives a touch emitter through a small scene and checks which dispatches and parameters its
 * touches cause. Each test builds an EmitterScene, adds the emitter and runs one frame without
 * touches before the frame under test, because the emitter needs its buffers first. Results are
 * read from the returned trace, from the parameters recorded for the dye and velocity programs,
 * and from the field data. A recorded parameter holds one value per name, so with several touches
 * it shows the last one set.
 */
using System.Numerics;
using Maelstra.Platform;

namespace Maelstra.Tests.Actors;

public class TouchEmitterTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The touch's time delta defaults to the frame's, so the two differ only in a test that passes
    /// its own.
    /// </summary>
    private static Touch At(Vector2 position, TouchPhase phase, Vector2 delta = default, float deltaTime = Dt, int finger = 0) =>
        new(finger, position, delta, deltaTime, phase);

    [Theory]
    [InlineData(TouchPhase.Began, false)]
    [InlineData(TouchPhase.Stationary, false)]
    [InlineData(TouchPhase.Ended, false)]
    [InlineData(TouchPhase.Canceled, false)]
    [InlineData(TouchPhase.Moved, true)]
    public void Every_touch_adds_dye_and_only_a_moving_one_pushes(TouchPhase phase, bool pushes)
    {
        using var s = new EmitterScene();
        var emitter = s.AddTouchEmitter();
        s.FrameWithTouches(Dt); // start: buffers exist from here on

        var trace = s.FrameWithTouches(Dt, At(EmitterScene.Centre, phase, new Vector2(12f, 0f)));

        Assert.Equal(1, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(pushes ? 1 : 0, EmitterScene.Count(trace, "AddVelocity"));
        // Dye is scaled by the frame time, whereas the push is scaled by the touch's own delta.
        Assert.Equal(emitter.m_particlesStrength * Dt, s.Dye.Floats["_Value"], 6);
        var centre = s.PlaneCoordinate(EmitterScene.Centre);
        Assert.Equal((centre.X, centre.Y), s.Dye.FloatPairs["_Position"]);
        // Counts and parameters show only what was asked for; this shows that dye reached the
        // buffer.
        Assert.True(SimulationFixture.Read(s.Fluid.ParticlesBuffer!).Max() > 0f);
    }

    [Fact]
    public void A_touch_off_the_plane_adds_nothing_while_the_others_still_do()
    {
        // A plane smaller than the view, so that a touch in the corner misses it.
        using var s = new EmitterScene(new Vector2(0.8f, 0.5f));
        s.AddTouchEmitter();
        s.FrameWithTouches(Dt);
        var corner = new Vector2(4f, 4f);
        var inside = EmitterScene.Centre + new Vector2(30f, 10f);
        // Checks the premise: if the corner ray hit the plane, the counts below would mean
        // nothing.
        Assert.False(s.Collider.Raycast(s.Camera.ScreenPointToRay(new Vector3(corner, 0f)), out _, 100f));

        // The hit sits between two misses, so a miss that ended the loop would lose finger 1 and
        // fail the counts.
        var trace = s.FrameWithTouches(Dt,
            At(corner, TouchPhase.Moved, new Vector2(5f, 5f), finger: 0),
            At(inside, TouchPhase.Moved, new Vector2(5f, 5f), finger: 1),
            At(corner, TouchPhase.Stationary, finger: 2));

        Assert.Equal(1, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(1, EmitterScene.Count(trace, "AddVelocity"));
        var uv = s.PlaneCoordinate(inside);
        Assert.Equal((uv.X, uv.Y), s.Dye.FloatPairs["_Position"]);
        Assert.Equal((uv.X, uv.Y), s.Velocity.FloatPairs["_Position"]);
    }

    [Fact]
    public void Touches_are_handled_in_index_order()
    {
        using var s = new EmitterScene();
        s.AddTouchEmitter();
        s.FrameWithTouches(Dt);
        var first = EmitterScene.Centre - new Vector2(100f, 0f);
        var last = EmitterScene.Centre + new Vector2(100f, 50f);

        var trace = s.FrameWithTouches(Dt, At(first, TouchPhase.Moved, Vector2.One), At(EmitterScene.Centre, TouchPhase.Began), At(last, TouchPhase.Moved, Vector2.One));

        // The middle touch has only begun and adds dye alone. Its single AddParticles between two
        // pairs tells touch-by-touch handling from dispatching all dye first and all pushes after.
        Assert.Equal(["AddParticles", "AddVelocity", "AddParticles", "AddParticles", "AddVelocity"],
            trace.KernelNames.Where(k => k.StartsWith("Add", StringComparison.Ordinal)));
        var uv = s.PlaneCoordinate(last);
        Assert.Equal((uv.X, uv.Y), s.Velocity.FloatPairs["_Position"]);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.1f)]
    public void A_touch_pushes_by_its_movement_times_its_own_time_delta(float touchDelta)
    {
        using var s = new EmitterScene();
        var emitter = s.AddTouchEmitter();
        s.FrameWithTouches(Dt);
        var movement = new Vector2(24f, -6f);

        // The frame time stays the same: only the touch's own time delta differs.
        s.FrameWithTouches(Dt, At(EmitterScene.Centre, TouchPhase.Moved, movement, touchDelta));

        // With a delta of 0.1 the movement (24, -6) gives (2.4, -0.6) times the strength, although
        // the frame still lasts 1/60.
        var expected = movement * emitter.m_velocityStrength * touchDelta;
        var (x, y) = s.Velocity.FloatPairs["_Value"];
        Assert.Equal(expected.X, x, 5);
        Assert.Equal(expected.Y, y, 5);
        // The push lands in the field: fluid under the finger moves right and down with it.
        var v = s.VelocityNear(s.PlaneCoordinate(EmitterScene.Centre));
        Assert.True(v.X > 0f && v.Y < 0f, $"velocity near the touch {v}");
    }

    [Fact]
    public void Radii_are_converted_to_cells_of_each_grid_with_the_plane_width()
    {
        using var s = new EmitterScene();
        var emitter = s.AddTouchEmitter();
        // The radii differ so that swapping them between the programs would fail.
        emitter.m_particlesRadius = 2f;
        emitter.m_velocityRadius = 3f;
        s.FrameWithTouches(Dt);

        s.FrameWithTouches(Dt, At(EmitterScene.Centre, TouchPhase.Moved, Vector2.One));

        var planeWidth = s.Renderer.WorldBounds.Size.X;
        // Cells are radius times grid width over plane width: a radius of 2 on a plane 10 wide
        // with 100 cells across would be 20 cells.
        Assert.Equal(2f * s.Fluid.GetParticlesWidth() / planeWidth, s.Dye.Floats["_Radius"], 4);
        Assert.Equal(3f * s.Fluid.GetWidth() / planeWidth, s.Velocity.Floats["_Radius"], 4);
        Assert.Equal(planeWidth, emitter.fWidth, 4);
    }
}
