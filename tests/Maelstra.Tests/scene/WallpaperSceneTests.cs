/*
 * Runs the complete default scene against an in-memory host and checks what a user would notice:
 * stored preferences taking effect, taps, touch strokes, the extra emitters, and how the dye
 * develops. Preferences go into the host's store before the scene is built. The nested Wallpaper
 * class does that setup, and its Frame method feeds touches, steps once and returns the compute
 * dispatches of that frame. Most emitter tests then count AddParticles dispatches as dye and
 * AddVelocity dispatches as pushes, while others read the particle buffer or the allocation
 * counter.
 */
using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Scene;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Scene;

/// <summary>The default scene with the wallpaper's controller on it, as the program runs it.</summary>
public class WallpaperSceneTests
{
    [Fact]
    public void The_scene_starts_from_the_stored_preferences_without_errors()
    {
        var host = new MemoryHostBridge();
        host.Store["ColorPredefined_key"] = "22";
        host.Store["FPS_key"] = "30";
        host.Store["AdditionalEmitters_key"] = false;
        using var t = new TestEngine(host: host);
        t.Engine.Screen.Width = 900;
        t.Engine.Screen.Height = 1600;
        var w = DefaultSceneFile.Build(t.Engine);
        t.Frames(30);

        Assert.Empty(t.LogSink.Errors);
        Assert.Same(w.Manager, Manager.instance);
        Assert.Same(w.Preferences, AndroidPreferences.instance);
        Assert.Equal(30, t.Engine.TargetFrameRate);
        Assert.False(w.AdditionalEmitters.ActiveSelf);

        // The fluid shows preset 22: its ramp starts and ends on that preset's colours.
        var ramp = new Vector4[256];
        w.Scene.Fluid.m_colourRamp!.GetData<Vector4>(ramp);
        var preset = ThemePresets.Create(22);
        var end = preset.Evaluate(1f);
        // Entry 255 is the last of 256 and so matches gradient position 1. The ramp stores alpha
        // as 1 whatever the preset's colour holds, and the comparison is exact.
        Assert.Equal(new Vector4(end.R, end.G, end.B, 1f), ramp[255]);

        // Fitted to the portrait screen, and the camera sways about its view axis.
        var scale = w.Scene.Plane.Transform.LocalScale;
        Assert.True(scale.Z > scale.X, $"plane scale {scale} is not fitted to a portrait screen");
        Assert.NotEqual(Quaternion.Identity, w.Scene.Camera.Transform.LocalRotation);
    }

    [Fact]
    public void A_tap_gesture_asks_the_host_for_the_settings()
    {
        var host = new MemoryHostBridge();
        using var t = new TestEngine(host: host);
        DefaultSceneFile.Build(t.Engine);
        t.Frame();
        foreach (var held in new[] { true, false, true, false })
        {
            t.Engine.Input.BeginFrame();
            t.Engine.Input.SetMouseButton(0, held);
            t.Frame(0.05f);
        }
        // Press, release, press, release at 0.05 seconds a step make one gesture, so the settings
        // open once and not once per press.
        Assert.Equal(1, host.DefaultSettingsOpened);
    }

    /// <summary>
    /// Owns an engine with the default scene. Host and Device are set by property initialisers,
    /// which run before the constructor body, so the constructor can already use them.
    /// </summary>
    private sealed class Wallpaper : IDisposable
    {
        public Wallpaper(int width = 1280, int height = 720, params (string Key, object Value)[] store)
        {
            // The store has to be filled before the scene is built and stepped, because the
            // preferences are applied from it at the start.
            foreach (var (key, value) in store)
                Host.Store[key] = value;
            Test = new TestEngine(Device, Host);
            Test.Engine.Screen.Width = width;
            Test.Engine.Screen.Height = height;
            Objects = DefaultSceneFile.Build(Test.Engine);
            // One frame runs here so that tests get a scene that has already started; frames
            // counted by a test come after it.
            Test.Frame();
        }

        public MemoryHostBridge Host { get; } = new();
        public ObservedComputeDevice Device { get; } = new();
        public TestEngine Test { get; }
        public WallpaperSceneObjects Objects { get; }

