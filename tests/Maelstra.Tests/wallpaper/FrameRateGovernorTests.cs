/*
 * Checks the component that lowers the frame rate while the screen is touched and raises it again
 * later, and the overlay that shows frame time and rate. The Governed helper stores the
 * preferences, builds a scene with an AutoFPS in it and plays frames of 1/60 s with a given set of
 * fingers down. A lift schedules StartUpFPS after timeToUpFPS seconds; that call raises
 * startUPFrames, and while the flag is up the rate climbs by one a frame. The overlay tests
 * compare Fps.Format with ordinary formatting and read the label that the component draws.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Wallpaper;

public class FrameRateGovernorTests
{
    private const float Dt = 1f / 60f;

    private sealed class Governed : IDisposable
    {
        public Governed(bool optimise = true, int fps = 60)
        {
            // The preferences go into the store through the rig's set-up callback, so the model
            // finds them when it starts. The frame rate is stored as text, not as a number.
            Rig = new WallpaperRig(h =>
            {
                h.Store["OptimiseFPS_key"] = optimise;
                h.Store["FPS_key"] = fps.ToString();
            });
            Governor = Rig.Engine.CreateObject("Frame Rate").AddComponent<AutoFPS>();
            // These limits are set before the first frame runs. The tests' arithmetic rests on
            // them: 30 is the lowered rate, and 2 s is 120 frames of Dt.
            Governor.minFPS = 30;
            Governor.timeToUpFPS = 2f;
            Rig.Frame(Dt);
        }

        public WallpaperRig Rig { get; }

        public AutoFPS Governor { get; }

        public int Target => Rig.Engine.TargetFrameRate;

        /// <summary>One frame with these fingers down (ids), every other finger lifted.</summary>
        public void Frame(params int[] fingers)
        {
            var input = Rig.Engine.Input;
            input.BeginFrame();
            foreach (var id in fingers)
                input.AddTouch(new Touch(id, new Vector2(100f + id, 100f), Vector2.Zero, Dt, TouchPhase.Stationary));
            Rig.Frame(Dt);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void A_touch_lowers_the_rate_and_two_seconds_after_the_lift_it_climbs_one_a_frame_back_to_60()
    {
        using var g = new Governed();
        Assert.Equal(60, g.Target);

        g.Frame(0);
        Assert.Equal(30, g.Target);
        g.Frame(0);
        g.Frame(); // lifted: the start is 2 s away
        var rates = new List<int>();
        // 180 frames are 3 s: about 120 for the delay, 30 for the climb from 30 to 60, and the
        // rest to show that the rate stops there.
        for (var i = 0; i < 180; i++)
        {
            g.Frame();
            rates.Add(g.Target);
        }

        // 2 s at 60 fps is 120 frames; then +1 a frame from the frame the call ran in.
        var firstRise = rates.FindIndex(r => r > 30);
        // The range leaves a few frames of slack because adding up 1/60 s in floats may reach 2 s
        // a frame early or late.
        Assert.InRange(firstRise, 118, 121);
        // Range(31, 30) is 31 to 60, so the first rise must already show 31 and no step may be
        // skipped. The thirtieth value, at firstRise + 29, is the first 60.
        Assert.Equal(Enumerable.Range(31, 30), rates.Skip(firstRise).Take(30));
        Assert.All(rates.Skip(firstRise + 29), r => Assert.Equal(60, r));
        Assert.True(g.Governor.startUPFrames);
    }

    [Fact]
    public void A_second_finger_down_during_the_delay_cancels_the_start_and_its_lift_schedules_a_new_one()
    {
        using var g = new Governed();
        g.Frame(0);
        g.Frame(); // lift: start due in 2 s
        for (var i = 0; i < 60; i++)
            g.Frame();
        g.Frame(1); // down again 1 s later: cancels
        Assert.False(g.Governor.IsCallPending(nameof(AutoFPS.StartUpFPS)));
        g.Frame(); // lift: a new start 2 s from now
        Assert.True(g.Governor.IsCallPending(nameof(AutoFPS.StartUpFPS)));

        // With the 62 frames played since the first lift, 100 more make 162, or 2.7 s. A start
        // left over from that lift would have raised the rate by now.
        for (var i = 0; i < 100; i++)
            g.Frame();
        // 1.7 s after the second lift, 2.7 s after the first: still lowered.
        Assert.Equal(30, g.Target);
        // This brings the count to 130 frames after the second lift, past the 120 of its delay.
        for (var i = 0; i < 30; i++)
            g.Frame();
        Assert.True(g.Target > 30);
    }

    [Fact]
    public void Two_lifts_schedule_two_starts()
    {
        using var g = new Governed();
        g.Frame(0, 1);
        g.Frame(0); // finger 1 lifted
        for (var i = 0; i < 30; i++)
            g.Frame(0);
        g.Frame(); // finger 0 lifted half a second later

        // The two lifts are 31 frames apart, so their starts run about half a second apart.
        // Lowering the flag after each sighting makes the second start show as a new rise instead
        // of blending into the first.
        var runs = 0;
        for (var i = 0; i < 180; i++)
        {
            g.Frame();
            if (!g.Governor.startUPFrames)
                continue;
            // Each pending start raises the flag again when it runs.
            runs++;
            g.Governor.startUPFrames = false;
        }
        Assert.Equal(2, runs);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Menu)]
    public void Back_or_menu_lowers_the_rate_until_a_lift_and_the_delay_have_passed(Key key)
    {
        using var g = new Governed();
        g.Rig.Engine.Input.SetKey(key, true);
        g.Rig.Frame(Dt);
        Assert.Equal(30, g.Target);
        g.Rig.Engine.Input.SetKey(key, false);
        // 200 frames are well past the 2 s delay, yet the rate stays at 30: letting go of the key
        // is not a finger lift and schedules no start.
        for (var i = 0; i < 200; i++)
            g.Frame();
        Assert.Equal(30, g.Target);
    }

    [Fact]
    public void With_optimisation_off_touches_keys_and_the_ramp_leave_the_rate_alone()
    {
        using var g = new Governed(optimise: false);
        g.Frame(0);
        g.Rig.Engine.Input.SetKey(Key.Escape, true);
        g.Rig.Frame(Dt);
        g.Rig.Engine.Input.SetKey(Key.Escape, false);
        // The flag is raised by hand and the rate put between 30 and 60, so either a lowering or a
        // step of the climb would show as a change from 40.
        g.Governor.startUPFrames = true;
        g.Rig.Engine.TargetFrameRate = 40;
        g.Frame();
        Assert.Equal(40, g.Target);
        Assert.False(g.Governor.IsCallPending(nameof(AutoFPS.StartUpFPS)));
    }

    [Fact]
    public void A_smoothed_frame_time_of_zero_does_not_raise_the_rate()
    {
        // This test builds its own engine rather than a rig, so that the very first frame can have
        // length zero and leave the smoothed time at 0.
        using var t = new TestEngine(host: new MemoryHostBridge { Store = { ["OptimiseFPS_key"] = true } });
        t.Engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();
        var governor = t.Engine.CreateObject("Frame Rate").AddComponent<AutoFPS>();
        governor.startUPFrames = true;
        t.Engine.TargetFrameRate = 30;

        t.Frame(0f);

        Assert.Equal(0f, t.Engine.Time.SmoothDeltaTime);
        Assert.Equal(30, t.Engine.TargetFrameRate);
        // The flag is still up after the zero frame, so the first frame with a real length resumes
        // the climb by one.
        t.Frame(Dt);
        Assert.Equal(31, t.Engine.TargetFrameRate);
    }

    [Theory]
    [InlineData(1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(1f / 30f, "33.3 ms (30 fps)")]
    [InlineData(0.0125f, "12.5 ms (80 fps)")]
    public void The_overlay_text_shows_the_smoothed_frame_time_and_rate(float deltaTime, string text)
    {
        Assert.Equal(text, Fps.Format(new char[64], deltaTime).ToString());
    }

    [Fact]
    public void The_overlay_text_is_exactly_what_the_composite_format_gives()
    {
        // The fixed seed repeats the same 2000 values on every run. The added ones aim at edges:
        // 0.00005 s is 0.05 ms, on the boundary of the one decimal shown, and 0 makes the rate
        // infinite.
        var random = new Random(8);
        var values = Enumerable.Range(0, 2000).Select(_ => (float)random.NextDouble() * 0.2f)
            .Concat([0f, 0.01665f, 0.00005f, 0.00015f, 1f / 60f, 1f / 30f, 1f / 144f, 0.25f, 1.5f, 120f]);
        foreach (var dt in values)
        {
            var expected = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", dt * 1000f, 1f / dt);
            Assert.Equal(expected, Fps.Format(new char[64], dt).ToString());
        }
    }

    [Fact]
    public void The_overlay_label_is_two_hundredths_of_the_screen_high_in_grey_and_pins_the_rate()
    {
        using var rig = new WallpaperRig(h => h.Store["FPS_key"] = "24", width: 1080, height: 1920);
        var fps = rig.Engine.CreateObject("Frame Time").AddComponent<Fps>();
        rig.Frame(Dt);
        // The stored rate is 24, but the overlay has already set 60; it is put back to 24 by hand
        // to show that the overlay sets it again.
        Assert.Equal(60, rig.Engine.TargetFrameRate);
        rig.Engine.TargetFrameRate = 24;
        // Closing a tenth of the gap each frame leaves 0.9^60, about 0.2 %, after 60 frames, which
        // is why the smoothed time can be held to a narrow range just under 1/60 s.
        rig.Frames(60, Dt);

        Assert.Equal(60, rig.Engine.TargetFrameRate);
        var label = Assert.Single(rig.Engine.Labels.Labels);
        // 1920 * 0.02 is 38.4, and the label's height and font size are the whole number 38.
        Assert.Equal(new LabelRect(0f, 0f, 1080f, 38f), label.Rect);
        Assert.Equal(38f, label.FontSize);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), label.Colour);
        // The smoothed time climbs toward 1/60 s by a tenth of the gap each frame.
        Assert.InRange(fps.deltaTime, 0.0165f, 1f / 60f);
        Assert.Equal(Fps.Format(new char[64], fps.deltaTime).ToString(), label.Text.ToString());

        // With fpsbool off the overlay no longer touches the rate, so the 24 set here survives the
        // frame.
        fps.fpsbool = false;
        rig.Engine.TargetFrameRate = 24;
        rig.Frame(Dt);
        Assert.Equal(24, rig.Engine.TargetFrameRate);
    }
}
