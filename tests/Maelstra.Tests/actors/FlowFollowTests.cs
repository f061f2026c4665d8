/*
 * Checks how a flow follower turns the velocity under it into movement of its object or rigid
 * body. Rig builds the plane, fluid and follower and runs one frame so that everything has
 * started; most tests then plant a known velocity copy with SetFlow and call UpdatePosition by
 * hand, which makes the expected step exact. The remaining ones let engine frames do the work, to
 * cover the fixed step, the body's own motion and the warnings.
 */
using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Physics;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;

namespace Maelstra.Tests.Actors;

public class FlowFollowTests
{
    /// <summary>A collider that every ray hits at one chosen texture coordinate, or misses.</summary>
    private sealed class FixedHitCollider : Collider
    {
        /// <summary>
        /// Null makes every ray miss.
        /// </summary>
        public Vector2? Coordinate { get; set; }

        public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
        {
            hit = Coordinate is { } uv ? new RaycastHit(ray.Origin, 1f, -Vector3.UnitZ, uv, this) : default;
            return Coordinate.HasValue;
        }
    }

    /// <summary>A 16 x 9 display plane with a 128 x 72 velocity grid and one follower in front of it.</summary>
    private sealed class Rig : IDisposable
    {
        public Rig(bool cacheVelocity = true, bool fixedHits = false, bool rigidbody = false)
        {
            var (plane, _, collider, fluid) = ReferenceScene.CreateDisplayPlane(Test.Engine, 64, 128);
            plane.Transform.LocalScale = new Vector3(1.6f, 1f, 0.9f);
            Fluid = fluid;
            Fluid.m_cacheVelocity = cacheVelocity;
            if (fixedHits)
            {
                // The plane's own collider has to go, or rays could still hit it and report their
                // true coordinate.
                Test.Engine.Destroy(collider);
                Hits = plane.AddComponent<FixedHitCollider>();
            }
            var obj = Test.Engine.CreateObject("Follower");
            obj.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
            if (rigidbody)
                Body = obj.AddComponent<Rigidbody2D>();
            Follower = obj.AddComponent<Maelstra_Flow_Follow>();
            Follower.m_fluid = Fluid;
            // At 1 the whole step is taken, so expected distances need no blend factor; at 0.5
            // half of it would be.
            Follower.lerpSpeed = 1f;
            Follower.useRigidbody = rigidbody;
            // Every step's work is called by hand below, after one frame has started everything.
            Follower.updateMode = (states)(-1);
            Test.Frame(1f / 60f);
            // SetFlow and the expected cells below have this grid size written in, so a different
            // one must fail here first.
            Assert.Equal((128, 72), (Fluid.GetWidth(), Fluid.GetHeight()));
        }

        public TestEngine Test { get; } = new();
        public Main_Fluid_Simulation Fluid { get; }
        public FixedHitCollider? Hits { get; }
        public Rigidbody2D? Body { get; }
        public Maelstra_Flow_Follow Follower { get; }
        public Vector3 Position => Follower.Transform.Position;

        /// <summary>The cached velocity copy as the simulation would leave it after a step.</summary>
        public void SetFlow(Func<int, int, Vector2> velocity)
        {
            var copy = new Vector2[128 * 72];
            for (var y = 0; y < 72; y++)
                for (var x = 0; x < 128; x++)
                    copy[x + y * 128] = velocity(x, y);
            // Plant the flow after running frames, not before: a simulation step writes this copy
            // itself.
            Fluid.m_currentVelocity = copy;
        }

        public void Dispose() => Test.Dispose();
    }

    /// <summary>
    /// 0.1 * 128 = 12.8 and 0.5 * 72 = 36, and the cell is found by dropping the fraction.
    /// </summary>
    [Fact]
    public void A_hit_at_0_1_0_5_on_a_128_x_72_grid_is_position_12_8_36_and_samples_cell_12_36()
    {
        using var rig = new Rig(fixedHits: true);
        rig.Hits!.Coordinate = new Vector2(0.1f, 0.5f);
        // Cell 13 carries a different, vertical flow, so rounding 12.8 up or blending the two
        // cells would show in both velocity assertions.
        rig.SetFlow((x, y) => (x, y) == (12, 36) ? new Vector2(0.01f, 0f) : (x, y) == (13, 36) ? new Vector2(0f, 0.01f) : Vector2.Zero);
        rig.Follower.UpdatePosition();
        Assert.Equal(12.8f, rig.Follower.m_PosInFluidSpace.X, 4);
        Assert.Equal(36f, rig.Follower.m_PosInFluidSpace.Y, 4);
        var dt = 1f / 60f;
        Assert.Equal(0.01f * 500f * dt, rig.Follower.m_velocityInFluidSpace.X, 5);
        Assert.Equal(0f, rig.Follower.m_velocityInFluidSpace.Y);
    }

