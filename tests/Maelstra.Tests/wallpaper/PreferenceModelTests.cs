/*
 * Runs the preference model in a WallpaperRig whose host store is filled before start-up, then
 * checks the fields, the reported errors and the store. Reading takes each key under its own
 * stored type into a field, and the results reach the engine's frame rate, the gesture and the
 * fluid. Writing goes through SetColors and SetColorPredefinedType, which change fields and store
 * but leave the shown gradient alone. The static colour conversions and the key listing are tested
 * without a rig.
 */
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Wallpaper;

public class PreferenceModelTests
{
    /// <summary>
    /// The default rotation list names presets 0 to 31 as text, because the model keeps the list
    /// entries as unparsed strings.
    /// </summary>
    private static readonly string[] s_allPresets = Enumerable.Range(0, 32).Select(i => i.ToString()).ToArray();

    [Fact]
    public void An_empty_store_gives_the_table_defaults_and_a_frame_rate_of_60()
    {
        using var scene = new WallpaperRig();
        var p = scene.Prefs!;

        Assert.Equal(60, p.fps);
        Assert.Equal(60, scene.Engine.TargetFrameRate);
        Assert.Equal(86400, p.randomTimer);
        Assert.True(p.openSettings);
        Assert.True(p.additionalEmitters);
        Assert.True(p.fingersRecord);
        Assert.True(p.cameraGyroMove);
        Assert.False(p.optimiseFPS);
        Assert.False(p.longOpenSettings);
        Assert.False(p.randomColors);
        Assert.False(p.customColors);
        Assert.Equal(0, p.fingersType);
        Assert.Equal(0, p.colorPredefined);
        Assert.Equal(s_allPresets, p.randomColorsList);
        Color32[] expected =
        [
            new(0, 1, 19), new(0, 0, 9), new(0, 0, 0), new(3, 0, 96),
            new(9, 0, 255), new(255, 14, 0), new(255, 209, 0), new(10, 255, 0),
        ];
        // GetColor counts from 0 while the stored keys count from 1, so index 0 is the colour of
        // Color1_key.
        for (var i = 0; i < 8; i++)
            Assert.Equal(expected[i].ToColor(), p.GetColor(i));
        Assert.Empty(scene.Errors);
        // Nothing is written by merely reading.
        Assert.Empty(scene.Host.Store);
        Assert.Equal(0, scene.Host.CommitCount);
    }

    [Fact]
    public void The_start_up_read_hands_over_to_the_controller()
    {
        using var scene = new WallpaperRig(h => h.Store["LongOpenSettings_key"] = true);
        // Init of the controller ran with the values just read: the long gesture and a fitted plane.
        Assert.Equal(3, scene.Gesture._numberOfTaps);
        // A scale still at 1 would mean that the plane had not been fitted.
        Assert.NotEqual(1f, scene.PlaneScale.X);
        Assert.NotNull(scene.Fluid.m_colourGradient);
    }

    [Fact]
    public void Stored_values_are_read_under_their_own_types()
    {
        using var scene = new WallpaperRig(h =>
        {
            // Numbers are stored as decimal text, flags as bool and colours as packed int; a value
            // of another type is an error, as the bad-value test shows.
            h.Store["FPS_key"] = "30";
            // Number text may carry surrounding blanks and a sign: " -5 " reads as -5 and "+12"
            // below as 12. A negative period is kept as it is, not clamped.
            h.Store["RandomTimer_key"] = " -5 ";
            h.Store["OpenSettings_key"] = false;
            h.Store["FingersType_key"] = "2";
            h.Store["ColorPredefined_key"] = "+12";
            // The cast needs unchecked because 0x80123456 does not fit a signed int. The top byte
            // 0x80 is alpha and is dropped, which leaves red 0x12, green 0x34 and blue 0x56.
            h.Store["Color4_key"] = unchecked((int)0x80123456);
            h.Store["RandomColorsList_key"] = "3,4";
        });
        var p = scene.Prefs!;
        Assert.Equal(30, p.fps);
        Assert.Equal(30, scene.Engine.TargetFrameRate);
        Assert.Equal(-5, p.randomTimer);
        Assert.False(p.openSettings);
        Assert.Equal(2, p.fingersType);
        Assert.Equal(12, p.colorPredefined);
        Assert.Equal(new Color32(0x12, 0x34, 0x56).ToColor(), p.color4);
        Assert.Equal(["3", "4"], p.randomColorsList);
    }

