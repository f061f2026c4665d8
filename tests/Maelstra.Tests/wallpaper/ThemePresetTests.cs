/*
 * Checks the table of 32 colour presets and the way the manager puts them on the fluid.
 * SetColorGradientType builds a new gradient, assigns it and raises m_updateGradient, which drops
 * again after about 0.1 s of frames; ChangeColorGradient does the same while stepping through a
 * range of numbers. Custom colours turn both calls into no-ops. Gradients are compared through
 * their key lists or the text from WallpaperRig.Describe, so separate instances with equal content
 * match.
 */
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Wallpaper;

public class ThemePresetTests
{
    // Colour keys per preset row, as the preset table lists them.
    private static readonly int[] s_keyCounts =
        [7, 8, 8, 6, 8, 6, 7, 6, 8, 7, 6, 5, 8, 8, 8, 7, 7, 7, 8, 6, 6, 5, 4, 5, 7, 6, 5, 5, 8, 5, 5, 7];

    /// <summary>
    /// Runs over ThemePresets.Count, so a preset added to the table also needs an entry in
    /// s_keyCounts, or its case fails on the index.
    /// </summary>
    public static TheoryData<int> AllPresets => new(Enumerable.Range(0, ThemePresets.Count));

    [Theory]
    [MemberData(nameof(AllPresets))]
    public void Every_preset_has_its_rows_key_count_in_ascending_time_and_one_opaque_alpha_key(int g)
    {
        using var scene = new WallpaperRig();
        scene.Manager.SetColorGradientType(g);
        var gradient = scene.Fluid.m_colourGradient!;

        Assert.Equal(s_keyCounts[g], gradient.ColorKeys.Count);
        Assert.Equal(ThemePresets.ColorKeys(g), gradient.ColorKeys);
        var times = gradient.ColorKeys.Select(k => k.Time).ToArray();
        // Sorting must leave the times unchanged; two keys at the same time would still pass.
        Assert.Equal(times.Order(), times);
        Assert.All(gradient.ColorKeys, k => Assert.Equal(1f, k.Color.A));
        Assert.All(times, t => Assert.InRange(t, 0f, 1f));
        var alpha = Assert.Single(gradient.AlphaKeys);
        Assert.Equal(new GradientAlphaKey(1f, 0f), alpha);
    }

    [Fact]
    public void Presets_1_and_4_are_the_same_and_the_other_31_are_distinct()
    {
        Assert.Equal(ThemePresets.ColorKeys(1), ThemePresets.ColorKeys(4));
        // Distinct works on the described text, and with presets 1 and 4 equal, 32 presets leave
        // 31 different ones.
        var distinct = Enumerable.Range(0, 32).Select(g => WallpaperRig.Describe(ThemePresets.Create(g))).Distinct().Count();
        Assert.Equal(31, distinct);
    }

    /// <summary>
    /// Zero is the ordinary case that the others must match: negative numbers, the first number
    /// past the table and both int limits fall back to it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(32)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Numbers_without_a_row_show_preset_0(int g)
    {
        using var scene = new WallpaperRig();
        scene.Manager.SetColorGradientType(g);
        var keys = scene.Fluid.m_colourGradient!.ColorKeys;
        Assert.Equal(7, keys.Count);
        // The fifth key's colour and time are checked because the key count alone does not
        // identify preset 0; others have seven keys too.
        Assert.Equal(new Color32(241, 0, 53).ToColor(), keys[4].Color);
        Assert.Equal(0.5535668f, keys[4].Time);
    }

    [Fact]
    public void Presets_with_a_late_first_key_or_an_early_last_key_hold_their_end_colours()
    {
        // Preset 2 starts at 0.07304494 and preset 8 ends at 0.9675288: the ends clamp to those keys.
        var two = ThemePresets.Create(2);
        // Before the first key the gradient returns that key's colour and does not blend from
        // anything else.
        Assert.Equal(two.ColorKeys[0].Color, two.Evaluate(0f));
        var eight = ThemePresets.Create(8);
        Assert.Equal(Color.White, eight.Evaluate(1f));
    }

