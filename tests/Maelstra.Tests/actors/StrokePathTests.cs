using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Actors;

/// <summary>
/// Every emitter that follows a finger or the pointer lays its dye along the path travelled between two
/// frames: a fast drag leaves an unbroken ribbon, a slow one the same single splat as before.
/// </summary>
public class StrokePathTests
{
    private const float Dt = 1f / 60f;
    private const float DyeStrength = 6f;

    public enum Source { Touch, Pointer, Finger }

    public static TheoryData<Source> Sources => [Source.Touch, Source.Pointer, Source.Finger];

    /// <summary>A drag frame by frame through <paramref name="points"/>, fed as the given source moves.</summary>
    private sealed class Drag : IDisposable
    {
        private readonly Source _source;
        private readonly bool _push;
        private Vector2? _last;

        /// <param name="push">The emitter's push gain; 0 keeps the dye where it was laid, so beads would show as gaps.</param>
        public Drag(Source source, float push = 0f)
        {
            _source = source;
            _push = push > 0f;
            Scene = new EmitterScene();
            // Small splats, so that a long move between two frames would leave gaps.
            switch (source)
            {
                case Source.Touch:
                    var touch = Scene.AddTouchEmitter();
                    (touch.m_particlesRadius, touch.m_particlesStrength, touch.m_velocityStrength, touch.m_velocityRadius) = (1.5f, DyeStrength, push, 1.5f);
                    break;
                case Source.Pointer:
                    var pointer = Scene.AddMouseEmitter();
                    (pointer.m_particlesRadius, pointer.m_particlesStrength, pointer.m_velocityStrength, pointer.m_velocityRadius) = (1.5f, DyeStrength, push, 1.5f);
                    break;
                case Source.Finger:
                    var finger = Scene.Engine.CreateObject("Finger 1").AddComponent<FluidRecord>();
                    finger.m_fluid = Scene.Fluid;
                    (finger.m_particlesRadius, finger.m_particlesStrength, finger.m_velocityStrength, finger.m_velocityRadius) = (1.5f, DyeStrength, push, 1.5f);
                    AndroidPreferences.instance.fingersRecord = true;
                    break;
            }
            Scene.Frame(Dt); // start: buffers exist from here on
        }

        public EmitterScene Scene { get; }

        /// <summary>One frame with the drag at <paramref name="point"/>; how many dye splats it made.</summary>
        public int To(Vector2 point) => EmitterScene.Count(Frame(point), "AddParticles");