    [Fact]
    public void A_stored_packed_colour_ignores_its_alpha()
    {
        // The alpha byte is 0 here, yet the colour comes out opaque: only the low three bytes
        // count when reading.
        using var scene = new WallpaperRig(h => h.Store["Color1_key"] = 0x00FF0000);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), scene.Prefs!.color1);
    }

    /// <summary>
    /// A text with n commas gives n + 1 entries, so empty text gives one empty entry and not an
    /// empty list. Blanks stay part of the entry.
    /// </summary>
    [Theory]
    [InlineData("1,,2", new[] { "1", "", "2" })]
    [InlineData("", new[] { "" })]
    [InlineData("5,", new[] { "5", "" })]
    [InlineData(",", new[] { "", "" })]
    [InlineData(" 4, 5", new[] { " 4", " 5" })]
    public void The_rotation_list_is_split_at_every_comma_without_trimming(string stored, string[] expected)
    {
        using var scene = new WallpaperRig(h => h.Store["RandomColorsList_key"] = stored);
        Assert.Equal(expected, scene.Prefs!.randomColorsList);
    }

    [Fact]
    public void SetColors_stores_truncated_and_clamped_packed_colours_in_one_edit()
    {
        using var scene = new WallpaperRig();
        var p = scene.Prefs!;
        // Counted relative to the start, so the check below proves that all eight colours go out
        // in a single commit.
        var before = scene.Host.CommitCount;
        var gradient = scene.Fluid.m_colourGradient;
        Color[] colors =
        [
            new(1f, 0.5f, 0f, 1f), new(1.5f, -0.2f, 0.999f, 1f), new(0f, 0f, 0f, 0f), new(0.2f, 0.4f, 0.6f, 0.5f),
            new(1f, 1f, 1f, 1f), new(0.1f, 0.1f, 0.1f, 1f), new(0f, 1f, 0f, 1f), new(0.5f, 0.5f, 0.5f, 2f),
        ];
        p.SetColors(colors[0], colors[1], colors[2], colors[3], colors[4], colors[5], colors[6], colors[7]);

        Assert.Equal(before + 1, scene.Host.CommitCount);
        // Channels are scaled by 255 and cut, not rounded: 0.5 gives 127.5 and so 0x7F. The bytes
        // are packed as alpha, red, green, blue.
        Assert.Equal(unchecked((int)0xFFFF7F00), scene.Host.Store["Color1_key"]);
        // Clamping comes into play here: 1.5 becomes 0xFF and -0.2 becomes 0x00, while 0.999 gives
        // 254.7 and is cut to 0xFE.
        Assert.Equal(unchecked((int)0xFFFF00FE), scene.Host.Store["Color2_key"]);
        Assert.Equal(0, scene.Host.Store["Color3_key"]);
        // Alpha is written as given, 0.5 as 0x7F, although reading a stored colour ignores it.
        Assert.Equal(unchecked((int)0x7F336699), scene.Host.Store["Color4_key"]);
        // The alpha of 2 is clamped to 0xFF just like a colour channel.
        Assert.Equal(unchecked((int)0xFF7F7F7F), scene.Host.Store["Color8_key"]);
        // The fields take the colours as given, out-of-range channels included; the controller is not called.
        for (var i = 0; i < 8; i++)
            Assert.Equal(colors[i], p.GetColor(i));
        Assert.Same(gradient, scene.Fluid.m_colourGradient);
    }

    [Theory]
    [InlineData(7, "7")]
    [InlineData(-3, "-3")]
    [InlineData(120, "120")]
    public void SetColorPredefinedType_stores_plain_decimal_text_and_leaves_the_theme(int g, string text)
    {
        using var scene = new WallpaperRig();
        var gradient = scene.Fluid.m_colourGradient;
        // Only the field and the stored text change. Any number is taken, -3 and 120 included,
        // although presets run from 0 to 31.
        scene.Prefs!.SetColorPredefinedType(g);
        Assert.Equal(g, scene.Prefs.colorPredefined);
        Assert.Equal(text, scene.Host.Store["ColorPredefined_key"]);
        Assert.Same(gradient, scene.Fluid.m_colourGradient);
    }

    /// <summary>
    /// "000113" becomes "FF000113", which as a signed number is -16777216 + 275 = -16776941. Lower
    /// case and a trailing blank are accepted.
    /// </summary>
    [Theory]
    [InlineData("000113", -16776941)]
    [InlineData("FF0E00", unchecked((int)0xFFFF0E00))]
    [InlineData("ffd100", unchecked((int)0xFFFFD100))]
    [InlineData("000113 ", unchecked((int)0xFF000113))]
    public void HexToInt_prefixes_FF_and_reads_a_signed_32_bit_number(string hex, int expected) =>
        Assert.Equal(expected, AndroidPreferences.HexToInt(hex));

    /// <summary>
    /// The prefix is added before parsing: "FF00G113" and "FF0x0113" hold characters that are not
    /// hex digits, and "FF1000113" has nine digits, too many for 32 bits.
    /// </summary>
    [Theory]
    [InlineData("00G113")]
    [InlineData("0x0113")]
    [InlineData("1000113")]
    public void HexToInt_refuses_text_that_is_not_a_short_hex_number(string hex)
    {
        var e = Record.Exception(() => AndroidPreferences.HexToInt(hex));
        Assert.True(e is FormatException or OverflowException, e?.GetType().Name ?? "no exception");
    }

    [Fact]
    public void HexToColor_and_the_packed_conversions_agree()
    {
        Assert.Equal(new Color(1f, 209f / 255f, 0f, 1f), AndroidPreferences.HexToColor("FFD100"));
        // Unpacking replaces the alpha byte 0x12 with 255, while ColorToInt below keeps the alpha
        // it is given. A round trip therefore preserves a packed colour only if it was opaque.
        Assert.Equal(new Color32(0x34, 0x56, 0x78, 255), AndroidPreferences.ToColor(0x12345678));
        Assert.Equal(0x12345678, AndroidPreferences.ColorToInt(new Color32(0x34, 0x56, 0x78, 0x12)));
        Assert.Equal(unchecked((int)0xFF010203), AndroidPreferences.ColorToInt(new Color32(1, 2, 3, 255)));
    }

    /// <summary>
    /// Each row holds a key, a value that cannot be read under it, and the wording the error must
    /// use for what was stored. Text meant as a number is quoted in the error; for a wrong type the
    /// type name is enough. The last row is numeric but exceeds the int range.
    /// </summary>
    public static TheoryData<string, object, string> BadValues => new()
    {
        { "FPS_key", true, "bool" },
        { "FPS_key", "sixty", "string \"sixty\"" },
        { "RandomColors_key", "yes", "string" },
        { "Color2_key", "000009", "string" },
        { "FingersType_key", 1, "int" },
        { "ColorPredefined_key", "99999999999", "string \"99999999999\"" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_stored_value_costs_only_its_own_key(string key, object stored, string storedType)
    {
        using var scene = new WallpaperRig(h =>
        {
            h.Store[key] = stored;
            // A key read after every failing one, to show the read goes on.
            h.Store["RandomColorsList_key"] = "9";
            h.Store["LongOpenSettings_key"] = true;
        });
        var p = scene.Prefs!;

        // Exactly one error is allowed, so a failing key must neither be reported twice nor make
        // later keys fail.
        var error = Assert.Single(scene.Errors);
        Assert.Contains($"\"{key}\"", error);
        Assert.Contains($"stored as {storedType}", error);
        Assert.Contains("expected ", error);
        // A new model shows the initial values. All five fields are compared for every row, so the
        // failing field must keep its default and the other four must stay untouched.
        var fresh = new AndroidPreferences();
        Assert.Equal(fresh.fps, p.fps);
        Assert.Equal(fresh.randomColors, p.randomColors);
        Assert.Equal(fresh.color2, p.color2);
        Assert.Equal(fresh.fingersType, p.fingersType);
        Assert.Equal(fresh.colorPredefined, p.colorPredefined);
        Assert.Equal(["9"], p.randomColorsList);
        // The hand-over still ran, and the store was not rewritten.
        Assert.Equal(3, scene.Gesture._numberOfTaps);
        Assert.Equal(stored, scene.Host.Store[key]);
        Assert.Equal(0, scene.Host.CommitCount);
    }

    [Fact]
    public void The_model_describes_every_stored_key_once_with_its_type()
    {
        var keys = new AndroidPreferences().DescribeKeys();
        Assert.Equal(20, keys.Count);
        // Two rows sharing a key would read and overwrite the same stored value, so the key texts
        // must be distinct.
        Assert.Equal(keys.Count, keys.Select(k => k.Key).Distinct().Count());
        var fps = Assert.Single(keys, k => k.Key == "FPS_key");
        Assert.Equal(global::Maelstra.Platform.Host.PreferenceType.String, fps.StoredType);
        Assert.Equal(PreferenceFormat.Decimal, fps.Format);
        var color8 = Assert.Single(keys, k => k.Key == "Color8_key");
        Assert.Equal(global::Maelstra.Platform.Host.PreferenceType.Int, color8.StoredType);
        // A colour's default text is its packed value in decimal: 0AFF00 gives 0xFF0AFF00, written
        // as -16056576.
        Assert.Equal(AndroidPreferences.HexToInt("0AFF00").ToString(), color8.DefaultText);
    }
}
