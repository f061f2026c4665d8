/*
 * Checks the small scene components by stepping an engine with a chosen frame time and comparing
 * transforms with values worked out by hand. Each test creates its own TestEngine, adds the
 * component, sets its public fields before the first frame, runs frames and then reads the result;
 * ScaleP is the exception, called directly without a frame. Screen size, keys and pointer position
 * are set on the engine, so a test must set them before the frame that should see them. The colour
 * test goes through SimulationFixture because it needs a fluid.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Sim;

namespace Maelstra.Tests.Scene;

public class SceneUtilityTests
{
    [Fact]
    public void ScaleP_fits_the_plane_with_a_60_degree_view_on_a_1080_x_1920_screen()
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 1080;
        t.Engine.Screen.Height = 1920;
        ReferenceScene.CreateCamera(t.Engine);
        var plane = t.Engine.CreateObject("Plane");
        var scaler = t.Engine.CreateObject("Scaler").AddComponent<ScalePlane>();
        scaler.plane = plane;
        scaler.ScaleP();
        Assert.Equal(1.6909f, plane.Transform.LocalScale.X, 3);
        Assert.Equal(1f, plane.Transform.LocalScale.Y);
        Assert.Equal(2.9462f, plane.Transform.LocalScale.Z, 3);
    }

    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void RotateXYZ_turns_by_its_angles_every_frame_whatever_the_frame_time(int fps)
    {
        using var t = new TestEngine();
        var rotate = t.Engine.CreateObject("Spinner").AddComponent<RotateXYZ>();
        rotate.rotY = 1f;
        // The turn is one degree per frame, not per second: 30 frames at 60 fps give 30 degrees
        // and 15 frames at 30 fps give 15, hence the expected fps / 2.
        t.Frames(fps / 2, 1f / fps); // half a second
        Assert.Equal(fps / 2f, rotate.Transform.LocalEulerAngles.Y, 2);
        // rotateV holds the angles of a single frame, so it stays at 1 however many frames have
        // run.
        Assert.Equal(new Vector3(0f, 1f, 0f), rotate.rotateV);
    }

    [Fact]
    public void RotateXYZ_turns_about_the_objects_own_axes()
    {
        using var t = new TestEngine();
        var rotate = t.Engine.CreateObject("Spinner").AddComponent<RotateXYZ>();
        rotate.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        rotate.rotX = 90f;
        t.Frame();
        // Turned to face +x, then tipped about its own x (now world -z): its forward points down.
        var forward = rotate.Transform.Forward;
        Assert.Equal(-1f, forward.Y, 4);
    }

    /// <summary>
    /// Hands the engine over to the caller, which must dispose it; that is why the ship tests bind
    /// it to a using variable.
    /// </summary>
    private static (TestEngine Test, ShipPlayerController Ship) Ship()
    {
        var t = new TestEngine();
        var area = t.Engine.CreateObject("Area");
        // Tipping the area by 90 degrees about x turns its z extent into world y, so the ship's
        // x-y field runs from -5 to 5 on both axes.
        area.Transform.LocalEulerAngles = new Vector3(-90f, 0f, 0f);
        var renderer = area.AddComponent<MeshRenderer>(); // 10 x 10 world units around the origin
        var ship = t.Engine.CreateObject("Ship").AddComponent<ShipPlayerController>();
        ship.m_moveArea = renderer;
        return (t, ship);
    }

    [Fact]
    public void The_ship_leaving_past_max_x_reappears_at_min_x_with_the_same_y()
    {
        var (t, ship) = Ship();
        using var _ = t;
        ship.m_speed = 6f;
        ship.Transform.LocalPosition = new Vector3(4.95f, 1.25f, 0f);
        // 4.95 + 6 * 0.1 = 5.55 is past the edge at 5. The ship lands exactly on -5; the overshoot
        // of 0.55 is not carried over.
        t.Frame(0.1f);
        Assert.Equal(new Vector3(-5f, 1.25f, 0f), ship.Transform.Position);
    }

    [Fact]
    public void The_ship_turns_while_an_arrow_is_held_and_flies_along_its_turned_x_axis()
    {
        var (t, ship) = Ship();
        using var _ = t;
        ship.m_speed = 1f;
        ship.m_rotationSpeed = 900f;
        t.Engine.Input.SetKey(Key.LeftArrow, true);
        t.Frame(0.1f); // 90 degrees to the left, then a tenth of a unit along the new x, which is world +y
        Assert.Equal(0f, ship.Transform.Position.X, 4);
        Assert.Equal(0.1f, ship.Transform.Position.Y, 4);
        t.Engine.Input.SetKey(Key.LeftArrow, false);
        t.Engine.Input.SetKey(Key.RightArrow, true);
        // The right turn of 900 * 0.1 = 90 degrees undoes the left one, so this frame's 0.1 units
        // go along world +x again. The left key has to be released first, or both turns would
        // apply.
        t.Frame(0.1f);
        Assert.Equal(0.1f, ship.Transform.Position.X, 4);
    }

    [Fact]
    public void Dissappear_holds_still_for_3_seconds_then_eases_z_toward_0_4()
    {
        using var t = new TestEngine();
        var d = t.Engine.CreateObject("Fading").AddComponent<dissappear>();
        d.Transform.LocalPosition = new Vector3(1f, 2f, -3f);
        // 179 frames are about 2.98 seconds, just short of the wait; the three frames below bring
        // it to about 3.03, which leaves room for rounding in the summed time.
        t.Frames(179, 1f / 60f);
        Assert.False(d.start);
        Assert.Equal(new Vector3(1f, 2f, -3f), d.Transform.Position);
        t.Frames(3, 1f / 60f);
        Assert.True(d.start);
        t.Frames(600, 1f / 60f);
        // Easing only approaches its target, so z is compared to two decimals, while x and y must
        // be exactly what they were.
        Assert.Equal(0.4f, d.Transform.Position.Z, 2);
        Assert.Equal(1f, d.Transform.Position.X);
        Assert.Equal(2f, d.Transform.Position.Y);
    }

    [Fact]
    public void ColorTest_hands_the_fluid_its_eight_colours_at_fixed_times_without_raising_the_refresh()
    {
        using var fixture = new SimulationFixture();
        var test = fixture.Test.Engine.CreateObject("Colours").AddComponent<ColorTest>();
        test.fluid = fixture.Sim;
        test.c1 = new Color(1f, 0f, 0f);
        test.c8 = new Color(0f, 0f, 1f);
        fixture.Frame();
        var gradient = fixture.Sim.m_colourGradient!;
        // The fluid holds the component's own gradient object, so the later updateColors call can
        // be observed through this same reference.
        Assert.Same(test.grad, gradient);
        Assert.Equal([0f, 0.14f, 0.3f, 0.429f, 0.55f, 0.8f, 0.9f, 1f], gradient.ColorKeys.Select(k => k.Time));
        Assert.Equal(new Color(1f, 0f, 0f), gradient.ColorKeys[0].Color);
        Assert.False(fixture.Sim.m_updateGradient);

        test.colors = Enumerable.Range(0, 8).Select(i => new Color(i / 7f, 0f, 0f)).ToArray();
        test.updateColors();
        // These times follow t * (1 - 0.15 * t) with t = i / 7: for i = 1, 0.14286 * 0.97857 =
        // 0.1398, and the last key ends at 0.85 instead of 1.
        float[] expected = [0f, 0.1398f, 0.2735f, 0.4010f, 0.5224f, 0.6378f, 0.7469f, 0.85f];
        for (var i = 0; i < 8; i++)
            Assert.Equal(expected[i], gradient.ColorKeys[i].Time, 3);
    }

    [Fact]
    public void A_billboard_looks_along_the_cameras_view_or_at_the_camera()
    {
        using var t = new TestEngine();
        var camera = ReferenceScene.CreateCamera(t.Engine);
        camera.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var sprite = t.Engine.CreateObject("Sprite").AddComponent<BillboardSprite>();
        sprite.Transform.LocalPosition = new Vector3(4f, 0f, 0f);
        t.Frame();
        Assert.True(Vector3.Distance(camera.Transform.Forward, sprite.Transform.Forward) < 1e-4f);

        sprite.alignNotLook = false;
        t.Frame();
        var towardCamera = Vector3.Normalize(camera.Transform.Position - sprite.Transform.Position);
        Assert.True(Vector3.Distance(towardCamera, sprite.Transform.Forward) < 1e-4f);
        // The forward direction alone leaves roll free, so the up vector is checked as well.
        Assert.True(sprite.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void The_camera_movement_zooms_on_keys_within_its_start_size_and_keeps_the_view_inside_its_bounds()
    {
        using var t = new TestEngine();
        t.Engine.Screen.Width = 200;
        t.Engine.Screen.Height = 100;
        var cameraObject = t.Engine.CreateObject("Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 2f;
        var fluid = t.Engine.CreateObject("Fluid").AddComponent<Main_Fluid_Simulation>();
        var movement = cameraObject.AddComponent<CameraMovement>();
        movement.sim = fluid;
        movement.camplusspeed = 1f;
        movement.speed = 5f;
        movement.boundsSize = new Vector3(1f, 1f, 10f);
        movement.Camerabounds = new Vector2(20f, 10f);

        t.Engine.Input.SetMousePosition(new Vector2(100f, 50f)); // the view's centre: inside the follow box
        t.Engine.Input.SetKey(Key.Minus, true);
        t.Engine.Input.SetKey(Key.PageUp, true);
        t.Frame(0.25f);
        Assert.Equal(1.75f, camera.OrthographicSize, 4);
        Assert.Equal(0.25f, fluid.m_vorticityScale, 4);
        t.Engine.Input.SetKey(Key.Minus, false);
        t.Engine.Input.SetKey(Key.Plus, true);
        t.Frames(10, 0.25f);
        // From 1.75 the size goes to 2, then 2.25; each later frame cuts it back to 2 and adds
        // 0.25 again, so it ends above the start size.
        Assert.Equal(2f + 0.25f, camera.OrthographicSize, 4); // clamped to 2 before each frame's growth
        Assert.Equal(Vector3.Zero, cameraObject.Transform.Position);

        // The pointer far to the right pulls the camera until the view (4 x 2 half sizes) meets the bounds.
        t.Engine.Input.SetMousePosition(new Vector2(200f, 50f));
        t.Frames(200, 0.1f);
        // The bounds are 20 wide around the origin, so the edge is at 10. Half the view is 2 *
        // (200 / 100) = 4 wide, which stops the camera's centre at 6.
        Assert.Equal(10f - 4f, cameraObject.Transform.Position.X, 3);
        Assert.Equal(0f, cameraObject.Transform.Position.Y, 3);
    }
}
