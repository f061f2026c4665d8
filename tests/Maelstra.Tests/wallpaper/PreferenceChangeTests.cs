/*
 * Checks what happens when the host reports that a stored preference has changed, cannot be read,
 * or is to be reset. Take flattens the model and the scene into a Snapshot record, whose value
 * equality lets one assertion cover all of its fields. The table-driven tests bring the scene into
 * a quiet state, take a snapshot, write the store, raise the event and take another. Each row of
 * Rows describes the change it expects as a "with" expression on the first snapshot, so an effect
 * it doesn't name makes the test fail. The remaining tests cover defaults, the reset event and a
 * disabled model.
 */
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Wallpaper;

public class PreferenceChangeTests
{
    /// <summary>Everything a change can touch, model and scene, in one comparable value.</summary>
    public sealed record Snapshot(
        int Fps, bool OptimiseFps, bool OpenSettings, bool LongOpenSettings, bool RandomColors, int RandomTimer,
        string List, int ColorPredefined, bool CustomColors, string Colors, bool AdditionalEmitters, int FingersType,
        bool FingersRecord, int TargetFrameRate, int Taps, float TapInterval, DateTime StartTimer, string Gradient,
        bool UpdateFlag, bool RefreshPending, bool F1, bool F2, bool Emitters);

    private static Snapshot Take(WallpaperRig s)
    {
        var p = s.Prefs!;
        // The list, the colours and the gradient are turned into text because a record compares
        // arrays and objects by reference, which would make two equal states look different.
        return new Snapshot(
            p.fps, p.optimiseFPS, p.openSettings, p.longOpenSettings, p.randomColors, p.randomTimer,
            string.Join("|", p.randomColorsList), p.colorPredefined, p.customColors,
            string.Join(" ", Enumerable.Range(0, 8).Select(i => Manager.ToHexString(p.GetColor(i)))),
            p.additionalEmitters, p.fingersType, p.fingersRecord, s.Engine.TargetFrameRate,
            s.Gesture._numberOfTaps, s.Gesture._maxTimeBetweenTaps, s.Manager.startTimer,
            WallpaperRig.Describe(s.Fluid.m_colourGradient), s.Fluid.m_updateGradient,
            s.Manager.IsCallPending(nameof(Manager.GradientFalse)), s.F1.ActiveSelf, s.F2.ActiveSelf, s.Emitters.ActiveSelf);
    }

    /// <summary>
    /// Builds the expected custom gradient independently of the scene: the model's eight default
    /// colours, with the given zero-based entries replaced, placed at the controller's key times
    /// under one opaque alpha key.
    /// </summary>
    private static string CustomGradient(params (int Index, Color Color)[] changed)
    {
        var colors = AndroidPreferences.DefaultColorTexts.Select(AndroidPreferences.HexToColor).ToArray();
        foreach (var (index, color) in changed)
            colors[index] = color;
        var keys = colors.Select((c, i) => new GradientColorKey(c, Manager.CustomKeyTimes[i]));
        return WallpaperRig.Describe(new Gradient(keys, [new GradientAlphaKey(1f, 0f)]));
    }

    /// <summary>
    /// The colour that the Color8_key row expects. The row stores 0x00112233 with a top byte of
    /// zero, and the result must still be opaque.
    /// </summary>
    private static readonly Color s_newColor = new Color32(0x11, 0x22, 0x33).ToColor();