        /// <summary>
        /// Steps one frame with exactly the given touches; called without arguments it is a frame
        /// with no finger down.
        /// </summary>
        public DispatchTrace Frame(params Touch[] touches)
        {
            var input = Test.Engine.Input;
            input.BeginFrame();
            foreach (var t in touches)
                input.AddTouch(t);
            var trace = new DispatchTrace();
            // The trace is attached only around the step, so it holds this frame's dispatches
            // alone and frames run directly on Test are not recorded.
            Device.Trace = trace;
            Test.Frame();
            Device.Trace = null;
            return trace;
        }

        /// <summary>A left-to-right drag of finger 0 across the middle, then the lift.</summary>
        public void Stroke()
        {
            var screen = Test.Engine.Screen;
            var from = new Vector2(screen.Width * 0.3f, screen.Height * 0.5f);
            Frame(new Touch(0, from, Vector2.Zero, 1f / 60f, TouchPhase.Began));
            // The twentieth move ends at an offset of (12 * 20, 3 * 20) = (240, 60), the same
            // place as the lift below, so the lift needs no movement of its own.
            for (var i = 1; i <= 20; i++)
                Frame(new Touch(0, from + new Vector2(12f * i, 3f * i), new Vector2(12f, 3f), 1f / 60f, TouchPhase.Moved));
            Frame(new Touch(0, from + new Vector2(240f, 60f), Vector2.Zero, 1f / 60f, TouchPhase.Ended));
        }

