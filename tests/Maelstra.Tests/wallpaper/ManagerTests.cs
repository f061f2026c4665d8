/*
 * Exercises the wallpaper controller in a complete scene built by WallpaperRig: fitting the plane
 * to the screen, rotating themes by the wall clock, choosing finger objects and emitters, building
 * gradients, and answering host and screen events. Most tests change a preference, the scripted
 * clock or the host, run some frames of 1/64 s, and then look at the scene, the store and the
 * commit count. The wall clock and the frames matter separately: the rotation period is measured
 * on the clock, which tests may also move by hand, while the refresh window is counted out in
 * frames. Starting the preferences model is what makes the controller initialise itself.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;
using Maelstra.Scene;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Wallpaper;

public class ManagerTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.InRange(actual.X, expected.X - tolerance, expected.X + tolerance);
        Assert.InRange(actual.Y, expected.Y - tolerance, expected.Y + tolerance);
        Assert.InRange(actual.Z, expected.Z - tolerance, expected.Z + tolerance);
    }

    [Fact]
    public void ScalePlane_fits_a_2160_by_1080_screen_at_60_degrees()
    {
        using var scene = new WallpaperRig(width: 2160, height: 1080);
        // Half of 60 degrees gives tan 30 * 1.724 = 0.99535. X is that times the aspect 2 and
        // 3.02, or 6.0119; Z is that times 2.96, or 2.9462.
        AssertNear(new Vector3(6.0119f, 1f, 2.9462f), scene.PlaneScale);
    }

    [Theory]
    [InlineData(1080, 2160, 60f)]
    [InlineData(1280, 720, 90f)]
    [InlineData(1000, 1000, 30f)]
    public void ScalePlane_grows_x_with_the_aspect_and_z_with_the_field_of_view(int width, int height, float fov)
    {
        using var scene = new WallpaperRig(width: width, height: height);
        // The plane was already fitted at start-up, so a new field of view takes effect after
        // ScalePlane is called again.
        scene.Camera.FieldOfView = fov;
        scene.Manager.ScalePlane();
        // Dividing by 360 instead of 180 halves the angle while turning degrees into radians.
        var t = MathF.Tan(fov * MathF.PI / 360f) * 1.724f;
        AssertNear(new Vector3(t * width / height * 3.02f, 1f, t * 2.96f), scene.PlaneScale);
    }

    /// <summary>
    /// Turns theme rotation on with the period in seconds, stored as text. The default list has a
    /// single entry, so the random choice has a known result: preset 7.
    /// </summary>
    private static WallpaperRig RotatingScene(string list = "7", string timer = "60") => new(h =>
    {
        h.Store["RandomColors_key"] = true;
        h.Store["RandomTimer_key"] = timer;
        h.Store["RandomColorsList_key"] = list;
    });

    [Fact]
    public void The_random_theme_changes_when_the_wall_clock_period_has_run_out()
    {
        using var scene = RotatingScene();
        var start = scene.Clock.Now;
        Assert.Equal(start, scene.Manager.startTimer);

        // Each frame moves the wall clock on by its 1/64 s as well.
        scene.Clock.Now = start.AddSeconds(59.9);
        // The frame's own 1/64 s brings the clock to about 59.92 s, still short of the 60 s
        // period, so neither the model nor the store may change.
        scene.Frame();
        Assert.Equal(0, scene.Prefs!.colorPredefined);
        Assert.Equal(0, scene.Host.CommitCount);

        scene.Clock.Now = start.AddSeconds(60);
        scene.Frame();
        Assert.Equal(7, scene.Prefs.colorPredefined);
        Assert.Equal("7", scene.Host.Store["ColorPredefined_key"]);
        // The choice must reach the model, the store and the fluid's gradient, and the period must
        // restart from the current clock time.
        Assert.Equal(ThemePresets.ColorKeys(7), scene.Fluid.m_colourGradient!.ColorKeys);
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
        Assert.Equal(1, scene.Host.CommitCount);
    }

    [Fact]
    public void A_clock_set_back_lengthens_the_period_and_one_set_forward_ends_it()
    {
        using var scene = RotatingScene();
        var start = scene.Clock.Now;

        scene.Clock.Now = start.AddHours(-2);
        // With the clock two hours before the period's start the elapsed time is negative, which
        // counts as not yet due rather than as an error.
        scene.Frames(3);
        Assert.Equal(0, scene.Host.CommitCount);
        Assert.True(scene.Manager.timeDelta < TimeSpan.Zero);
        // Back at the original time the period still has its full length to run.
        scene.Clock.Now = start.AddSeconds(59);
        scene.Frame();
        Assert.Equal(0, scene.Host.CommitCount);

        // Three days hold thousands of 60 s periods, but the change happens once: the period
        // restarts from the new time, and the next frame finds nothing due.
        scene.Clock.Now = start.AddDays(3);
        scene.Frame();
        Assert.Equal(1, scene.Host.CommitCount);
        scene.Frame();
        Assert.Equal(1, scene.Host.CommitCount);
    }

    [Fact]
    public void A_period_of_zero_changes_the_theme_every_frame_but_stores_it_at_most_once_a_second()
    {
        using var scene = RotatingScene(list: "3,9", timer: "0");
        var start = scene.Manager.startTimer;
        scene.Frames(5);
        Assert.NotEqual(start, scene.Manager.startTimer);
        Assert.Contains(scene.Prefs!.colorPredefined, new[] { 3, 9 });
        // Five frames are 5/64 s. The theme may have changed in each of them, but only the first
        // change is committed, since the next write has to wait for a second to pass.
        Assert.Equal(1, scene.Host.CommitCount);

        // Three seconds of frames: the first write at once, then one a second at most.
        scene.Frames(3 * 64);
        // The range allows for the write made at the outset and for where the one-second steps
        // fall among the 192 frames.
        Assert.InRange(scene.Host.CommitCount, 3, 4);
        // The newest preset still reaches the store once the second is up.
        scene.Prefs.randomColors = false;
        scene.Frames(65);
        Assert.Equal(scene.Prefs.colorPredefined.ToString(), scene.Host.Store["ColorPredefined_key"]);
    }

    [Fact]
    public void A_preset_still_waiting_to_be_stored_is_written_on_the_way_out_and_dropped_for_an_outside_edit()
    {
        using var scene = RotatingScene(list: "5", timer: "0");
        scene.Frame();
        Assert.Equal("5", scene.Host.Store["ColorPredefined_key"]);
        // Swapping the one-entry list makes the next choice a known, different preset. It comes
        // 1/64 s after the first write, so 6 is in the model while the store still holds 5.
        scene.Prefs!.randomColorsList = ["6"];
        scene.Frame();
        Assert.Equal(6, scene.Prefs.colorPredefined);
        Assert.Equal("5", scene.Host.Store["ColorPredefined_key"]);

        // Someone else picks a theme: the waiting write must not undo it.
        scene.Host.Store["ColorPredefined_key"] = "12";
        // The notice makes the model drop its waiting 6. Two seconds of frames then give that
        // write every chance to appear, and the store must still read 12.
        scene.Host.RaisePreferenceChanged("ColorPredefined_key");
        scene.Prefs.randomColors = false;
        scene.Frames(2 * 64);
        Assert.Equal("12", scene.Host.Store["ColorPredefined_key"]);

        // A choice not yet stored is not lost when the model goes away.
        scene.Prefs.randomColors = true;
        // More than a second has passed since the last write, so 7 is stored at once. The 8 that
        // follows a frame later has to wait.
        scene.Prefs.randomColorsList = ["7"];
        scene.Frame();
        scene.Prefs.randomColorsList = ["8"];
        scene.Frame();
        Assert.Equal("7", scene.Host.Store["ColorPredefined_key"]);
        // Disabling the model writes the waiting choice straight away, with no further frames run.
        scene.Prefs.Enabled = false;
        Assert.Equal("8", scene.Host.Store["ColorPredefined_key"]);
    }

    [Fact]
    public void Custom_colours_keep_the_theme_while_rotation_is_on()
    {
        using var scene = new WallpaperRig(h =>
        {
            h.Store["RandomColors_key"] = true;
            h.Store["RandomTimer_key"] = "0";
            h.Store["CustomColors_key"] = true;
        });
        var custom = scene.Fluid.m_colourGradient;
        var start = scene.Manager.startTimer;
        scene.Frames(4);
        // Comparing the object itself shows that the gradient was not even rebuilt with equal
        // keys.
        Assert.Same(custom, scene.Fluid.m_colourGradient);
        Assert.Equal(0, scene.Host.CommitCount);
        // The period is not restarted, so the check keeps firing and keeps doing nothing.
        Assert.Equal(start, scene.Manager.startTimer);
    }

    /// <summary>
    /// An empty list text still yields one entry, the empty one, which the warning names as a pair
    /// of quotes. In the last row the spaces around 7 do no harm, and the two bad entries share one
    /// warning.
    /// </summary>
    [Theory]
    [InlineData("abc", "\"abc\"", new int[0])]
    [InlineData("", "\"\"", new int[0])]
    [InlineData("1,,2", "\"\"", new[] { 1, 2 })]
    [InlineData("x, 7 ,y", "\"x\", \"y\"", new[] { 7 })]
    public void List_entries_that_are_not_numbers_are_skipped_with_one_warning_even_at_a_period_of_zero(string list, string named, int[] presets)
    {
        using var scene = RotatingScene(list: list, timer: "0");
        var gradient = scene.Fluid.m_colourGradient;
        var seen = new HashSet<int>();
        // At a period of zero the list is consulted frame after frame, so 120 frames would expose
        // a repeated warning and give both presets ample chances to be picked.
        for (var i = 0; i < 120; i++)
        {
            scene.Frame();
            seen.Add(scene.Prefs!.colorPredefined);
        }

        Assert.Empty(scene.Errors);
        var warning = Assert.Single(scene.Warnings);
        Assert.Contains($"entries {named} are not preset numbers", warning);
        if (presets.Length == 0)
        {
            Assert.Same(gradient, scene.Fluid.m_colourGradient);
            Assert.Equal(0, scene.Host.CommitCount);
        }
        else
            Assert.Equal(presets, seen.Order());
        // The period restarts even when no entry was usable, unlike with custom colours.
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
    }

    [Fact]
    public void An_empty_list_restarts_the_period_and_changes_nothing()
    {
        using var scene = RotatingScene();
        // The list is emptied on the model itself, because an empty text in the store would be
        // read as one empty entry.
        scene.Prefs!.randomColorsList = [];
        scene.Clock.Now = scene.Clock.Now.AddSeconds(61);
        scene.Frame();
        Assert.Equal(scene.Clock.Now, scene.Manager.startTimer);
        Assert.Equal(0, scene.Host.CommitCount);
        Assert.Empty(scene.Errors);
    }

    /// <summary>
    /// Type 0 shows both objects. Type 1 shows the first and hides the second. Type 2 and the
    /// unknown -1 leave both as they were, which is why type 2 is tried from two different starting
    /// states.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, true, true)]
    [InlineData(0, true, false, true, true)]
    [InlineData(1, false, true, true, false)]
    [InlineData(1, true, false, true, false)]
    [InlineData(2, false, true, false, true)]
    [InlineData(2, true, false, true, false)]
    [InlineData(-1, false, true, false, true)]
    public void FingersType_switches_the_finger_objects(int type, bool f1Before, bool f2Before, bool f1After, bool f2After)
    {
        using var scene = new WallpaperRig();
        scene.F1.SetActive(f1Before);
        scene.F2.SetActive(f2Before);
        scene.Prefs!.fingersType = type;
        scene.Manager.SetFingersType();
        Assert.Equal(f1After, scene.F1.ActiveSelf);
        Assert.Equal(f2After, scene.F2.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_additional_emitters_follow_their_preference(bool shown)
    {
        using var scene = new WallpaperRig(h => h.Store["AdditionalEmitters_key"] = shown);
        Assert.Equal(shown, scene.Emitters.ActiveSelf);
    }

    [Fact]
    public void Custom_colours_make_an_eight_key_gradient_that_keeps_refreshing()
    {
        using var scene = new WallpaperRig(h =>
        {
            h.Store["CustomColors_key"] = true;
            h.Store["Color5_key"] = unchecked((int)0xFF204060);
        });
        // The field is set directly, with no change reported, so the gradient takes it up through
        // the explicit UpdateColors call. The alpha of 0.5 stays in the colour key, while the
        // gradient's own alpha key is opaque.
        scene.Prefs!.color2 = new Color(0.5f, 0.25f, 1f, 0.5f);
        scene.Manager.UpdateColors();
        var keys = scene.Fluid.m_colourGradient!.ColorKeys;
        Assert.Equal(Manager.CustomKeyTimes, keys.Select(k => k.Time));
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 0.5f), keys[1].Color);
        // Key index 4 is the colour stored under Color5_key, since the preference names count from
        // 1.
        Assert.Equal(new Color32(0x20, 0x40, 0x60).ToColor(), keys[4].Color);
        Assert.Equal(new GradientAlphaKey(1f, 0f), Assert.Single(scene.Fluid.m_colourGradient.AlphaKeys));

        // 30 frames are about 0.47 s, well past the 0.2 s after which a preset's refresh ends.
        // Custom colours have no such end.
        scene.Frames(30);
        Assert.True(scene.Fluid.m_updateGradient);
    }

    [Fact]
    public void Two_visibility_gains_inside_the_window_end_it_0_2_s_after_the_second()
    {
        using var scene = new WallpaperRig();
        scene.Frames(10); // the start-up preset's window is over
        Assert.False(scene.Fluid.m_updateGradient);

        scene.Host.RaiseVisibility(false);
        Assert.False(scene.Fluid.m_updateGradient);
        scene.Host.RaiseVisibility(true);
        Assert.True(scene.Fluid.m_updateGradient);
        scene.Frames(8); // 0.125 s
        // The second gain must push the end of the window back. If the first gain's end were left
        // pending, it would clear the flag 0.2 s after the first gain, in the middle of the second
        // window.
        scene.Host.RaiseVisibility(true);

        scene.Frames(8); // 0.25 s after the first gain
        Assert.True(scene.Fluid.m_updateGradient);
        scene.Frames(4); // 0.1875 s after the second
        Assert.True(scene.Fluid.m_updateGradient);
        // This is the thirteenth frame since the second gain, at 0.203 s, the first one past the
        // 0.2 s window.
        scene.Frame();
        Assert.False(scene.Fluid.m_updateGradient);
        Assert.True(scene.Manager.isVisible);
    }

    /// <summary>
    /// Both values are tried so that neither setting nor clearing the flag on hiding could go
    /// unnoticed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hiding_leaves_the_refresh_flag_and_switches_the_gyroscope_off(bool flag)
    {
        using var scene = new WallpaperRig();
        scene.Fluid.m_updateGradient = flag;
        scene.Engine.Input.GyroEnabled = true;

        scene.Host.RaiseVisibility(false);

        Assert.Equal(flag, scene.Fluid.m_updateGradient);
        Assert.False(scene.Engine.Input.GyroEnabled);
        Assert.False(scene.Manager.isVisible);
        // The gyroscope comes back because camera gyro movement is on here; the next test shows
        // hiding with it off.
        scene.Host.RaiseVisibility(true);
        Assert.True(scene.Engine.Input.GyroEnabled);
    }

    [Fact]
    public void Without_camera_gyro_movement_the_gyroscope_is_left_alone()
    {
        using var scene = new WallpaperRig();
        scene.Prefs!.cameraGyroMove = false;
        scene.Engine.Input.GyroEnabled = true;
        scene.Host.RaiseVisibility(false);
        Assert.True(scene.Engine.Input.GyroEnabled);
    }

    [Fact]
    public void A_screen_size_change_from_the_watcher_refits_the_plane_and_ends_the_refresh_window()
    {
        using var scene = new WallpaperRig(width: 2160, height: 1080);
        scene.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        scene.Frames(20);
        scene.Host.RaiseVisibility(true);
        Assert.True(scene.Fluid.m_updateGradient);

        scene.Screen(1080, 2160);
        scene.Frames(13); // one check of the watcher's, 0.2 s apart, falls inside

        Assert.False(scene.Fluid.m_updateGradient);
        // MathF.PI / 6 is half of the 60 degree field of view, and 0.5 is the new aspect, 1080 /
        // 2160.
        var t = MathF.Tan(MathF.PI / 6f) * 1.724f;
        AssertNear(new Vector3(t * 0.5f * 3.02f, 1f, t * 2.96f), scene.PlaneScale);
    }

    [Fact]
    public void A_desired_size_change_ends_the_refresh_window_and_fits_the_plane_to_the_screen()
    {
        using var scene = new WallpaperRig(width: 2160, height: 1080);
        var scale = scene.PlaneScale;
        // Overwriting the scale makes a refit visible, because the screen itself has not changed.
        scene.Plane.Transform.LocalScale = Vector3.One;
        scene.Host.RaiseVisibility(true);

        // The reported 300 by 9000 is far from the screen's shape. The plane returns to its
        // earlier scale, so the fit uses the screen and not the sizes in the event.
        scene.Host.RaiseDesiredSize(300, 9000);

        Assert.False(scene.Fluid.m_updateGradient);
        Assert.Equal(scale, scene.PlaneScale);
    }

    [Fact]
    public void A_disabled_controller_hears_no_host_or_watcher_events()
    {
        using var scene = new WallpaperRig();
        scene.Engine.CreateObject("Watcher").AddComponent<DeviceChange>();
        scene.Frames(20);
        scene.Manager.Enabled = false;
        // A unit scale serves as a marker: any refit caused by the events below would replace it.
        scene.Plane.Transform.LocalScale = Vector3.One;

        scene.Host.RaiseVisibility(true);
        scene.Host.RaiseDesiredSize(10, 10);
        scene.Screen(640, 480);
        scene.Frames(20);

        Assert.False(scene.Fluid.m_updateGradient);
        Assert.Equal(Vector3.One, scene.PlaneScale);
    }

    [Theory]
    [InlineData(true, 3, 0.75f)]
    [InlineData(false, 2, 0.25f)]
    public void SetLongClick_sets_the_gesture_beside_it(bool longClick, int taps, float interval)
    {
        using var scene = new WallpaperRig();
        // Setting the opposite first makes sure the values checked come from the second call and
        // not from start-up.
        scene.Manager.SetLongClick(!longClick);
        scene.Manager.SetLongClick(longClick);
        Assert.Equal(taps, scene.Gesture._numberOfTaps);
        Assert.Equal(interval, scene.Gesture._maxTimeBetweenTaps);
    }

    [Fact]
    public void A_missing_scene_reference_stops_Init_at_that_step_and_is_logged()
    {
        // Leaving the preferences out holds back initialisation, so the plane can be removed and
        // the tap count marked with 9 before AddPreferences sets it off.
        using var scene = new WallpaperRig(withPreferences: false);
        scene.Manager.plane = null;
        scene.Gesture._numberOfTaps = 9;
        scene.AddPreferences();

        var error = Assert.Single(scene.Errors);
        Assert.Contains("Manager.plane is not set", error);
        // Step 1 ran, step 4 onwards did not.
        Assert.Equal(2, scene.Gesture._numberOfTaps);
        // The missing plane stopped the sequence before the gradient was built, and the exception
        // went to the log instead of reaching the test.
        Assert.Null(scene.Fluid.m_colourGradient);
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 4f)]
    [InlineData(2, 5f)]
    [InlineData(3, 7f)]
    [InlineData(4, 9f)]
    [InlineData(5, 6f)]
    [InlineData(-1, 6f)]
    public void SetSpeedCamera_sets_the_sway_in_five_steps(int p, float multiply)
    {
        using var scene = new WallpaperRig();
        var sway = scene.Camera.SceneObject.AddComponent<RotateSinCos>();
        // 6 is none of the five steps, so for values outside 0 to 4 an unchanged 6 shows that the
        // speed was left alone.
        sway.multiply = 6f;
        scene.Manager.SetSpeedCamera(p);
        Assert.Equal(multiply, sway.multiply);
        Assert.Same(sway, RotateSinCos.instance);
    }

    [Fact]
    public void GetMaxBounds_encloses_the_active_renderers_below_an_object()
    {
        using var scene = new WallpaperRig();
        var root = scene.Engine.CreateObject("Root");
        root.Transform.LocalPosition = new Vector3(20f, 0f, 0f);
        var shown = scene.Engine.CreateObject("Shown", root.Transform);
        // Below a root at x = 20 this puts the plane at (20, 0, 10). With size 2 it reaches one
        // unit each way, to x 19 to 21 and z 9 to 11.
        shown.Transform.LocalPosition = new Vector3(0f, 0f, 10f);
        shown.AddComponent<MeshRenderer>().PlaneSize = 2f;
        var hidden = scene.Engine.CreateObject("Hidden", root.Transform);
        hidden.AddComponent<MeshRenderer>().PlaneSize = 100f;
        // If the inactive plane of size 100 were counted, the box would stretch 50 units each way
        // from the root.
        hidden.SetActive(false);

        var box = scene.Manager.GetMaxBounds(root);

        // The lowest z is 0 and not the visible plane's 9, because the box also takes in the
        // root's own position.
        AssertNear(new Vector3(19f, 0f, 0f), box.Min);
        AssertNear(new Vector3(21f, 0f, 11f), box.Max);
    }
}