    /// <summary>Key, value stored before the change is reported (null: absent), set-up, and how the state must move.</summary>
    public static TheoryData<string, object?, Action<WallpaperRig>?, Func<Snapshot, Snapshot>> Rows => new()
    {
        { "OpenSettings_key", false, null, s => s with { OpenSettings = false } },
        { "LongOpenSettings_key", true, null, s => s with { LongOpenSettings = true, Taps = 3, TapInterval = 0.75f } },
        { "FPS_key", "24", null, s => s with { Fps = 24, TargetFrameRate = 24 } },
        { "FPS_key", null, w => w.Prefs!.fps = 24, s => s with { Fps = 60, TargetFrameRate = 60 } },
        { "OptimiseFPS_key", true, null, s => s with { OptimiseFps = true, TargetFrameRate = 60 } },
        { "OptimiseFPS_key", false, null, s => s with { TargetFrameRate = 60 } },
        { "RandomTimer_key", "120", null, s => s with { RandomTimer = 120, StartTimer = Now } },
        { "RandomTimer_key", null, null, s => s with { RandomTimer = 3600, StartTimer = Now } },
        { "RandomColors_key", true, w => w.Prefs!.randomColors = false, s => s with { RandomColors = true, StartTimer = Now } },
        { "RandomColors_key", false, null, s => s with { RandomColors = false } },
        { "CustomColors_key", true, null, s => s with { CustomColors = true, Gradient = CustomGradient(), UpdateFlag = true } },
        { "ColorPredefined_key", "22", null, s => s with { ColorPredefined = 22, Gradient = Preset(22), UpdateFlag = true, RefreshPending = true } },
        { "ColorPredefined_key", null, w => w.Prefs!.colorPredefined = 5, s => s with { ColorPredefined = 0, Gradient = Preset(0), UpdateFlag = true, RefreshPending = true } },
        { "RandomColorsList_key", "1,,3", null, s => s with { List = "1||3" } },
        { "RandomColorsList_key", null, w => w.Prefs!.randomColorsList = ["7"], s => s with { List = AndroidPreferences.DefaultRandomColorsList.Replace(',', '|') } },
        {
            "Color3_key", unchecked((int)0xFF112233), null,
            s => s with { Colors = Replace(s.Colors, 2, "FF112233"), UpdateFlag = true, RefreshPending = true }
        },
        {
            "Color8_key", unchecked((int)0x00112233), w => { w.Host.Store["CustomColors_key"] = true; w.Prefs!.customColors = true; },
            s => s with { Colors = Replace(s.Colors, 7, "FF112233"), Gradient = CustomGradient((7, s_newColor)), UpdateFlag = true }
        },
        { "AdditionalEmitters_key", false, null, s => s with { AdditionalEmitters = false, Emitters = false } },
        { "FingersType_key", "1", null, s => s with { FingersType = 1, F2 = false } },
        { "FingersType_key", "2", w => w.F1.SetActive(false), s => s with { FingersType = 2 } },
        { "FingersRecord_key", false, null, s => s with { FingersRecord = false } },
        { "fps_key", "24", null, s => s },
        { "Unknown_key", true, null, s => s },
        { "CameraMove_key", true, null, s => s },
        { "CameraGyroMove_key", false, null, s => s },
        { "GyroPower_key", 3, null, s => s },
        { "CameraGyroMoveAuto_key", true, null, s => s },
        { "CameraPower_key", "4", null, s => s },
    };

    // The wall-clock time at which every change is reported (the scripted clock's start plus the step below).
    private static readonly DateTime Now = new ScriptedClock().Now.AddSeconds(1000);

    private static string Preset(int g) => WallpaperRig.Describe(ThemePresets.Create(g));

    /// <summary>
    /// Swaps one colour in the space-separated text that Take produces. The index counts from 0, so
    /// Color3_key is index 2.
    /// </summary>
    private static string Replace(string colors, int index, string hex)
    {
        var parts = colors.Split(' ');
        parts[index] = hex;
        return string.Join(" ", parts);
    }