    /// <summary>
    /// A coordinate of 1 gives position 128 or 72, one past the last index, so the lookup must stop
    /// at 127 or 71 while the reported position stays unclamped. The three cases cover each edge
    /// and the corner.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 127, 36)]
    [InlineData(0.5f, 1f, 64, 71)]
    [InlineData(1f, 1f, 127, 71)]
    public void A_hit_on_the_far_edge_samples_the_last_cell(float u, float v, int cellX, int cellY)
    {
        using var rig = new Rig(fixedHits: true);
        rig.Hits!.Coordinate = new Vector2(u, v);
        // Only the expected cell holds any flow, so reading any other one gives zero and fails.
        rig.SetFlow((x, y) => (x, y) == (cellX, cellY) ? new Vector2(0.02f, -0.01f) : Vector2.Zero);
        var before = rig.Position;
        rig.Follower.UpdatePosition();
        Assert.Equal(new Vector2(u * 128f, v * 72f), rig.Follower.m_PosInFluidSpace);
        Assert.Equal(0.02f * 500f / 60f, rig.Follower.m_velocityInFluidSpace.X, 5);
        Assert.NotEqual(before, rig.Position);
    }

    /// <summary>
    /// The chain is 0.01 * 500 = 5 cells a second, times 0.125 = 0.625 units a second, times dt
    /// squared and divided by the default weight 0.1: about 0.001736 units along x in one call.
    /// </summary>
    [Fact]
    public void In_a_uniform_flow_a_step_moves_the_object_by_the_world_velocity_times_dt_squared_over_the_weight()
    {
        using var rig = new Rig();
        rig.SetFlow((_, _) => new Vector2(0.01f, 0.005f));
        var dt = 1f / 60f;
        // 5 and 2.5 cells a second; a cell is 16 / 128 = 9 / 72 = 0.125 world units.
        var expected = new Vector3(5f * 0.125f, 2.5f * 0.125f, 0f) * dt * dt / 0.1f;

        var start = rig.Position;
        rig.Follower.UpdatePosition();
        var moved = rig.Position - start;
        Assert.Equal(expected.X, moved.X, 6);
        Assert.Equal(expected.Y, moved.Y, 6);
        Assert.Equal(0f, moved.Z);

        // Half the weight must double the step. The start is taken again because the first call
        // has already moved the object.
        rig.Follower.m_Weight = 0.05f;
        start = rig.Position;
        rig.Follower.UpdatePosition();
        Assert.Equal(2f * expected.X, (rig.Position - start).X, 6);
    }

    /// <summary>
    /// The object must not move during the call itself; otherwise it would be carried twice, once
    /// by the follower and once by the body.
    /// </summary>
    [Fact]
    public void Through_a_rigid_body_the_flow_is_added_to_the_bodys_velocity_and_the_body_moves_the_object()
    {
        using var rig = new Rig(rigidbody: true);
        var body = rig.Body!;
        body.Velocity = new Vector2(0.5f, 0f);
        rig.SetFlow((_, _) => new Vector2(0.01f, 0f));
        var start = rig.Position;
        rig.Follower.UpdatePosition();
        var dt = 1f / 60f;
        Assert.Equal(start, rig.Position);
        // The flow adds about 0.001736 to the 0.5 already there, which shows that the body's
        // velocity is added to and not replaced.
        Assert.Equal(0.5f + 5f * 0.125f * dt * dt / 0.1f, body.Velocity.X, 6);

        // The body's own fixed steps carry the object, slowed by its drag.
        body.Drag = 1f;
        // The follower's update mode keeps it idle here, so both changes come from the body alone.
        rig.Test.Frame(0.02f);
        Assert.True(rig.Position.X > start.X);
        Assert.True(body.Velocity.X < 0.5f + 5f * 0.125f * dt * dt / 0.1f);
    }

