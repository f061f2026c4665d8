/*
 * Checks what finger strokes inject into the fluid. Build makes a scene with one FluidRecord and
 * runs a frame to start it; each test then sends touches frame by frame and examines the returned
 * trace of kernels and the values last set on the velocity and dye kernels. A stroke needs an
 * earlier frame with the finger down, so tests send a Began touch first and judge the frames after
 * it.
 */
using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Actors;

public class FluidRecordTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The movement argument stays zero even for moving fingers, so the pushes expected below can
    /// only come from the change of position between frames.
    /// </summary>
    private static Touch At(int finger, Vector2 position, TouchPhase phase = TouchPhase.Moved) => new(finger, position, Vector2.Zero, Dt, phase);

    /// <summary>
    /// Callers own the scene and must dispose it; as it arrives inside a tuple, they bind it to a
    /// second variable with using.
    /// </summary>
    private static (EmitterScene Scene, FluidRecord Stroke) Build(bool fingersRecord = true)
    {
        var s = new EmitterScene();
        var stroke = s.Engine.CreateObject("Finger 1").AddComponent<FluidRecord>();
        stroke.m_fluid = s.Fluid;
        stroke.m_velocityStrength = 0.5f;
        // The preference is shared by all scenes, so it is set for every build instead of relying
        // on what an earlier test left.
        AndroidPreferences.instance.fingersRecord = fingersRecord;
        s.Frame(Dt); // start: buffers exist from here on
        return (s, stroke);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_finger_injects_dye_and_velocity_only_while_strokes_are_recorded(bool record)
    {
        var (s, _) = Build(record);
        using var _s = s;
        var a = EmitterScene.Centre;
        var b = EmitterScene.Centre + new Vector2(80f, 30f);
        s.FrameWithTouches(Dt, At(0, a, TouchPhase.Began), At(1, b, TouchPhase.Began));

        var trace = s.FrameWithTouches(Dt, At(0, a + new Vector2(9f, 0f)), At(1, b + new Vector2(0f, -4f)));

        // Each moving finger lays its stroke in one or more splats; without recording there are none.
        var dye = EmitterScene.Count(trace, "AddParticles");
        var push = EmitterScene.Count(trace, "AddVelocity");
        Assert.True(record ? dye >= 2 && push >= 2 : dye == 0 && push == 0, $"{dye} dye and {push} velocity injections");
    }

    /// <summary>
    /// The finger stays down throughout, so the preference must be read each frame and not just
    /// when a stroke begins. It does not move, which is why exactly one splat is expected once
    /// recording is back on.
    /// </summary>
    [Fact]
    public void Turning_recording_off_takes_effect_on_the_next_frame()
    {
        var (s, _) = Build();
        using var _s = s;
        s.FrameWithTouches(Dt, At(0, EmitterScene.Centre, TouchPhase.Began));
        AndroidPreferences.instance.fingersRecord = false;
        Assert.Equal(0, EmitterScene.Count(s.FrameWithTouches(Dt, At(0, EmitterScene.Centre)), "AddParticles"));
        AndroidPreferences.instance.fingersRecord = true;
        Assert.Equal(1, EmitterScene.Count(s.FrameWithTouches(Dt, At(0, EmitterScene.Centre)), "AddParticles"));
    }

    /// <summary>
    /// A still finger must lay one splat a frame, dye before velocity, and the velocity kernel
    /// still runs although its value is zero.
    /// </summary>
    [Fact]
    public void A_held_finger_adds_dye_and_a_zero_push_every_frame()
    {
        var (s, stroke) = Build();
        using var _s = s;
        s.FrameWithTouches(Dt, At(0, EmitterScene.Centre, TouchPhase.Began));
        for (var frame = 0; frame < 3; frame++)
        {
            var trace = s.FrameWithTouches(Dt, At(0, EmitterScene.Centre, TouchPhase.Stationary));
            Assert.Equal(["AddParticles", "AddVelocity"], trace.KernelNames.Where(k => k.StartsWith("Add", StringComparison.Ordinal)));
            Assert.Equal((0f, 0f), s.Velocity.FloatPairs["_Value"]);
            Assert.Equal(stroke.m_particlesStrength * Dt, s.Dye.Floats["_Value"], 6);
        }
    }

    /// <summary>
    /// Finger 3 goes down before finger 1, so neither the ids nor the host's list gives the
    /// expected order.
    /// </summary>
    [Fact]
    public void Fingers_are_handled_in_the_order_they_went_down_each_from_its_own_movement()
    {
        var (s, stroke) = Build();
        using var _s = s;
        var first = EmitterScene.Centre - new Vector2(100f, 0f);
        var second = EmitterScene.Centre + new Vector2(100f, 40f);
        s.FrameWithTouches(Dt, At(3, first, TouchPhase.Began));
        s.FrameWithTouches(Dt, At(3, first), At(1, second, TouchPhase.Began));

        // The host lists the later finger first; the library's order is the order they went down.
        s.FrameWithTouches(Dt, At(1, second + new Vector2(0f, 6f)), At(3, first + new Vector2(12f, 0f)));

        // Only the values set last remain, so they show who was handled last. Finger 1 gives a
        // push of (0, 6 * 0.5) = (0, 3); had finger 3 come last, it would be (6, 0).
        var uv = s.PlaneCoordinate(second + new Vector2(0f, 6f));
        Assert.Equal((uv.X, uv.Y), s.Velocity.FloatPairs["_Position"]);
        Assert.Equal((0f, 6f * stroke.m_velocityStrength), s.Velocity.FloatPairs["_Value"]);
    }

    /// <summary>
    /// Both frame times must give the push (5, -2.5), while the dye doubles from 3 / 60 = 0.05 to 3
    /// / 30 = 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void The_push_has_no_time_factor_while_the_dye_follows_frame_time(float dt)
    {
        var (s, stroke) = Build();
        using var _s = s;
        stroke.m_particlesStrength = 3f;
        s.FrameWithTouches(dt, At(0, EmitterScene.Centre, TouchPhase.Began));

        // Logging starts after the Began frame, so that frame's own injections stay out of the
        // sums.
        s.Velocity.LogPairs = s.Dye.LogPairs = true;
        s.FrameWithTouches(dt, At(0, EmitterScene.Centre + new Vector2(10f, -5f)));

        // The frame's push and dye, summed over the splats that lay the stroke.
        var push = s.Velocity.LoggedPairSum("_Value");
        Assert.Equal(10f * 0.5f, push.X, 4);
        Assert.Equal(-5f * 0.5f, push.Y, 4);
        Assert.Equal(3f * dt, s.Dye.LoggedSum("_Value"), 5);
        var planeWidth = s.Renderer.WorldBounds.Size.X;
        // The radius is set in world units and reaches the kernel in grid cells, hence the factor
        // of cells per unit of plane width.
        Assert.Equal(stroke.m_velocityRadius * s.Fluid.GetWidth() / planeWidth, s.Velocity.Floats["_Radius"], 4);
    }

    /// <summary>
    /// Pixel (4, 4) misses the plane in this scene. The count of exactly one shows both that the
    /// miss adds nothing and that it does not stop the finger handled after it.
    /// </summary>
    [Fact]
    public void A_finger_off_the_plane_injects_nothing_while_the_others_still_do()
    {
        var s = new EmitterScene(new Vector2(0.8f, 0.5f));
        using var _s = s;
        var stroke = s.Engine.CreateObject("Finger 1").AddComponent<FluidRecord>();
        stroke.m_fluid = s.Fluid;
        s.Frame(Dt);
        var corner = new Vector2(4f, 4f);
        s.FrameWithTouches(Dt, At(0, corner, TouchPhase.Began), At(1, EmitterScene.Centre, TouchPhase.Began));

        var trace = s.FrameWithTouches(Dt, At(0, corner), At(1, EmitterScene.Centre));

        Assert.Equal(1, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(1, EmitterScene.Count(trace, "AddVelocity"));
    }

    /// <summary>
    /// Handlers are counted against the number before, since the scene may hold others. No frame
    /// runs in between, so adding and removing must happen at once.
    /// </summary>
    [Fact]
    public void Enabling_and_disabling_adds_and_removes_its_three_handlers()
    {
        using var s = new EmitterScene();
        var before = s.Engine.Fingers.HandlerCount;
        var stroke = s.Engine.CreateObject("Finger 1").AddComponent<FluidRecord>();
        Assert.Equal(before + 3, s.Engine.Fingers.HandlerCount);
        stroke.Enabled = false;
        Assert.Equal(before, s.Engine.Fingers.HandlerCount);
    }
}
