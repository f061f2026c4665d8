/*
 * Checks the two emitters that sit at a place in the scene, one laying dye and one pushing the
 * fluid, by what they hand to the simulation's shaders. Each test builds its own EmitterScene,
 * adds emitters, runs a first frame to get everything started, and only then measures. The trace a
 * frame returns tells how often a kernel was dispatched, while the Floats and FloatPairs of the
 * dye and velocity shaders hold the values set on them. Expected values are worked out from frame
 * time, scale and plane size, so a change of units in an emitter shows up here.
 */
using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;

namespace Maelstra.Tests.Actors;

public class PlacedEmitterTests
{
    /// <summary>
    /// One frame at 60 a second; amounts scaled by frame time are compared with a multiple of this.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>In front of the plane's centre, within reach.</summary>
    private static readonly Vector3 Front = new(0f, 0f, -2f);

    /// <summary>
    /// With the scale in use, the radius is the larger of its X and Y, and Z is ignored: (3, 1, 9)
    /// gives 3, not 9. With it off, only the fixed radius counts.
    /// </summary>
    public static TheoryData<bool, Vector3, Vector3, float, float> Radii() => new()
    {
        // use scale, local scale, parent scale, fixed radius, world radius used
        { true, new Vector3(0.5f, 2f, 1f), Vector3.One, 0.1f, 2f },
        { true, new Vector3(3f, 1f, 9f), Vector3.One, 0.1f, 3f },
        { false, new Vector3(0.5f, 2f, 1f), Vector3.One, 0.3f, 0.3f },
        // The local scale counts, not the world scale the parent makes of it.
        { true, Vector3.One, new Vector3(4f, 4f, 1f), 0.1f, 1f },
    };

    [Theory]
    [MemberData(nameof(Radii))]
    public void Both_emitters_take_the_radius_from_the_local_scale_or_the_fixed_radius(bool useScale, Vector3 scale, Vector3 parentScale, float radius, float world)
    {
        // Both emitters get the same parent, scale and radius, so one row checks that they agree
        // with each other as well as with the expected number.
        using var s = new EmitterScene();
        var parent = s.Engine.CreateObject("parent");
        parent.Transform.LocalScale = parentScale;
        var dye = s.AddPlaced<Maelstra_Particles_Emitter>(Front, parent.Transform);
        var push = s.AddPlaced<Maelstra_Velocity_Emitter>(Front, parent.Transform);
        foreach (var t in new[] { dye.Transform, push.Transform })
            t.LocalScale = scale;
        (dye.m_useScaleAsSize, dye.m_radius) = (useScale, radius);
        (push.m_useScaleAsSize, push.m_radius) = (useScale, radius);
        s.Frame(Dt);

        s.Frame(Dt);

        Assert.Equal(world, dye.GetRadius(), 5);
        Assert.Equal(world, push.GetRadius(), 5);
        // The shader wants its radius in grid cells: world radius times the grid's width in cells,
        // divided by the plane's width in world units. Dye and velocity are each converted with
        // their own grid's width.
        var planeWidth = s.Renderer.WorldBounds.Size.X;
        Assert.Equal(world * s.Fluid.GetParticlesWidth() / planeWidth, s.Dye.Floats["_Radius"], 4);
        Assert.Equal(world * s.Fluid.GetWidth() / planeWidth, s.Velocity.Floats["_Radius"], 4);
    }

