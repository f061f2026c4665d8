using System.Numerics;
using Maelstra.Scene;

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
        var scene = DefaultScene.Build(t.Engine);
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

        DefaultScene.FitPlane(plane.Transform, fov, width, height);

        var tan = MathF.Tan(fov * 0.5f * 0.017453292f) * 1.724f;
        Assert.Equal(new Vector3(tan * width / height * 3.02f, 1f, tan * 2.96f), plane.Transform.LocalScale);
    }

    [Fact]
    public void The_default_scene_stirs_a_fine_fluid_with_vorticity_and_a_theme()
    {
        using var t = new TestEngine();
        var scene = DefaultScene.Build(t.Engine);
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
}
