/*
 * Checks how a camera turns pixels into world points and rays, and how the engine picks its main
 * camera. The tests set the screen size where pixels matter, place a camera through MakeCamera,
 * then compare the conversions with values worked out by hand from the field of view, the aspect
 * ratio or the orthographic size. Pixels count from the bottom left, and a pixel's Z is the depth
 * along the view. An unrotated camera looks along +Z with +Y up.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;

namespace Maelstra.Tests.Platform;

public class CameraTests
{
    /// <summary>
    /// Euler angles and field of view are in degrees. The order of calls matters where several
    /// cameras share an engine, since the main camera is chosen by that order.
    /// </summary>
    private static Camera MakeCamera(TestEngine t, Vector3 position, Vector3 euler, float fov = 60f)
    {
        var obj = t.Engine.CreateObject("Camera");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalEulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = fov;
        return camera;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 9f)]
    [InlineData(20f, -35f, 5f)]
    public void Screen_points_and_world_points_round_trip(float ex, float ey, float ez)
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 800;
        t.Engine.Screen.Height = 450;
        var camera = MakeCamera(t, new Vector3(1f, -2f, -7f), new Vector3(ex, ey, ez), 50f);

        // Two opposite corners and an inner point, at different depths, so an error in offset,
        // scale or depth cannot cancel out.
        foreach (var pixel in new[] { new Vector3(0f, 0f, 3f), new Vector3(800f, 450f, 12f), new Vector3(123f, 321f, 40f) })
        {
            var world = camera.ScreenToWorldPoint(pixel);
            var back = camera.WorldToScreenPoint(world);
            Assert.Equal(pixel.X, back.X, 2);
            Assert.Equal(pixel.Y, back.Y, 2);
            Assert.Equal(pixel.Z, back.Z, 3);

            // The pick ray through the pixel passes through that world point.
            var ray = camera.ScreenPointToRay(pixel);
            // The dot product is a distance along the ray only because the direction has unit
            // length; a direction of another length would make GetPoint miss the point.
            var along = Vector3.Dot(world - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        }
    }

    [Fact]
    public void The_view_spans_the_field_of_view_vertically_and_the_aspect_horizontally()
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 1600;
        t.Engine.Screen.Height = 900;
        var camera = MakeCamera(t, Vector3.Zero, Vector3.Zero, 40f);

        var top = camera.ScreenPointToRay(new Vector3(800f, 900f, 0f)).Direction;
        var right = camera.ScreenPointToRay(new Vector3(1600f, 450f, 0f)).Direction;
        var centre = camera.ScreenPointToRay(new Vector3(800f, 450f, 0f));

        // Half of the 40 degree field lies above the centre. Both checks compare components of one
        // direction, so its length does not matter.
        Assert.Equal(20f, MathF.Atan2(top.Y, top.Z) * 180f / MathF.PI, 3);
        Assert.Equal(MathF.Tan(20f * MathF.PI / 180f) * 16f / 9f, right.X / right.Z, 4);
        Assert.Equal(Vector3.UnitZ, centre.Direction);
        Assert.Equal(camera.NearClipPlane, centre.Origin.Z, 5); // rays start on the near plane
    }

    [Fact]
    public void A_roll_about_the_view_axis_turns_the_screen_with_it()
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 400;
        t.Engine.Screen.Height = 400;
        var camera = MakeCamera(t, Vector3.Zero, new Vector3(0f, 0f, 90f));

        // Rolled a quarter turn, the screen's right edge looks where its top did.
        var d = camera.ScreenPointToRay(new Vector3(400f, 200f, 0f)).Direction;
        // With the default 60 degree field the edge is 30 degrees off the axis, so Y should be sin
        // 30 = 0.5, and 0.4 leaves room.
        Assert.True(d.Y > 0.4f && MathF.Abs(d.X) < 1e-4f, $"direction {d}");
    }

    [Fact]
    public void The_main_camera_is_the_first_enabled_one_on_an_active_object()
    {
        using var t = new TestEngine();
        var off = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        var hidden = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        var main = MakeCamera(t, Vector3.Zero, Vector3.Zero);
        off.Enabled = false;
        hidden.SceneObject.SetActive(false);

        Assert.Same(main, Camera.MainOf(t.Engine));
        Assert.Same(main, Camera.Main);
        // The only enabled camera left sits on an inactive object, so there is no main camera.
        main.Enabled = false;
        Assert.Null(Camera.MainOf(t.Engine));
        off.Enabled = true;
        Assert.Same(off, Camera.Main);
    }

    [Fact]
    public void An_orthographic_camera_casts_parallel_rays_over_a_view_twice_its_size_tall()
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 800;
        t.Engine.Screen.Height = 400;
        var camera = MakeCamera(t, new Vector3(1f, 2f, -10f), Vector3.Zero);
        camera.Orthographic = true;
        camera.OrthographicSize = 3f;

        var corner = camera.ScreenPointToRay(new Vector3(800f, 400f, 0f));
        Assert.Equal(Vector3.UnitZ, corner.Direction);
        // Half height 3, half width 3 x 2 (the aspect), from the camera's position.
        Assert.Equal(1f + 6f, corner.Origin.X, 4);
        Assert.Equal(2f + 3f, corner.Origin.Y, 4);

        // Pixel 200 of 800 is halfway from the centre to the left edge, -0.5 x 6 = -3; pixel 100
        // of 400 gives -0.5 x 3 = -1.5; depth 5 from z = -10 gives -5.
        var world = camera.ScreenToWorldPoint(new Vector3(200f, 100f, 5f));
        Assert.Equal(new Vector3(1f - 3f, 2f - 1.5f, -5f), world);
        var back = camera.WorldToScreenPoint(world);
        Assert.Equal(200f, back.X, 3);
        Assert.Equal(100f, back.Y, 3);
        Assert.Equal(5f, back.Z, 4);
    }
}
