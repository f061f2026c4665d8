/*
 * Checks that the preference table and the model it feeds agree. One test walks the rows of
 * PreferenceKeys and looks up the matching model fields by reflection, so a field renamed or a
 * default changed on one side alone fails under that key's name. The others pin the one row whose
 * default on change differs, and show that a key text replaced on the component takes the place of
 * the table's.
 */
using System.Reflection;
using Maelstra.Platform;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Wallpaper;

public class PreferenceKeyTableTests
{
    public static TheoryData<string> Keys => [.. PreferenceKeys.All.Select(k => k.Key)];

    /// <summary>
    /// Searches public instance fields only, and throws with the name when there is none, so a
    /// misspelt row cannot pass as a null value.
    /// </summary>
    private static object? FieldValue(AndroidPreferences model, string name) =>
        (typeof(AndroidPreferences).GetField(name, BindingFlags.Public | BindingFlags.Instance)
         ?? throw new InvalidOperationException($"no public field '{name}'")).GetValue(model);

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_row_names_the_model_field_its_key_field_and_a_default_the_field_starts_with(string key)
    {
        var row = PreferenceKeys.Find(key)!;
        var model = new AndroidPreferences();
        // The key text lives in a field named after the value field plus "_key": fps pairs with
        // fps_key, which holds "FPS_key".
        Assert.Equal(key, FieldValue(model, row.Field + "_key"));
        // The wallpaper's own rows all feed the model: only a host's keys have no field.
        Assert.NotNull(row.KeyOf);
        Assert.NotNull(row.Assign);
        Assert.Equal(key, row.KeyOf(model));

        // Bool and int rows are settled by stored type before the format is looked at. An int row
        // is a packed colour, and text that is not decimal is a comma list.
        object expected = (row.StoredType, row.Format) switch
        {
            (PreferenceType.Bool, _) => row.DefaultValue.Flag,
            (PreferenceType.Int, _) => AndroidPreferences.ToColor(row.DefaultValue.Number).ToColor(),
            (_, PreferenceFormat.Decimal) => row.DefaultValue.Number,
            _ => row.DefaultText.Split(','),
        };
        Assert.Equal(expected, FieldValue(model, row.Field));
        // What the wallpaper starts with is also what the command line and settings screen may store.
        if (row.StoredType == PreferenceType.String)
            Assert.True(row.Accepts(row.DefaultText, out var need), need);
    }

    [Fact]
    public void Only_the_rotation_period_has_another_default_on_change()
    {
        var differing = PreferenceKeys.All.Where(k => k.ChangeDefaultText != k.DefaultText).ToArray();
        var timer = Assert.Single(differing);
        Assert.Equal(("RandomTimer_key", "86400", "3600"), (timer.Key, timer.DefaultText, timer.ChangeDefaultText));
    }

    [Fact]
    public void A_key_text_given_in_the_scene_is_the_one_read_listed_and_listened_to()
    {
        using var scene = new WallpaperRig(h =>
        {
            h.Store["FPS_key"] = "30";
            h.Store["Frames_key"] = "20";
        }, withPreferences: false);
        var obj = scene.Engine.CreateObject("Preferences");
        obj.SetActive(false);
        var p = obj.AddComponent<AndroidPreferences>();
        // The replacement has to be in place before Init and activation, which work from the key
        // text they find.
        p.fps_key = "Frames_key";
        p.Init();
        obj.SetActive(true);
        Assert.Equal(20, p.fps);
        Assert.Contains(p.DescribeKeys(), k => k.Key == "Frames_key" && k.Field == "fps");
        Assert.DoesNotContain(p.DescribeKeys(), k => k.Key == "FPS_key");

        // FPS_key still holds 30, so a listener left on the old key would move fps from 20 to 30
        // here.
        scene.Host.RaisePreferenceChanged("FPS_key");
        Assert.Equal(20, p.fps);
        scene.Host.Store["Frames_key"] = "25";
        scene.Host.RaisePreferenceChanged("Frames_key");
        Assert.Equal(25, p.fps);
        Assert.Equal(25, scene.Engine.TargetFrameRate);
    }
}