    [Fact]
    public void Each_preset_is_a_new_gradient_and_refreshes_the_ramp_for_a_tenth_of_a_second()
    {
        using var scene = new WallpaperRig();
        scene.Frame();
        var first = scene.Fluid.m_colourGradient;
        scene.Manager.SetColorGradientType(3);
        Assert.NotSame(first, scene.Fluid.m_colourGradient);
        Assert.True(scene.Fluid.m_updateGradient);

        // Six frames make 0.094 s and the seventh makes 0.109 s, so the flag must drop between
        // them.
        scene.Frames(6); // 6/64 s: still inside the window
        Assert.True(scene.Fluid.m_updateGradient);
        scene.Frame();    // 7/64 s > 0.1 s
        Assert.False(scene.Fluid.m_updateGradient);
    }

    [Fact]
    public void Two_presets_inside_the_window_end_it_a_tenth_of_a_second_after_the_second()
    {
        using var scene = new WallpaperRig();
        scene.Frame();
        scene.Manager.SetColorGradientType(5);
        scene.Frames(4); // 4/64 s later
        scene.Manager.SetColorGradientType(6);

        // Now 8/64 s = 0.125 s have passed since the first preset but only 0.0625 s since the
        // second, so the second call must have restarted the wait.
        scene.Frames(4); // the first one's 0.1 s has passed
        Assert.True(scene.Fluid.m_updateGradient);
        Assert.Equal(WallpaperRig.Describe(ThemePresets.Create(6)), WallpaperRig.Describe(scene.Fluid.m_colourGradient));
        scene.Frames(2); // 6/64 s after the second
        Assert.True(scene.Fluid.m_updateGradient);
        scene.Frame();
        Assert.False(scene.Fluid.m_updateGradient);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(40)]
    public void Custom_colours_block_every_preset(int g)
    {
        using var scene = new WallpaperRig(h => h.Store["CustomColors_key"] = true);
        var custom = scene.Fluid.m_colourGradient;
        Assert.Equal(8, custom!.ColorKeys.Count);
        // Cleared by hand, so that a raised flag at the end could only come from the two calls
        // below.
        scene.Fluid.m_updateGradient = false;

        scene.Manager.SetColorGradientType(g);
        scene.Manager.ChangeColorGradient();

        Assert.Same(custom, scene.Fluid.m_colourGradient);
        Assert.False(scene.Fluid.m_updateGradient);
        // A blocked preset must not leave a delayed GradientFalse behind either, since it could
        // cut short a later refresh.
        Assert.False(scene.Manager.IsCallPending(nameof(Manager.GradientFalse)));
    }

    [Fact]
    public void The_preset_cycle_runs_from_start_to_end_and_restarts()
    {
        using var scene = new WallpaperRig();
        var m = scene.Manager;
        m.startColor = 20;
        m.endColor = 22;
        // Starts outside the range on purpose. The current number is shown first and then
        // advanced: 25 is shown as it is, the step past 22 returns to 20, and after the fifth call
        // the next number is 21.
        m.colNr = 25;
        var shown = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            m.ChangeColorGradient();
            shown.Add(WallpaperRig.Describe(scene.Fluid.m_colourGradient));
        }
        var expected = new[] { 25, 20, 21, 22, 20 }.Select(g => WallpaperRig.Describe(ThemePresets.Create(g)));
        Assert.Equal(expected, shown);
        Assert.Equal(21, m.colNr);
    }

    [Fact]
    public void The_forwarder_applies_the_preset()
    {
        using var scene = new WallpaperRig();
        scene.Manager.SetColorPredefinedType(17);
        Assert.Equal(ThemePresets.ColorKeys(17), scene.Fluid.m_colourGradient!.ColorKeys);
        // The manager's method shows the preset without recording it, the reverse of the model's
        // method of the same name, which stores the number and leaves the gradient.
        Assert.Equal(0, scene.Prefs!.colorPredefined);
    }
}
