/*
 * Drives SettingsEditor on a preference file in a temporary folder and checks the outcome from two
 * sides: a fresh PreferenceStore shows what reached the disk, and a WallpaperRig shows what the
 * wallpaper reads from it. Edits go through Set, which leaves them pending, and then Save, which
 * writes them. Sample picks a value to write for each kind of control; Expected and WallpaperField
 * turn the control's value and the wallpaper's field into the same form so they can be compared.
 */
using Maelstra.Desktop.Session;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Settings;
using Maelstra.Desktop.Window;
using Maelstra.Platform;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Desktop.Settings;

/// <summary>
/// The settings screen's controls against the real preference file and the wallpaper's own reading of
/// it: what each control writes, what it shows for an empty, odd or broken store, and that it never
/// overwrites what others changed meanwhile.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SettingsModelTests
{
    /// <summary>
    /// Shared between the tests. Pending edits and stored values belong to the SettingsEditor,
    /// which each test makes anew on its own folder.
    /// </summary>
    private static readonly SettingsModel s_model = SettingsModel.Create();

    /// <summary>
    /// Drawn from the model itself, so a control added there becomes a test case without a change
    /// here; Sample must then have a fitting value for its kind.
    /// </summary>
    public static TheoryData<string> ControlKeys() => new(s_model.Controls.Select(c => c.Key));

    /// <summary>A value unlike the default, of the control's kind.</summary>
    private static ControlValue Sample(SettingControl control) => control.Kind switch
    {
        ControlKind.Toggle => ControlValue.Of(!SettingsModel.DefaultOf(control).Flag),
        ControlKind.Choice => ControlValue.Of(control.Choices.Last(c => c.Value != SettingsModel.DefaultOf(control).Number).Value),
        ControlKind.Preset => ControlValue.Of(22),
        ControlKind.Colour => ControlValue.Of(unchecked((int)0xFF12A4F0)),
        ControlKind.Period => ControlValue.Of(2 * 3600),
        _ => ControlValue.Of([31, 3, 22]),
    };

    [Fact]
    public void Every_row_of_the_key_table_has_one_control_of_a_kind_its_stored_type_can_hold()
    {
        // Both sides are sorted and compared as lists, so a missing control, an extra one and a
        // key with two controls all fail.
        Assert.Equal(DesktopPreferenceKeys.All.Select(k => k.Key).Order(), s_model.Controls.Select(c => c.Key).Order());
        foreach (var control in s_model.Controls)
        {
            // Same and not Equal: the control must point at the key table's own row, so that the
            // two cannot drift apart.
            Assert.Same(DesktopPreferenceKeys.Find(control.Key), control.Info);
            // A row without a range accepts every choice; with one, each offered value has to lie
            // inside it, or Set could refuse something the screen itself offers.
            Assert.All(control.Choices, c => Assert.True(control.Info.Range?.Contains(c.Value) ?? true, $"{control.Key} offers {c.Value}"));
        }
        Assert.Equal(8, s_model.Colours.Count);
    }

    /// <summary>
    /// Numbers that the editor must turn down. For the preset both ends are tried: 32 above and -1
    /// below.
    /// </summary>
    public static TheoryData<string, int> OutOfRange() => new()
    {
        { "ColorPredefined_key", 32 },
        { "ColorPredefined_key", -1 },
        { "FPS_key", 0 },
        { "FingersType_key", 2 },
        { "RandomTimer_key", 0 },
    };

    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void A_number_outside_the_tables_range_is_refused_before_anything_is_saved(string key, int number)
    {
        using var dir = new TempDir();
        var editor = new SettingsEditor(dir.HostPaths, s_model);
        // Assert.Throws wants exactly ArgumentException; a derived type such as
        // ArgumentOutOfRangeException would fail the test.
        Assert.Throws<ArgumentException>(() => editor.Set(s_model[key], ControlValue.Of(number)));
        Assert.False(editor.HasPending);
    }

    /// <summary>
    /// Runs once per control and follows a value the whole way: Set, Save, the file, the store's
    /// reading, then the wallpaper's field. For a preset control, for example, 22 has to come out
    /// at the far end.
    /// </summary>
    [Theory]
    [MemberData(nameof(ControlKeys))]
    public void A_control_writes_its_key_under_the_tables_type_and_the_wallpaper_reads_back_what_it_shows(string key)
    {
        using var dir = new TempDir();
        var control = s_model[key];
        var value = Sample(control);
        var editor = new SettingsEditor(dir.HostPaths, s_model);
        editor.Set(control, value);
        Assert.True(editor.Save());

        // The file on disk, read afresh.
        var store = new PreferenceStore(dir.HostPaths.PreferencesFile);
        // Looked up in a store opened after the save, so a value that stayed in the editor's
        // memory would not pass.
        var stored = store.Find(key);
        Assert.NotNull(stored);
        Assert.Equal(control.Info.StoredType, stored.Value.Type);
        // Saving one control must not write the others' defaults: the file holds this one key and
        // nothing else.
        Assert.Equal([key], store.Entries().Select(e => e.Key));
        // The reading must carry the sample value, be marked as stored and have no warning.
        Assert.Equal(new ControlReading(value, true, null), SettingsModel.Read(control, stored));

        // The wallpaper's model reads the same value, with no complaint.
        using var rig = new WallpaperRig(host => CopyInto(store, host));
        Assert.Empty(rig.Errors);
        Assert.Equal(Expected(control, value), WallpaperField(rig, key));
    }

    /// <summary>
    /// Compares the screen's defaults with those of a wallpaper started on an empty host, since the
    /// two sides could otherwise disagree without any file being wrong.
    /// </summary>
    [Fact]
    public void An_empty_store_shows_what_the_wallpaper_uses_with_nothing_stored()
    {
        using var dir = new TempDir();
        var editor = new SettingsEditor(dir.HostPaths, s_model);
        using var rig = new WallpaperRig();
        foreach (var control in s_model.Controls)
        {
            var shown = editor.Current(control);
            Assert.Null(shown.Warning);
            Assert.False(shown.IsStored);
            // The re-read default of the period differs from the start-up one; the screen shows the start-up one.
            Assert.Equal(WallpaperField(rig, control.Key), Expected(control, shown.Value));
        }
        Assert.Empty(editor.Notices);
        // Looking at every control must not create the file; it comes into being with a save.
        Assert.False(File.Exists(dir.HostPaths.PreferencesFile));
    }

    /// <summary>
    /// The second column is raw JSON put into the file unchanged. 30 without quotes is a number
    /// where FPS_key is kept as text, and "yes" in quotes is text where a boolean is kept.
    /// </summary>
    public static TheoryData<string, string> OddValues() => new()
    {
        { "FPS_key", "30" },
        { "CustomColors_key", "\"yes\"" },
        { "Color3_key", "\"red\"" },
        { "ColorPredefined_key", "\"seven\"" },
        { "RandomTimer_key", "2.5" },
        { "OpenSettings_key", "null" },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void A_value_of_another_type_shows_the_default_with_a_warning_and_survives_saving_other_keys(string key, string json)
    {
        using var dir = new TempDir();
        var text = $$"""{ "{{key}}": {{json}}, "FingersType_key": "1" }""";
        File.WriteAllText(dir.HostPaths.PreferencesFile, text);
        var editor = new SettingsEditor(dir.HostPaths, s_model);
        // Remembered before the save, so the comparison at the end covers the odd value with its
        // type and not just its text.
        var odd = editor.Store.Find(key);

        var shown = editor.Current(s_model[key]);
        // A value of the wrong type cannot be shown, so the default stands in for it and the
        // warning names the key.
        Assert.Equal(SettingsModel.DefaultOf(s_model[key]), shown.Value);
        Assert.NotNull(shown.Warning);
        Assert.Contains(key, shown.Warning);
        Assert.Contains("default", shown.Warning);

        // The key under test is left out because CustomColors_key, one of the cases, is itself a
        // toggle; setting it would replace the odd value that has to survive.
        var other = s_model.Controls.First(c => c.Key != key && c.Kind == ControlKind.Toggle);
        editor.Set(other, ControlValue.Of(!editor.Current(other).Value.Flag));
        Assert.True(editor.Save());

        var after = new PreferenceStore(dir.HostPaths.PreferencesFile);
        // Three things are checked in the file: the odd value is untouched, the unrelated
        // FingersType_key is still "1", and the toggle holds the opposite of its default.
        Assert.Equal(odd, after.Find(key));
        Assert.Equal(StoredValue.Of("1"), after.Find("FingersType_key"));
        Assert.Equal(StoredValue.Of(!SettingsModel.DefaultOf(other).Flag), after.Find(other.Key));
    }

    /// <summary>
    /// The type is right here and just the number is out of range, so the stored number is shown,
    /// not the default: "40" shows as 40, with a warning that quotes it. Set would refuse the same
    /// number.
    /// </summary>
    [Theory]
    [InlineData("ColorPredefined_key", "40")]
    [InlineData("FPS_key", "1000")]
    [InlineData("FingersType_key", "2")]
    public void A_number_outside_the_range_is_shown_as_stored_with_a_warning(string key, string text)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.HostPaths.PreferencesFile, $$"""{ "{{key}}": "{{text}}" }""");
        var shown = new SettingsEditor(dir.HostPaths, s_model).Current(s_model[key]);
        Assert.Equal(ControlValue.Of(int.Parse(text)), shown.Value);
        Assert.True(shown.IsStored);
        Assert.Contains(text, shown.Warning);
    }

    [Fact]
    public void A_preset_list_with_unusable_entries_shows_the_usable_ones_with_a_warning_and_keeps_the_text()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.HostPaths.PreferencesFile, """{ "RandomColorsList_key": "1,,x,40,7" }""");
        var editor = new SettingsEditor(dir.HostPaths, s_model);

        var shown = editor.Current(s_model.RotationPresets);
        // Of "1,,x,40,7" the entries 1 and 7 remain: the empty one and x are not numbers, and 40
        // lies outside the presets.
        Assert.Equal(ControlValue.Of([1, 7]), shown.Value);
        Assert.NotNull(shown.Warning);
        Assert.Contains("\"x\"", shown.Warning);
        Assert.Contains("\"40\"", shown.Warning);

        // A different control is changed on purpose. The list itself has no edit pending, so
        // saving has to leave its text as it was instead of writing back the shortened 1,7.
        editor.Set(s_model.RandomRotation, ControlValue.Of(true));
        Assert.True(editor.Save());
        Assert.Equal(StoredValue.Of("1,,x,40,7"), new PreferenceStore(dir.HostPaths.PreferencesFile).Find("RandomColorsList_key"));
    }

    [Fact]
    public void A_corrupt_store_is_set_aside_and_said_so_and_every_control_shows_its_default()
    {
        using var dir = new TempDir();
        // Ends after a comma with no closing brace, so it does not parse as JSON.
        const string broken = "{ \"ColorPredefined_key\": \"7\", ";
        File.WriteAllText(dir.HostPaths.PreferencesFile, broken);

        var editor = new SettingsEditor(dir.HostPaths, s_model);

        var notice = Assert.Single(editor.Notices);
        Assert.Contains("moved it to", notice);
        // Exactly one file set aside, with the broken text unchanged, so that the user can still
        // recover settings from it.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "preferences.json.bad-*"));
        Assert.Equal(broken, File.ReadAllText(aside));
        foreach (var control in s_model.Controls)
            Assert.Equal(new ControlReading(SettingsModel.DefaultOf(control), false, null), editor.Current(control));

        // Setting the file aside must leave the editor usable: this save creates a new file under
        // the usual name.
        editor.Set(s_model.Preset, ControlValue.Of(5));
        Assert.True(editor.Save());
        Assert.Equal(StoredValue.Of("5"), new PreferenceStore(dir.HostPaths.PreferencesFile).Find(s_model.Preset.Key));
    }

    [Fact]
    public void A_change_the_command_line_makes_meanwhile_is_kept_and_shown()
    {
        using var dir = new TempDir();
        var editor = new SettingsEditor(dir.HostPaths, s_model);
        var fps = s_model["FPS_key"];
        editor.Set(fps, ControlValue.Of(30));
        Assert.True(editor.Save());

        // While the screen is open, the command line changes another key ...
        var cli = PrefsCommand.Run(["set", "ColorPredefined_key", "7"], TextWriter.Null, TextWriter.Null, dir.HostPaths);
        Assert.Equal(0, cli);
        // ... and the screen saves an edit before it has looked at the file again.
        editor.Set(s_model.CustomColours, ControlValue.Of(true));
        // Save has to bring its one pending key into the file as it is now. Writing out the
        // content known from the first save would lose the preset 7 set in between.
        Assert.True(editor.Save());

        var store = new PreferenceStore(dir.HostPaths.PreferencesFile);
        Assert.Equal(StoredValue.Of("7"), store.Find("ColorPredefined_key"));
        Assert.Equal(StoredValue.Of("30"), store.Find("FPS_key"));
        Assert.Equal(StoredValue.Of(true), store.Find("CustomColors_key"));
        // The test does not ask the editor for outside changes, so the save itself must have
        // brought the 7 into what the screen shows.
        Assert.Equal(7, editor.Current(s_model.Preset).Value.Number);
    }

    [Fact]
    public void Reset_clears_the_store_and_drops_unsaved_edits()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.HostPaths.PreferencesFile, """{ "ColorPredefined_key": "9", "Someone_elses_key": 1 }""");
        var editor = new SettingsEditor(dir.HostPaths, s_model);
        // Left unsaved on purpose: if the reset kept this edit pending, the next save would put it
        // into the cleared file.
        editor.Set(s_model["FPS_key"], ControlValue.Of(24));

        Assert.Equal(0, editor.ResetToDefaults());

        Assert.False(editor.HasPending);
        // The reset empties the whole store, including Someone_elses_key, which has no control on
        // the screen.
        Assert.Empty(new PreferenceStore(dir.HostPaths.PreferencesFile).Entries());
        Assert.Equal(0, editor.Current(s_model.Preset).Value.Number);
    }

    [Fact]
    public void An_empty_preset_list_is_refused_before_anything_is_saved()
    {
        using var dir = new TempDir();
        var editor = new SettingsEditor(dir.HostPaths, s_model);
        // Set itself must refuse the empty list, so nothing is left pending for a later Save to
        // write.
        Assert.Throws<ArgumentException>(() => editor.Set(s_model.RotationPresets, ControlValue.Of(Array.Empty<int>())));
        Assert.False(editor.HasPending);
    }

    /// <summary>
    /// Hands the stored values to the rig's host with their types kept, so a boolean arrives as a
    /// boolean and text as text.
    /// </summary>
    private static void CopyInto(PreferenceStore store, MemoryHostBridge host)
    {
        foreach (var (key, value) in store.Entries())
            host.Store[key] = value.Value!;
    }

    /// <summary>
    /// The wallpaper field a key is read into, as the key table names it; for the desktop's own key, the
    /// pause rule the desktop host takes from the stored text.
    /// </summary>
    private static object? WallpaperField(WallpaperRig rig, string key)
    {
        // Keys of the desktop host have no wallpaper field. Their text is read from the rig's
        // host, with the table's default when nothing is stored, and parsed by Rule.
        var info = s_model[key].Info;
        if (info.Key == DesktopPreferenceKeys.PauseOn.Key || info.Key == DesktopPreferenceKeys.OnBattery.Key)
            return Rule(key, rig.Host.GetString(key, info.DefaultText));
        // Found by the name in the key table, so a row naming a field that is not public or does
        // not exist breaks the test here.
        var field = typeof(AndroidPreferences).GetField(info.Field)!;
        // A list field is joined with commas to match the form Expected builds: the numbers 31, 3
        // and 22 become "31,3,22".
        return field.GetValue(rig.Prefs!) is string[] list ? string.Join(",", list) : field.GetValue(rig.Prefs!);
    }

    /// <summary>The rule the desktop host takes from one of its own keys' stored text.</summary>
    private static object Rule(string key, string text)
    {
        // The battery key has a parser of its own; whatever else is passed in is read as a pause
        // rule. Text that a parser turns down fails the test with that text in the message.
        if (key == OnBatteryNames.Key)
        {
            Assert.True(OnBatteryNames.TryParse(text, out var battery), $"the desktop host does not read \"{text}\" as a battery rule");
            return battery;
        }
        Assert.True(PauseOnNames.TryParse(text, out var rule), $"the desktop host does not read \"{text}\" as a pause rule");
        return rule;
    }

    /// <summary>The wallpaper field's value for what a control shows.</summary>
    private static object Expected(SettingControl control, ControlValue value) => control.Kind switch
    {
        ControlKind.Toggle => value.Flag,
        ControlKind.Colour => AndroidPreferences.ToColor(value.Number).ToColor(),
        ControlKind.PresetList => string.Join(",", value.Numbers),
        _ when control.Info.Format == PreferenceFormat.Choice => Rule(control.Info.Key, control.Info.Choices[value.Number]),
        _ => value.Number,
    };
}
