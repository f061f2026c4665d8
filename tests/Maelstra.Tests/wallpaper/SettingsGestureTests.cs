/*
 * Drives the settings gesture with simulated presses and touches at chosen moments of real time,
 * then checks how often the host was asked to open settings and what the tap count is. Scene
 * builds the rig with the short or long gesture, and TapAt moves the clock, feeds the input and
 * ticks the engine. The rig keeps its clock and gesture state between calls, so the tap times
 * within a test must ascend.
 */
using System.Numerics;
using Maelstra.Platform;

namespace Maelstra.Tests.Wallpaper;

public class SettingsGestureTests
{
    private const double Step = 1.0 / 64.0;

    /// <summary>Runs idle frames up to <paramref name="at"/> seconds of real time, then a frame with a fresh press there.</summary>
    private static void TapAt(WallpaperRig scene, double at, int touches = 0, bool press = true)
    {
        // Stops at most one step short of the target, so the last frame, the one with the tap,
        // lands exactly on it.
        while (scene.Clock.RealtimeSeconds + Step < at)
        {
            scene.Engine.Input.BeginFrame();
            scene.Engine.Input.SetMouseButton(0, false);
            scene.Clock.Advance(Step);
            scene.Engine.Tick();
        }
        var input = scene.Engine.Input;
        input.BeginFrame();
        // The button is released before it is pressed, so two taps in adjacent frames still count
        // as separate presses.
        input.SetMouseButton(0, false);
        if (press)
            input.SetMouseButton(0, true);
        for (var i = 0; i < touches; i++)
            input.AddTouch(new Touch(i, new Vector2(100 + i * 50, 100), Vector2.Zero, 0f, TouchPhase.Began));
        // An earlier time than the current one would make this advance negative.
        scene.Clock.Advance(at - scene.Clock.RealtimeSeconds);
        scene.Engine.Tick();
    }

    private static WallpaperRig Scene(bool longGesture = false) =>
        new(h => h.Store["LongOpenSettings_key"] = longGesture);

    /// <summary>
    /// The short gesture needs two taps and accepts a gap of 0.25 s but not 0.3 s; the long one
    /// needs three and accepts 0.75 s but not 0.8 s. A late tap starts a new count: in 0.5, 0.8,
    /// 1.0 the tap at 0.8 is the first and 1.0 the second. Opening clears the count, so four quick
    /// taps open twice.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 0.5, 0.7 }, 1)]
    [InlineData(false, new[] { 0.5, 0.8 }, 0)]
    [InlineData(false, new[] { 0.5, 0.75 }, 1)]
    [InlineData(false, new[] { 0.5, 0.8, 1.0 }, 1)]
    [InlineData(false, new[] { 0.5, 0.7, 0.9, 1.1 }, 2)]
    [InlineData(false, new[] { 0.5 }, 0)]
    [InlineData(true, new[] { 0.5, 1.0, 1.5 }, 1)]
    [InlineData(true, new[] { 0.5, 1.0 }, 0)]
    [InlineData(true, new[] { 0.5, 1.0, 1.8 }, 0)]
    [InlineData(true, new[] { 0.5, 1.25, 2.0 }, 1)]
    public void Taps_close_enough_together_open_the_settings(bool longGesture, double[] taps, int opened)
    {
        using var scene = Scene(longGesture);
        foreach (var t in taps)
            TapAt(scene, t);
        Assert.Equal(opened, scene.Host.DefaultSettingsOpened);
        Assert.Empty(scene.Host.OpenedActivities);
    }

    [Fact]
    public void The_pause_is_measured_in_real_time_whatever_the_frame_clamp_does()
    {
        using var scene = Scene();
        // The 1/64 s idle frames all exceed this cap, so game time falls behind the clock that the
        // gesture has to follow.
        scene.Engine.Time.MaximumDeltaTime = 0.01f;
        TapAt(scene, 0.5);
        // A single long frame: game time moves 0.01 s, real time 0.4 s, so the count starts over.
        TapAt(scene, 0.9);
        Assert.Equal(0, scene.Host.DefaultSettingsOpened);
        Assert.Equal(1, scene.Gesture._currentTaps);
    }