        /// <summary>One frame with the drag at <paramref name="point"/>; the pointer drags with button 1 when it pushes, else with button 0.</summary>
        public DispatchTrace Frame(Vector2 point)
        {
            var trace = _source == Source.Pointer
                ? Scene.FrameWithPointer(Dt, point, button0: !_push, button1: _push)
                : Scene.FrameWithTouches(Dt, _last is { } last
                    ? new Touch(0, point, point - last, Dt, TouchPhase.Moved)
                    : new Touch(0, point, Vector2.Zero, Dt, TouchPhase.Began));
            _last = point;
            return trace;
        }

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_fast_drag_leaves_dye_all_along_its_path(Source source)
    {
        using var drag = new Drag(source);
        var s = drag.Scene;
        var start = EmitterScene.Centre - new Vector2(200f, 0f);
        const float perFrame = 100f; // a few dye cells a frame, more than a splat's radius
        drag.To(start);
        s.Dye.LogPairs = true;
        s.Dye.FloatLog.Clear();
        for (var frame = 1; frame <= 4; frame++)
        {
            var before = s.Dye.FloatLog.Count;
            Assert.True(drag.To(start + new Vector2(perFrame * frame, 0f)) > 1, "a long move is laid in several splats");
            // The frame's dye is shared among them, not added once per splat.
            var laid = s.Dye.FloatLog.Skip(before).Where(f => f.Name == "_Value").Sum(f => f.Value);
            Assert.Equal(DyeStrength * Dt, laid, 5);
        }

        // Walk the dye grid cell by cell along the path: no cell on it is left dark between splats.
        var dye = SimulationFixture.Read(s.Fluid.ParticlesBuffer!);
        int w = s.Fluid.GetParticlesWidth(), h = s.Fluid.GetParticlesHeight();
        var from = s.PlaneCoordinate(start) * new Vector2(w, h);
        var to = s.PlaneCoordinate(start + new Vector2(perFrame * 4, 0f)) * new Vector2(w, h);
        var along = new List<float>();
        for (var t = 0f; t <= 1f; t += 0.25f / Vector2.Distance(from, to))
        {
            var c = Vector2.Lerp(from, to, t);
            along.Add(dye[(int)c.X + (int)c.Y * w]);
        }
        // The press's own splat holds the whole of its frame's dye; the ribbon is measured against its median.
        var ribbon = along.Order().ToList();
        var median = ribbon[ribbon.Count / 2];
        Assert.True(median > 0f, "the drag left dye");
        Assert.True(ribbon[0] > 0.5f * median, $"darkest cell on the path {ribbon[0]} against a median of {median}: {string.Join(" ", along.Select(a => a.ToString("0.000")))}");
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_slow_drag_adds_one_splat_of_the_whole_amount_where_it_is(Source source)
    {
        using var drag = new Drag(source);
        var s = drag.Scene;
        var start = EmitterScene.Centre;
        drag.To(start);
        for (var frame = 1; frame <= 3; frame++)
        {
            var point = start + new Vector2(frame, 0.5f * frame);
            Assert.Equal(1, drag.To(point));
            Assert.Equal(DyeStrength * Dt, s.Dye.Floats["_Value"]);
            var uv = s.PlaneCoordinate(point);
            Assert.Equal((uv.X, uv.Y), s.Dye.FloatPairs["_Position"]);
        }
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_fast_drag_shares_its_push_along_its_path(Source source)
    {
        const float gain = 0.5f;
        using var drag = new Drag(source, gain);
        var s = drag.Scene;
        var start = EmitterScene.Centre - new Vector2(200f, 0f);
        var move = new Vector2(100f, -20f);
        drag.Frame(start);
        s.Velocity.LogPairs = true;
        for (var frame = 1; frame <= 3; frame++)
        {
            s.Velocity.PairLog.Clear();
            var trace = drag.Frame(start + move * frame);
            Assert.True(EmitterScene.Count(trace, "AddVelocity") > 1, "a long move pushes in several splats");
            // The frame's push as the emitter gives it, shared among the splats: the finger-stroke emitter's has no time factor.
            var expected = move * gain * (source == Source.Finger ? 1f : Dt);
            var pushed = s.Velocity.LoggedPairSum("_Value");
            Assert.Equal(expected.X, pushed.X, 4);
            Assert.Equal(expected.Y, pushed.Y, 4);
        }
    }

    [Theory]
    // Radius 4 cells: steps of at most 2 cells.
    [InlineData(0f, 0f, 1)]
    [InlineData(1.9f, 0f, 1)]
    [InlineData(2.1f, 0f, 2)]
    [InlineData(6f, 8f, 5)]
    [InlineData(-20f, 0f, 10)]
    [InlineData(10000f, 0f, StrokePath.MaxSteps)]
    public void A_path_is_cut_into_steps_of_at_most_half_a_radius(float dx, float dy, int steps)
    {
        // A 100 x 50 grid: fluid-space units are 100 cells across and 50 up.
        var from = new Vector2(0.5f, 0.5f);
        var to = from + new Vector2(dx / 100f, dy / 50f);
        Assert.Equal(steps, StrokePath.Steps(from, to, 100, 50, 4f));
        Assert.Equal(to, StrokePath.At(from, to, steps - 1, steps));
    }
}