    /// <summary>
    /// With strength 7 and a frame of 1/60 s the amount is 7/60, about 0.1167.
    /// </summary>
    [Fact]
    public void The_dye_emitter_injects_its_strength_times_frame_time_at_its_place_on_the_plane()
    {
        using var s = new EmitterScene();
        var dye = s.AddPlaced<Maelstra_Particles_Emitter>(new Vector3(3f, -1f, -0.5f));
        dye.m_strength = 7f;
        s.Frame(Dt);

        var trace = s.Frame(Dt);

        Assert.Equal(1, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(7f * Dt, s.Dye.Floats["_Value"], 6);
        // The expected place comes from a separate ray at the same x and y but starting further
        // back, at z = -5: the emitter's own depth of -0.5 must not shift where its dye lands.
        Assert.True(s.Collider.Raycast(new Ray(new Vector3(3f, -1f, -5f), Vector3.UnitZ), out var hit, 10f));
        Assert.Equal(hit.TextureCoord.X, s.Dye.FloatPairs["_Position"].Item1, 5);
        Assert.Equal(hit.TextureCoord.Y, s.Dye.FloatPairs["_Position"].Item2, 5);
    }

    [Theory]
    [InlineData(states.Update, 0.01f, 1, 1)]
    [InlineData(states.LateUpdate, 0.01f, 1, 1)]
    // The fixed step is 0.02 s: the first frame of 0.01 s owes none, the second one.
    [InlineData(states.FixedUpdate, 0.01f, 0, 1)]
    public void The_dye_emitter_works_in_the_phase_its_update_mode_names(states mode, float dt, int first, int second)
    {
        using var s = new EmitterScene();
        var dye = s.AddPlaced<Maelstra_Particles_Emitter>(Front);
        dye.updateMode = mode;
        s.Frame(0.02f);
        // Whatever the starting frame left in the accumulator is cleared, so the fixed steps
        // counted below depend only on the two measured frames: 0.01 s is short of a step, 0.02 s
        // makes one.
        s.Test.Engine.Time.FixedAccumulator = 0f;

        Assert.Equal(first, EmitterScene.Count(s.Frame(dt), "AddParticles"));
        Assert.Equal(second, EmitterScene.Count(s.Frame(dt), "AddParticles"));
        // In the fixed phase the amount scales with the step of 0.02 s, not with the 0.01 s frame
        // that happened to run it.
        var step = mode == states.FixedUpdate ? 0.02f : dt;
        Assert.Equal(dye.m_strength * step, s.Dye.Floats["_Value"], 6);
    }

    /// <summary>
    /// Turned 90 degrees about Z, the down axis (0, -1) points to (1, 0). The push goes the other
    /// way, so speed 3 over 1/60 s gives (-0.05, 0).
    /// </summary>
    [Fact]
    public void A_velocity_emitter_turned_90_degrees_pushes_against_its_down_axis()
    {
        using var s = new EmitterScene();
        var push = s.AddPlaced<Maelstra_Velocity_Emitter>(Front);
        push.m_fluidVelocitySpeed = 3f;
        push.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        s.Frame(Dt);

        var trace = s.Frame(Dt);

        Assert.Equal(1, EmitterScene.Count(trace, "AddVelocity"));
        var (x, y) = s.Velocity.FloatPairs["_Value"];
        Assert.Equal(-3f * Dt, x, 6);
        Assert.Equal(0f, y, 6);
    }

    /// <summary>
    /// Only the direction of the movement counts: steps of 0.001 and 0.5 both give a push of 2/60,
    /// about 0.033. The flag turns its sign round.
    /// </summary>
    [Theory]
    [InlineData(0.001f, false, -1f)]
    [InlineData(0.5f, false, -1f)]
    [InlineData(0.5f, true, 1f)]
    public void A_velocity_emitter_moved_along_x_pushes_against_its_movement_whatever_the_distance(float step, bool oppose, float sign)
    {
        using var s = new EmitterScene();
        var push = s.AddPlaced<Maelstra_Velocity_Emitter>(Front);
        push.m_velocityFromMovement = true;
        push.oposeDirMove = oppose;
        push.m_fluidVelocitySpeed = 2f;
        s.Frame(Dt);

        // Standing still: nothing.
        Assert.Equal(0, EmitterScene.Count(s.Frame(Dt), "AddVelocity"));

        // The move comes after a frame at rest, so it is the whole difference the emitter sees in
        // the next frame.
        push.Transform.Position += new Vector3(step, 0f, 0f);
        Assert.Equal(1, EmitterScene.Count(s.Frame(Dt), "AddVelocity"));
        var (x, y) = s.Velocity.FloatPairs["_Value"];
        Assert.Equal(sign * 2f * Dt, x, 6);
        Assert.Equal(0f, y, 6);
    }

    public static TheoryData<string, Vector3> Misses() => new()
    {
        { "behind the plane", new Vector3(0f, 0f, 1f) },
        { "beyond reach", new Vector3(0f, 0f, -10.5f) },
        { "beside the plane", new Vector3(500f, 0f, -1f) },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void An_emitter_whose_ray_misses_the_plane_injects_nothing_and_reports_nothing(string where, Vector3 position)
    {
        using var s = new EmitterScene();
        s.AddPlaced<Maelstra_Particles_Emitter>(position);
        var push = s.AddPlaced<Maelstra_Velocity_Emitter>(position);
        s.Frame(Dt);

        var trace = s.Frame(Dt);

        // The emitter did have a push to give, so the zero counts below come from the missed ray
        // and not from an idle emitter.
        Assert.True(push.m_speed != Vector3.Zero, where);
        Assert.Equal(0, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(0, EmitterScene.Count(trace, "AddVelocity"));
        Assert.Empty(s.Test.LogSink.Entries);
    }

    /// <summary>
    /// One emitter is marked done and two lack their simulation; they share a scene, so a single
    /// stray dispatch or log entry from one of them fails the test.
    /// </summary>
    [Fact]
    public void Without_a_simulation_or_while_done_an_emitter_does_nothing()
    {
        using var s = new EmitterScene();
        var done = s.AddPlaced<Maelstra_Particles_Emitter>(Front);
        done.bdone = true;
        s.AddPlaced<Maelstra_Particles_Emitter>(Front).m_mainSimulation = null;
        s.AddPlaced<Maelstra_Velocity_Emitter>(Front).m_fluid = null;
        s.Frame(Dt);

        var trace = s.Frame(Dt);

        Assert.Equal(0, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(0, EmitterScene.Count(trace, "AddVelocity"));
        Assert.Empty(s.Test.LogSink.Entries);
    }

    [Fact]
    public void Doubling_the_velocity_grid_doubles_the_velocity_radius_in_cells()
    {
        // Each resolution gets a fresh scene and is set before the first frame. The plane and the
        // world radius stay the same, so twice the cells across means twice the radius in cells.
        float RadiusAt(int resolution)
        {
            using var s = new EmitterScene();
            s.Fluid.m_nResolution = resolution;
            s.AddPlaced<Maelstra_Velocity_Emitter>(Front);
            s.Frame(Dt);
            s.Frame(Dt);
            return s.Velocity.Floats["_Radius"];
        }

        Assert.Equal(2f * RadiusAt(32), RadiusAt(64), 4);
    }
}
