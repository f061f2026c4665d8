using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Scene;

public class DefaultSceneTests
{
    public static TheoryData<int, int, float> ViewsAndRolls()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (800, 800), (2520, 1080), (1080, 2520) })
            foreach (var roll in new[] { 0f, 9f, -9f })
                data.Add(w, h, roll);
        return data;
    }

    [Theory]
    [MemberData(nameof(ViewsAndRolls))]
    public void The_fitted_plane_covers_the_whole_view_through_a_camera_roll_of_9_degrees(int width, int height, float roll)
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = width;
        t.Engine.Screen.Height = height;
        var scene = DefaultSceneFile.Build(t.Engine).Scene;
        scene.Camera.Transform.LocalEulerAngles = new Vector3(0f, 0f, roll);

        foreach (var corner in new[] { new Vector3(0f, 0f, 0f), new Vector3(width, 0f, 0f), new Vector3(0f, height, 0f), new Vector3(width, height, 0f) })
        {
            var ray = scene.Camera.ScreenPointToRay(corner);
            Assert.True(scene.Collider.Raycast(ray, out var hit, 100f), $"corner {corner} of {width}x{height} rolled {roll} misses the plane");
            Assert.InRange(hit.TextureCoord.X, 0f, 1f);
            Assert.InRange(hit.TextureCoord.Y, 0f, 1f);
        }
    }

    [Theory]
    [InlineData(60f, 1280, 720)]
    [InlineData(40f, 1080, 2520)]
    public void The_plane_is_scaled_with_the_wallpaper_fitting_constants(float fov, int width, int height)
    {
        using var t = new TestEngine();
        var plane = t.Engine.CreateObject("plane");

        PlaneFit.Fit(plane.Transform, fov, width, height);

        var tan = MathF.Tan(fov * 0.5f * 0.017453292f) * 1.724f;
        Assert.Equal(new Vector3(tan * width / height * 3.02f, 1f, tan * 2.96f), plane.Transform.LocalScale);
    }

    [Fact]
    public void The_default_scene_stirs_a_fine_fluid_with_vorticity_and_a_theme()
    {
        using var t = new TestEngine();
        var scene = DefaultSceneFile.Build(t.Engine).Scene;
        t.Frame();

        Assert.True(Math.Max(scene.Fluid.GetParticlesWidth(), scene.Fluid.GetParticlesHeight()) >= 512);
        Assert.True(scene.Fluid.m_vorticityScale > 0f);
        Assert.NotNull(scene.Fluid.m_colourGradient);
        Assert.Same(scene.Fluid, scene.TouchEmitter.m_fluid);
        Assert.Same(scene.Fluid, scene.MouseEmitter.m_fluid);
        Assert.Same(scene.Collider, scene.TouchEmitter.m_tempCol);
        Assert.Same(scene.Renderer, scene.MouseEmitter.m_tempRend);
        Assert.Empty(t.LogSink.Entries);
    }

    /// <summary>
    /// The untouched wallpaper is calm: over a minute no emitter of the default scene travels as far as
    /// the screen's shorter side in any ten seconds, on screens of every shape, so none crosses the
    /// screen in under ten seconds (the camera's sway counted in, as the viewer sees it).
    /// </summary>
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    public void No_emitter_crosses_the_screen_in_under_ten_seconds(int width, int height)
    {
        using var t = new TestEngine(host: new MemoryHostBridge());
        t.Engine.Screen.Width = width;
        t.Engine.Screen.Height = height;
        var scene = DefaultSceneFile.Build(t.Engine);
        // Only where the emitters go is watched here, not the fluid they stir.
        scene.Scene.Fluid.Enabled = false;
        var emitters = scene.AdditionalEmitters.Transform.Children.SelectMany(wheel => wheel.Children).ToList();
        Assert.True(emitters.Count >= 8, "the default scene has fewer sources than expected");
        // From the first frame on: before it, the group has not been spread over the view yet.
        t.Frame(1f / 60f);
        const int frames = 3600, window = 600;
        var paths = emitters.Select(_ => new float[frames + 1]).ToList();
        for (var frame = 1; frame <= frames; frame++)
        {
            var previous = emitters.Select(e => Screen(scene.Scene.Camera, e.Position)).ToList();
            t.Frame(1f / 60f);
            for (var i = 0; i < emitters.Count; i++)
                paths[i][frame] = paths[i][frame - 1] + Vector2.Distance(previous[i], Screen(scene.Scene.Camera, emitters[i].Position));
        }

        var limit = Math.Min(width, height);
        for (var i = 0; i < emitters.Count; i++)
        {
            var longest = Enumerable.Range(0, frames - window + 1).Max(f => paths[i][f + window] - paths[i][f]);
            Assert.True(longest <= limit, $"{emitters[i].SceneObject.Name} moved {longest:F0} px in ten seconds on a {width}x{height} screen");
            Assert.True(longest > 0f, $"{emitters[i].SceneObject.Name} never moves");
        }
    }

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// The shipped file and the scene built in code that it replaces, run side by side: the same screen,
    /// store and scripted clock, two fingers stroking and lifting and the pointer dragging with its button
    /// held, fed to both the same way. Their velocity and dye fields read back the same after 60 frames.
    /// </summary>
    [Fact]
    public void The_default_scene_file_gives_the_same_fields_as_the_scene_built_in_code_after_60_frames_of_the_same_input()
    {
        using var file = new SideBySide(DefaultSceneFile.Build);
        using var code = new SideBySide(ReferenceScene.Build);

        for (var frame = 0; frame < 60; frame++)
        {
            file.Frame(frame);
            code.Frame(frame);
        }

        var velocity = SimulationFixture.ReadVectors(code.Fluid.VelocityBuffer!);
        var dye = SimulationFixture.Read(code.Fluid.ParticlesBuffer!);
        Assert.True(velocity.Max(v => v.Length()) > 1e-3f, "the input moved no fluid");
        Assert.True(dye.Count(d => d > 0.05f) > 1000, "the input left hardly any dye");
        Assert.Equal(velocity, SimulationFixture.ReadVectors(file.Fluid.VelocityBuffer!));
        Assert.Equal(dye, SimulationFixture.Read(file.Fluid.ParticlesBuffer!));
        Assert.Empty(file.Test.LogSink.Errors);
    }

    private sealed class SideBySide : IDisposable
    {
        public SideBySide(Func<Engine, WallpaperSceneObjects> build)
        {
            Test = new TestEngine(host: new MemoryHostBridge());
            Test.Engine.Screen.Width = 1280;
            Test.Engine.Screen.Height = 720;
            Fluid = build(Test.Engine).Scene.Fluid;
        }

        public TestEngine Test { get; }

        public Main_Fluid_Simulation Fluid { get; }

        /// <summary>Finger 0 strokes right over frames 0-20 and lifts; finger 1 strokes up over 25-45; the pointer drags over 10-40.</summary>
        public void Frame(int frame)
        {
            var input = Test.Engine.Input;
            input.BeginFrame();
            if (Stroke(0, frame, 0, new Vector2(300f, 360f), new Vector2(14f, 2f)) is { } first)
                input.AddTouch(first);
            if (Stroke(1, frame, 25, new Vector2(900f, 150f), new Vector2(-3f, 12f)) is { } second)
                input.AddTouch(second);
            input.SetMouseButton(0, frame is >= 10 and <= 40);
            input.SetMousePosition(new Vector2(500f + 9f * frame, 600f - 6f * frame));
            Test.Frame();
        }

        private static Touch? Stroke(int id, int frame, int start, Vector2 from, Vector2 step)
        {
            var i = frame - start;
            if (i is < 0 or > 20)
                return null;
            var phase = i == 0 ? TouchPhase.Began : i == 20 ? TouchPhase.Ended : TouchPhase.Moved;
            return new Touch(id, from + step * i, i == 0 ? Vector2.Zero : step, 1f / 60f, phase);
        }

        public void Dispose() => Test.Dispose();
    }
}