    /// <summary>
    /// x = 30 lies beyond the 16-unit-wide plane, so the ray finds no coordinate. The flow is
    /// uniform and nonzero, so only the miss can explain the standstill, and the second half shows
    /// that a miss is not remembered.
    /// </summary>
    [Fact]
    public void Off_the_plane_the_flow_moves_nothing_until_the_object_is_back_over_it()
    {
        using var rig = new Rig();
        rig.SetFlow((_, _) => new Vector2(0.01f, 0f));
        rig.Follower.Transform.LocalPosition = new Vector3(30f, 0f, -1f);
        rig.Follower.UpdatePosition();
        Assert.Equal(new Vector3(30f, 0f, -1f), rig.Position);

        rig.Follower.Transform.LocalPosition = new Vector3(1f, 0f, -1f);
        rig.Follower.UpdatePosition();
        Assert.True(rig.Position.X > 1f);
    }

    /// <summary>
    /// Here nothing is planted or called by hand: injected velocity passes through the simulation,
    /// its cached copy and the follower's own fixed step.
    /// </summary>
    [Fact]
    public void A_follower_rides_the_real_flow_in_its_fixed_step()
    {
        using var rig = new Rig();
        rig.Follower.updateMode = states.FixedUpdate;
        var start = rig.Position;
        // The push is renewed each frame at the centre, where the follower starts, and points
        // along x only, hence the loose check that y hardly changes.
        for (var frame = 0; frame < 30; frame++)
        {
            rig.Fluid.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(0.02f, 0f), 12f);
            rig.Test.Frame(1f / 60f);
        }
        Assert.True(rig.Position.X > start.X + 0.01f, $"moved from {start} to {rig.Position}");
        Assert.Equal(start.Y, rig.Position.Y, 2);
    }

    /// <summary>
    /// The rig has already run one frame, so three more would expose a warning repeated per frame.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Without_a_velocity_copy_the_follower_warns_once_before_its_first_frame(bool cacheVelocity, int warnings)
    {
        using var rig = new Rig(cacheVelocity);
        rig.Test.Frames(3);
        Assert.Equal(warnings, rig.Test.LogSink.Warnings.Count(w => w == Maelstra_Flow_Follow.CacheWarning));
        Assert.StartsWith("\"Cache Velocity\" must be set", Maelstra_Flow_Follow.CacheWarning);
    }

    /// <summary>
    /// The start is away from the origin on purpose: blending from the origin instead of from the
    /// object's own position would go unnoticed at (0, 0). Ten calls let any small drift add up.
    /// </summary>
    [Fact]
    public void At_lerp_speed_0_the_object_stays_put_however_far_it_is_from_the_origin()
    {
        using var rig = new Rig();
        rig.SetFlow((_, _) => new Vector2(0.01f, 0f));
        rig.Follower.lerpSpeed = 0f;
        rig.Follower.Transform.LocalPosition = new Vector3(5f, 3f, -1f);
        for (var i = 0; i < 10; i++)
            rig.Follower.UpdatePosition();
        Assert.Equal(new Vector3(5f, 3f, -1f), rig.Position);

        rig.Follower.lerpSpeed = 0.5f;
        rig.Follower.UpdatePosition();
        // Half of the full step of about 0.001736 is added, giving about 5.000868.
        Assert.Equal(5f + 0.5f * 5f * 0.125f / 3600f / 0.1f, rig.Position.X, 6);
    }

    /// <summary>
    /// The rig's own follower does not ask for a body, so the single warning must come from the
    /// bodiless one.
    /// </summary>
    [Fact]
    public void Asked_for_a_rigid_body_it_does_not_have_the_follower_warns_once_and_moves_the_object_itself()
    {
        using var rig = new Rig();
        var obj = rig.Test.Engine.CreateObject("Bodiless");
        obj.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        var follower = obj.AddComponent<Maelstra_Flow_Follow>();
        follower.m_fluid = rig.Fluid;
        follower.useRigidbody = true;
        follower.lerpSpeed = 1f;
        follower.updateMode = (states)(-1);
        // Lets the new follower start before the flow is planted, since this frame also steps the
        // simulation.
        rig.Test.Frame();
        rig.SetFlow((_, _) => new Vector2(0.01f, 0f));
        follower.UpdatePosition();
        Assert.True(obj.Transform.Position.X > 0f);
        Assert.Single(rig.Test.LogSink.Warnings, w => w.Contains("no Rigidbody2D"));
        Assert.Empty(rig.Test.LogSink.Errors);
    }
}