    /// <summary>
    /// Rows with the unchanged state "s =&gt; s" cover keys that must have no effect on the
    /// snapshot, among them fps_key, which differs from the real key in case alone. A preset leaves
    /// GradientFalse pending to end its refresh, while switching custom colours on leaves none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_reported_key_re_reads_only_its_preference_then_runs_its_action(
        string key, object? stored, Action<WallpaperRig>? prepare, Func<Snapshot, Snapshot> expected)
    {
        using var scene = new WallpaperRig(h => h.Store["RandomColors_key"] = true);
        // Quiet state, so that every effect of the change shows.
        scene.Fluid.m_updateGradient = false;
        // A call still pending from start-up would set RefreshPending in both snapshots and hide
        // whether the change scheduled one.
        scene.Manager.CancelCalls(nameof(Manager.GradientFalse));
        // No row expects 17, so even a change that sets the rate to the usual 60 shows up.
        scene.Engine.TargetFrameRate = 17;
        // Moves the clock away from the start time, so that a restarted period, expected as Now,
        // differs from one left alone.
        scene.Clock.Advance(1000);
        // The row's set-up runs before the snapshot, so its own edits are part of the starting
        // state and not of the expected change.
        prepare?.Invoke(scene);
        var before = Take(scene);
        // Null stands for a key missing from the store, in which case the preference must fall
        // back to its default.
        if (stored is null)
            scene.Host.Store.Remove(key);
        else
            scene.Host.Store[key] = stored;

        // The store has to be written first, because the event carries the key alone and the model
        // reads the value back from the store.
        scene.Host.RaisePreferenceChanged(key);

        Assert.Equal(expected(before), Take(scene));
        Assert.Empty(scene.Errors);
    }

    [Fact]
    public void The_timer_defaults_to_a_day_at_start_up_and_to_an_hour_on_change()
    {
        using var scene = new WallpaperRig();
        // The same missing key gives two results: 24 * 3600 = 86400 s when read at start-up, and
        // 3600 s when read after a reported change.
        Assert.Equal(86400, scene.Prefs!.randomTimer);
        scene.Host.RaisePreferenceChanged("RandomTimer_key");
        Assert.Equal(3600, scene.Prefs.randomTimer);
    }

    /// <summary>Key, a good value stored at start, the bad value a change brings, and how the warning shows it.</summary>
    public static TheoryData<string, object, object, string> BadChanges => new()
    {
        { "FingersType_key", "1", true, "stored as bool" },
        { "FingersType_key", "1", "one", "\"one\"" },
        { "FPS_key", "24", "sixty", "\"sixty\"" },
        { "RandomTimer_key", "120", "2 min", "\"2 min\"" },
        { "ColorPredefined_key", "22", "99999999999", "\"99999999999\"" },
        { "Color3_key", unchecked((int)0xFF112233), "112233", "stored as string" },
        { "LongOpenSettings_key", true, "yes", "stored as string" },
        { "RandomColorsList_key", "3,4", 5, "stored as int" },
    };

    [Theory]
    [MemberData(nameof(BadChanges))]
    public void A_changed_value_that_cannot_be_read_keeps_the_field_and_skips_the_action(string key, object good, object bad, string shown)
    {
        // The good value is in the store from the start, so the field holds something a fallback
        // to the default would visibly replace.
        using var scene = new WallpaperRig(h =>
        {
            h.Store["RandomColors_key"] = true;
            // Rows fail in two ways: a value of the wrong type, such as the text "112233" where a
            // colour needs an integer, or text that is no valid int, such as 99999999999, which is
            // above 2147483647.
            h.Store[key] = good;
        });
        scene.Fluid.m_updateGradient = false;
        scene.Manager.CancelCalls(nameof(Manager.GradientFalse));
        scene.Engine.TargetFrameRate = 17;
        scene.Clock.Advance(1000);
        var before = Take(scene);

        scene.Host.Store[key] = bad;
        scene.Host.RaisePreferenceChanged(key);

        // Equality of the whole snapshot covers both halves: the field keeps its good value, and
        // the action did not run, or the rate of 17 or the start time would have moved.
        Assert.Equal(before, Take(scene));
        var warning = Assert.Single(scene.Test.LogSink.Warnings);
        Assert.Contains($"\"{key}\"", warning);
        Assert.Contains(shown, warning);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData("reset", true)]
    [InlineData("Reset", false)]
    [InlineData("reset ", false)]
    [InlineData("RESET", false)]
    [InlineData("", false)]
    public void Only_the_exact_name_reset_clears_the_store_and_starts_over(string name, bool resets)
    {
        // Four stored values that differ from the defaults, so that a reset and an ignored event
        // leave clearly different states.
        using var scene = new WallpaperRig(h =>
        {
            h.Store["FPS_key"] = "30";
            h.Store["LongOpenSettings_key"] = true;
            h.Store["ColorPredefined_key"] = "9";
            h.Store["FingersType_key"] = "1";
        });
        var p = scene.Prefs!;
        // A square screen gives aspect 1, where the plane's X and Z differ by the factors 3.02 and
        // 2.96 alone. The check on the scale below relies on that.
        scene.Screen(1000, 1000);

        // The second argument is "reset" in every row, so a match on it instead of on the name
        // would clear the store in the rows that must not.
        scene.Host.RaiseCustomEvent(name, "reset");

        if (resets)
        {
            Assert.Empty(scene.Host.Store);
            Assert.Equal(60, p.fps);
            Assert.Equal(60, scene.Engine.TargetFrameRate);
            Assert.False(p.longOpenSettings);
            Assert.Equal(0, p.colorPredefined);
            // The controller's start-up ran again: short gesture, preset 0, both fingers, plane refitted.
            Assert.Equal(2, scene.Gesture._numberOfTaps);
            Assert.Equal(Preset(0), WallpaperRig.Describe(scene.Fluid.m_colourGradient));
            Assert.True(scene.F2.ActiveSelf);
            // Dividing out 3.02 and multiplying by 2.96 turns X into Z if the plane was fitted
            // again for the square screen.
            Assert.Equal(scene.PlaneScale.Z, scene.PlaneScale.X / 3.02f * 2.96f, 5);
        }
        else
        {
            Assert.Equal(4, scene.Host.Store.Count);
            Assert.Equal(30, p.fps);
            Assert.True(p.longOpenSettings);
            Assert.Equal(3, scene.Gesture._numberOfTaps);
            Assert.Equal(Preset(9), WallpaperRig.Describe(scene.Fluid.m_colourGradient));
            Assert.False(scene.F2.ActiveSelf);
        }
        // The host is asked to clear its store once for a reset and not at all otherwise.
        Assert.Equal(resets ? 1 : 0, scene.Host.ClearCount);
    }

    [Fact]
    public void A_disabled_model_hears_no_changes()
    {
        using var scene = new WallpaperRig();
        scene.Prefs!.Enabled = false;
        // The store really holds 20 while the model is disabled, so the unchanged 60 shows that
        // the event was not heard, not that there was nothing to read.
        scene.Host.Store["FPS_key"] = "20";
        scene.Host.RaisePreferenceChanged("FPS_key");
        scene.Host.RaiseCustomEvent("reset", "");
        Assert.Equal(60, scene.Prefs.fps);
        Assert.Equal(0, scene.Host.ClearCount);

        // Enabling the model again makes it listen once more, and the next report brings in the
        // value that has been waiting in the store.
        scene.Prefs.Enabled = true;
        scene.Host.RaisePreferenceChanged("FPS_key");
        Assert.Equal(20, scene.Prefs.fps);
    }
}