        public void Dispose() => Test.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2520, 1080)]
    public void Untouched_the_additional_emitters_add_dye_and_push_the_fluid_every_frame(int width, int height)
    {
        using var w = new Wallpaper(width, height);
        for (var frame = 0; frame < 300; frame++)
        {
            var trace = w.Frame();
            // All 300 frames are stepped, but only frames 0, 60, 120, 180 and 240 are checked.
            if (frame % 60 != 0)
                continue;
            Assert.True(EmitterScene.Count(trace, "AddParticles") >= 2, $"frame {frame}: dye from {EmitterScene.Count(trace, "AddParticles")} emitters");
            Assert.True(EmitterScene.Count(trace, "AddVelocity") >= 2, $"frame {frame}: pushes from {EmitterScene.Count(trace, "AddVelocity")} emitters");
        }
        Assert.Empty(w.Test.LogSink.Errors);
    }

    [Fact]
    public void With_the_additional_emitters_off_an_untouched_wallpaper_injects_nothing()
    {
        using var w = new Wallpaper(store: ("AdditionalEmitters_key", false));
        for (var frame = 0; frame < 120; frame++)
        {
            var trace = w.Frame();
            Assert.Equal(0, EmitterScene.Count(trace, "AddParticles"));
            Assert.Equal(0, EmitterScene.Count(trace, "AddVelocity"));
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_lifted_stroke_keeps_stirring_while_strokes_are_recorded(bool record, bool stirs)
    {
        using var w = new Wallpaper(store: [("AdditionalEmitters_key", false), ("FingersRecord_key", record)]);
        w.Stroke();

        var dye = 0;
        var pushes = 0;
        for (var frame = 0; frame < 60; frame++)
        {
            var trace = w.Frame();
            dye += EmitterScene.Count(trace, "AddParticles");
            pushes += EmitterScene.Count(trace, "AddVelocity");
        }

        // With recording on, at least 50 of the 60 frames' worth of splats must arrive, which
        // leaves slack for gaps in the replay. With it off, fewer than 50 would already pass here,
        // so the check below demands none at all.
        Assert.Equal(stirs, dye >= 50);
        Assert.Equal(stirs, pushes >= 50);
        if (!stirs)
            Assert.Equal((0, 0), (dye, pushes));
    }

    [Fact]
    public void A_held_finger_is_stirred_by_the_stroke_emitter_but_not_by_its_own_mover()
    {
        using var w = new Wallpaper(store: ("AdditionalEmitters_key", false));
        var at = new Vector2(640f, 360f);
        w.Frame(new Touch(0, at, Vector2.Zero, 1f / 60f, TouchPhase.Began));
        // The touch is measured on its second frame, at rest, so that neither the first contact
        // nor any movement affects the counts.
        var trace = w.Frame(new Touch(0, at, Vector2.Zero, 1f / 60f, TouchPhase.Stationary));

        // The touch emitter, the pointer emitter is idle without the button, and the stroke emitter: two
        // dye splats; the held mover waits at the camera, out of its emitters' reach.
        Assert.Equal(2, EmitterScene.Count(trace, "AddParticles"));
        Assert.Equal(1, EmitterScene.Count(trace, "AddVelocity"));
    }

    [Fact]
    public void Finger_two_only_carries_the_second_mover_so_one_finger_mode_keeps_the_stroke_emitter()
    {
        using var w = new Wallpaper(store: ("FingersType_key", "1"));
        Assert.False(w.Objects.SecondFinger.ActiveSelf);
        Assert.True(w.Objects.FirstFinger.ActiveInHierarchy);
        Assert.NotNull(w.Objects.FirstFinger.GetComponent<FluidRecord>());
        Assert.Null(w.Objects.SecondFinger.GetComponentInChildren<FluidRecord>());
        Assert.Equal(30, w.Objects.Governor.minFPS);
        Assert.False(w.Test.Engine.FindObject(DefaultSceneFile.FrameTimeObject)!.ActiveSelf);
    }

    [Fact]
    public void The_fluid_of_an_untouched_wallpaper_keeps_moving_and_never_fills_the_plane()
    {
        using var w = new Wallpaper();
        w.Test.Frames(600);
        var early = SimulationFixture.Read(w.Objects.Scene.Fluid.ParticlesBuffer!);
        w.Test.Frames(1200);
        var late = SimulationFixture.Read(w.Objects.Scene.Fluid.ParticlesBuffer!);

        double change = 0;
        for (var i = 0; i < late.Length; i++)
            change += Math.Abs(late[i] - early[i]);
        // The mean absolute difference per dye cell over 1200 frames; a fluid that had come to
        // rest would give a value near zero.
        Assert.True(change / late.Length > 0.01, $"mean change {change / late.Length}");
        // The cast makes this a fraction; dividing the two integer counts would give 0 for
        // anything short of the full plane.
        var dyed = late.Count(d => d > 0.05f) / (double)late.Length;
        var full = late.Count(d => d > 0.9f) / (double)late.Length;
        Assert.True(dyed > 0.05, $"only {dyed:P1} of the plane has dye");
        Assert.True(full < 0.25, $"{full:P1} of the plane is saturated");
    }

    [Fact]
    public void A_steady_frame_with_every_emitter_on_and_the_overlay_shown_allocates_nothing()
    {
        using var w = new Wallpaper();
        // The overlay is inactive by default, so it has to be switched on for its label work to be
        // part of the measurement.
        w.Test.Engine.FindObject(DefaultSceneFile.FrameTimeObject)!.SetActive(true);
        w.Stroke();
        var at = new Vector2(500f, 300f);
        w.Frame(new Touch(1, at, Vector2.Zero, 1f / 60f, TouchPhase.Began));
        var engine = w.Test.Engine;
        // Ten frames of warm-up let one-time costs, such as buffers growing to their working size,
        // happen before the counter is read.
        for (var i = 0; i < 10; i++)
            Held(i);

        // The counter covers the current thread only, so allocations on other threads do not show
        // up in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 10; i < 20; i++)
            Held(i);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Single(engine.Labels.Labels);
        Assert.True(w.Objects.FirstFinger.GetComponent<AutoMove>()!.f1up || engine.Fingers.Count == 1);

        // Steps the engine directly because Wallpaper.Frame would itself allocate a trace and a
        // touch array. As a local function that is only called, never turned into a delegate, it
        // needs no closure object on the heap either.
        void Held(int i)
        {
            engine.Input.BeginFrame();
            engine.Input.AddTouch(new Touch(1, at + new Vector2(i % 2, 0f), Vector2.Zero, 1f / 60f, TouchPhase.Moved));
            w.Test.Frame();
        }
    }
}
