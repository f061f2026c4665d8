/*
 * Checks how the mouse emitter turns the pointer's position and two buttons into dye and velocity
 * dispatches. Each test builds its own EmitterScene, feeds it pointer frames in a set order and
 * judges the outcome by the dispatch counts, the last shader values written or the emitter's drag
 * anchor. That anchor, m_previousMousePosition, carries over from frame to frame, so adding,
 * dropping or reordering a frame changes what a later push is measured from.
 */
using System.Numerics;
using Maelstra.Actors;

namespace Maelstra.Tests.Actors;

public class MouseEmitterTests
{
    private const float Dt = 1f / 60f;

    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(true, true, 1, 1)]
    public void Button_0_adds_dye_and_button_1_pushes(bool button0, bool button1, int dye, int pushes)
    {
        using var s = new EmitterScene();
        s.AddMouseEmitter();
        s.FrameWithPointer(Dt, EmitterScene.Centre);

        // The frame before this one had both buttons up, so the buttons go down here. The pointer
        // has not moved, yet button 1 must still give one push dispatch.
        var trace = s.FrameWithPointer(Dt, EmitterScene.Centre, button0, button1);

        Assert.Equal(dye, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(pushes, EmitterScene.Count(trace, "AddVelocity"));
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void A_drag_with_button_1_pushes_along_it_and_the_other_way_with_button_0_held_too(bool button0, float sign)
    {
        using var s = new EmitterScene();
        var emitter = s.AddMouseEmitter();
        var start = EmitterScene.Centre;
        // Both components are positive, so one sign value can be checked against X and Y alike
        // further down.
        var end = start + new Vector2(20f, 8f);
        s.FrameWithPointer(Dt, start);
        s.FrameWithPointer(Dt, start, button0, button1: true); // the press sets the drag anchor
        Assert.Equal(new Vector3(start, 0f), emitter.m_previousMousePosition);

        s.FrameWithPointer(Dt, end, button0, button1: true);

        // The push is the pointer's move since the anchor, (20, 8), times strength and frame time.
        // Holding button 0 as well negates both components.
        var expected = (end - start) * emitter.m_velocityStrength * Dt * sign;
        var (x, y) = s.Velocity.FloatPairs["_Value"];
        Assert.Equal(expected.X, x, 5);
        Assert.Equal(expected.Y, y, 5);
        Assert.Equal(new Vector3(end, 0f), emitter.m_previousMousePosition);
        // The injection came after this frame's step, so the field holds it as pushed.
        var v = s.VelocityNear(s.PlaneCoordinate(end));
        Assert.True(MathF.Sign(v.X) == sign && MathF.Sign(v.Y) == sign, $"velocity near the pointer {v}");
    }

    [Fact]
    public void Always_on_measures_its_first_push_from_the_origin_and_then_step_to_step()
    {
        using var s = new EmitterScene();
        var emitter = s.AddMouseEmitter();
        emitter.m_alwaysOn = true;
        var first = new Vector2(300f, 200f);
        var second = first + new Vector2(10f, -6f);

        var trace = s.FrameWithPointer(Dt, first);

        Assert.Equal(1, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(1, EmitterScene.Count(trace, "AddVelocity"));
        // No earlier frame set the anchor, so it is still (0, 0) and the whole position (300, 200)
        // counts as the move.
        var expected = first * emitter.m_velocityStrength * Dt;
        var (x, y) = s.Velocity.FloatPairs["_Value"];
        Assert.Equal(expected.X, x, 4);
        Assert.Equal(expected.Y, y, 4);

        s.FrameWithPointer(Dt, second);

        // The first frame moved the anchor to (300, 200), which leaves only (10, -6) for this
        // push.
        expected = (second - first) * emitter.m_velocityStrength * Dt;
        (x, y) = s.Velocity.FloatPairs["_Value"];
        Assert.Equal(expected.X, x, 5);
        Assert.Equal(expected.Y, y, 5);
    }

    [Theory]
    [InlineData(states.Update, 1)]
    [InlineData(states.LateUpdate, 1)]
    [InlineData(states.FixedUpdate, 2)]
    public void The_pointer_step_runs_in_the_phase_of_its_update_mode_with_that_phase_time(states mode, int steps)
    {
        const float frame = 0.045f; // two fixed steps of 0.02 s fall into this frame
        using var s = new EmitterScene();
        var emitter = s.AddMouseEmitter(mode);
        s.Engine.Time.FixedDeltaTime = 0.02f;
        s.FrameWithPointer(0.02f, EmitterScene.Centre); // one whole fixed step: nothing left over

        var trace = s.FrameWithPointer(frame, EmitterScene.Centre, button0: true);

        Assert.Equal(steps, EmitterScene.Count(trace, "AddParticles"));
        // A frame of 0.045 s holds two fixed steps of 0.02 s, with 0.005 s left over. Each of
        // those steps injects strength times 0.02, while the other modes inject once with the full
        // 0.045.
        var stepTime = mode == states.FixedUpdate ? 0.02f : frame;
        Assert.Equal(emitter.m_particlesStrength * stepTime, s.Dye.Floats["_Value"], 6);
    }

    [Fact]
    public void The_drag_anchor_is_kept_while_button_1_is_up()
    {
        using var s = new EmitterScene();
        var emitter = s.AddMouseEmitter();
        var anchor = EmitterScene.Centre;
        s.FrameWithPointer(Dt, anchor, button1: true);
        s.FrameWithPointer(Dt, anchor + new Vector2(40f, 0f));
        s.FrameWithPointer(Dt, anchor + new Vector2(80f, 0f), button0: true);

        // Neither the frame at +40 without buttons nor the one at +80 with button 0 may move the
        // anchor from where button 1 was last down.
        Assert.Equal(new Vector3(anchor, 0f), emitter.m_previousMousePosition);
    }
}