    [Fact]
    public void Two_touches_landing_in_one_frame_with_the_pointer_press_count_once()
    {
        using var scene = Scene();
        TapAt(scene, 0.5, touches: 2);
        Assert.Equal(1, scene.Gesture._currentTaps);
        Assert.Equal(0, scene.Host.DefaultSettingsOpened);
        // A touch without a pointer press is enough for the second tap.
        TapAt(scene, 0.6, touches: 1, press: false);
        Assert.Equal(1, scene.Host.DefaultSettingsOpened);
    }

    [Fact]
    public void A_touch_that_is_not_new_is_not_a_tap()
    {
        using var scene = Scene();
        // A finger resting on the screen for three frames must not add up to taps.
        for (var i = 0; i < 3; i++)
        {
            scene.Engine.Input.BeginFrame();
            scene.Engine.Input.AddTouch(new Touch(0, Vector2.One, Vector2.Zero, 0f, TouchPhase.Stationary));
            scene.Frame();
        }
        Assert.Equal(0, scene.Gesture._currentTaps);
    }

    [Theory]
    [InlineData(true, 0, 0)]
    [InlineData(false, 1, 0)]
    public void In_preview_taps_count_only_when_the_scene_allows_it(bool disableInPreview, int opened, int counted)
    {
        using var scene = Scene();
        scene.Host.IsPreview = true;
        scene.Gesture._disableInPreview = disableInPreview;
        TapAt(scene, 0.5);
        TapAt(scene, 0.6);
        Assert.Equal(opened, scene.Host.DefaultSettingsOpened);
        // Zero has two causes: with taps blocked nothing was counted, and with taps allowed the
        // second one opened the settings and cleared the count.
        Assert.Equal(counted, scene.Gesture._currentTaps);
    }

    [Fact]
    public void Preview_freezes_the_count_and_counting_resumes_after_it()
    {
        using var scene = Scene();
        TapAt(scene, 0.5);
        scene.Host.IsPreview = true;
        // These two taps are 0.1 s apart and would open the settings outside preview. Neither the
        // count nor the time of the last tap may move.
        TapAt(scene, 2.0);
        TapAt(scene, 2.1);
        Assert.Equal(1, scene.Gesture._currentTaps);
        Assert.Equal(0.5f, scene.Gesture._lastTapTime);
        scene.Host.IsPreview = false;
        TapAt(scene, 3.0);
        // The last counted tap is still the one at 0.5, so this one comes 2.5 s later and begins a
        // new count.
        Assert.Equal(1, scene.Gesture._currentTaps);
    }

    [Fact]
    public void With_the_gesture_switched_off_taps_are_counted_and_nothing_opens()
    {
        using var scene = new WallpaperRig(h => h.Store["OpenSettings_key"] = false);
        TapAt(scene, 0.5);
        TapAt(scene, 0.6);
        // With the gesture off, neither the count nor the tap time leaves its starting value.
        Assert.Equal(0, scene.Gesture._currentTaps);
        Assert.Equal(0f, scene.Gesture._lastTapTime);
        Assert.Equal(0, scene.Host.DefaultSettingsOpened);
    }

    [Fact]
    public void A_named_screen_is_passed_to_the_host_unchanged()
    {
        using var scene = Scene();
        // The blanks at both ends show that the name is not trimmed on its way to the host.
        scene.Gesture._settingsActivityClassName = " com.example.Settings ";
        TapAt(scene, 0.5);
        TapAt(scene, 0.6);
        Assert.Equal([" com.example.Settings "], scene.Host.OpenedActivities);
        Assert.Equal(0, scene.Host.DefaultSettingsOpened);
    }

    [Fact]
    public void ResetTimer_forgets_a_started_count()
    {
        using var scene = Scene();
        TapAt(scene, 0.5);
        scene.Gesture.ResetTimer();
        // Only 0.1 s after the first tap, this would open the settings had the count survived the
        // reset.
        TapAt(scene, 0.6);
        Assert.Equal(0, scene.Host.DefaultSettingsOpened);
        Assert.Equal(1, scene.Gesture._currentTaps);
    }
}
