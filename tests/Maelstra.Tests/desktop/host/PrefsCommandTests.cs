/*
 * Runs "prefs" list, get, set and reset in-process and checks the exit code, both outputs and the
 * JSON left on disk. A test starts from an empty temporary folder, so the preference file exists
 * only once a set, a reset or the test itself writes it. Run drives the command, while Stored
 * reads the file directly, so that the JSON type is checked along with the value. Several tests
 * write the file by hand, to hold what set would refuse and show how list and get report it. In
 * these tests exit code 2 means a refused value, an unknown key or bad usage.
 */
using System.Text.Json;
using Maelstra.Desktop.Host;

namespace Maelstra.Tests.Desktop.Host;

public class PrefsCommandTests
{
    /// <summary>
    /// Captures the two outputs separately, since the tests tell results on standard output from
    /// complaints on standard error. The paths come from the test's own folder, so consecutive
    /// calls with the same dir see each other's saves.
    /// </summary>
    private static (int Code, string Out, string Err) Run(TempDir dir, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = PrefsCommand.Run(args, stdout, stderr, dir.HostPaths);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Throws if the file or the key is missing, so a test using it also proves that the value was
    /// saved. Clone makes the element independent of the document it was parsed from.
    /// </summary>
    private static JsonElement Stored(TempDir dir, string key) =>
        JsonDocument.Parse(File.ReadAllBytes(dir.File(HostPaths.PreferencesFileName))).RootElement.GetProperty(key).Clone();

    /// <summary>
    /// The JSON type follows the key, not the look of the value: FPS_key's 30 is stored as a
    /// string, while a colour is stored as a signed 32-bit ARGB number. For example #102030 gets
    /// alpha FF, making 0xFF102030, which is 4279246896 unsigned and -15720400 signed, the same as
    /// typing 0xFF102030.
    /// </summary>
    [Theory]
    [InlineData("FPS_key", "30", JsonValueKind.String, "30")]
    [InlineData("RandomColorsList_key", "0,4,22", JsonValueKind.String, "0,4,22")]
    [InlineData("OptimiseFPS_key", "TRUE", JsonValueKind.True, "True")]
    [InlineData("Color1_key", "0xFF102030", JsonValueKind.Number, "-15720400")]
    [InlineData("Color2_key", "-16776941", JsonValueKind.Number, "-16776941")]
    // A colour as people write it is stored opaque, as the wallpaper's own defaults are.
    [InlineData("Color3_key", "#102030", JsonValueKind.Number, "-15720400")]
    [InlineData("Color4_key", "#ff0e00", JsonValueKind.Number, "-61952")]
    [InlineData("OptimiseFPS_key", "off", JsonValueKind.False, "False")]
    [InlineData("FingersRecord_key", "On", JsonValueKind.True, "True")]
    [InlineData("PauseOn_key", "any-monitor", JsonValueKind.String, "any-monitor")]
    [InlineData("OnBattery_key", "pause", JsonValueKind.String, "pause")]
    public void Set_takes_the_type_from_the_key_table(string key, string value, JsonValueKind kind, string stored)
    {
        using var dir = new TempDir();
        var (code, _, err) = Run(dir, "set", key, value);
        Assert.Equal(0, code);
        Assert.Empty(err);
        var json = Stored(dir, key);
        Assert.Equal(kind, json.ValueKind);
        // For values other than strings, ToString gives "True" or "False" for a boolean and the
        // digits for a number, which is the form the cases above are written in.
        Assert.Equal(stored, kind == JsonValueKind.String ? json.GetString() : json.ToString());
    }

    /// <summary>
    /// Key names are case-sensitive, so fps_key is unknown. CameraPower_key has no type of its own
    /// and needs --type, whereas for a key that has one a wrong --type is refused even if the value
    /// would fit. A colour after # must have exactly six hex digits; eight with an alpha are taken
    /// only after 0x, and nine, as in 0x1FF102030, do not fit in 32 bits.
    /// </summary>
    [Theory]
    [InlineData("FPS_key", "fast", null, "FPS_key takes a number from 1 to 480, not 'fast'")]
    [InlineData("FPS_key", "30", "int", "--type int does not fit FPS_key, which takes a number from 1 to 480: leave --type out")]
    [InlineData("OptimiseFPS_key", "yes", null, "OptimiseFPS_key takes on or off, not 'yes'")]
    [InlineData("Color1_key", "red", null, "Color1_key takes a colour like #1A2B3C, not 'red'")]
    [InlineData("Color1_key", "0x1FF102030", null, "takes a colour like #1A2B3C")]
    [InlineData("RandomColorsList_key", "1,,2", null, "takes themes from 0 to 31 separated by commas, such as 0,4,22, not '1,,2'")]
    [InlineData("RandomColorsList_key", "1,two", null, "separated by commas")]
    [InlineData("fps_key", "30", null, "not a wallpaper key")]
    [InlineData("CameraPower_key", "3", null, "give --type")]
    [InlineData("CameraPower_key", "x", "int", "CameraPower_key takes a whole number, not 'x'")]
    [InlineData("Color1_key", "#10203", null, "takes a colour like #1A2B3C, not '#10203'")]
    [InlineData("Color1_key", "#10203G", null, "takes a colour like #1A2B3C")]
    [InlineData("Color1_key", "#FF102030", null, "takes a colour like #1A2B3C")]
    [InlineData("PauseOn_key", "always", null, "PauseOn_key takes same-monitor, any-monitor or never, not 'always'")]
    [InlineData("PauseOn_key", "never", "int", "--type int does not fit PauseOn_key")]
    [InlineData("OnBattery_key", "slow", null, "OnBattery_key takes run, lower or pause, not 'slow'")]
    public void Set_refuses_a_value_the_wallpaper_could_not_read(string key, string value, string? type, string message)
    {
        using var dir = new TempDir();
        string[] args = type is null ? ["set", key, value] : ["set", key, value, "--type", type];
        var (code, output, err) = Run(dir, args);
        Assert.Equal(2, code);
        Assert.Empty(output);
        Assert.Contains(message, err);
        // Refusal comes before any save: in a folder with no preference file, not even an empty
        // one is made.
        Assert.False(File.Exists(dir.File(HostPaths.PreferencesFileName)));
    }

    /// <summary>
    /// These values have the right form and only their size is wrong, unlike the malformed ones
    /// above. A list is refused for a single bad theme, as 40 is in 0,4,40.
    /// </summary>
    [Theory]
    [InlineData("FPS_key", "0", "a number from 1 to 480")]
    [InlineData("FPS_key", "-30", "a number from 1 to 480")]
    [InlineData("FPS_key", "100000", "a number from 1 to 480")]
    [InlineData("ColorPredefined_key", "32", "a theme from 0 to 31")]
    [InlineData("ColorPredefined_key", "-1", "a theme from 0 to 31")]
    [InlineData("FingersType_key", "2", "a number from 0 to 1")]
    [InlineData("RandomTimer_key", "0", "a number of 1 or more")]
    [InlineData("RandomColorsList_key", "0,4,40", "themes from 0 to 31")]
    public void Set_refuses_a_number_outside_the_keys_range_in_one_line(string key, string value, string range)
    {
        using var dir = new TempDir();
        var (code, output, err) = Run(dir, "set", key, value);
        Assert.Equal(2, code);
        Assert.Empty(output);
        // Single also proves that the complaint is one line, with no usage text after it.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Said as a person would: "ColorPredefined_key takes a theme from 0 to 31, not 32".
        Assert.Equal($"maelstra prefs: {key} takes {range}", line[..line.IndexOf(range, StringComparison.Ordinal)] + range);
        // A lone number is shown bare, as in ", not 32", but a list is quoted, as in ", not
        // '0,4,40'", so that its commas do not run into the sentence.
        Assert.EndsWith(value.Contains(',') ? $", not '{value}'" : $", not {value}", line);
        Assert.False(File.Exists(dir.File(HostPaths.PreferencesFileName)));
    }

    /// <summary>
    /// Both ends of a range are included. RandomTimer_key has only a lower end, and 31,0 shows that
    /// a list keeps the order it was typed in.
    /// </summary>
    [Theory]
    [InlineData("FPS_key", "1")]
    [InlineData("FPS_key", "480")]
    [InlineData("ColorPredefined_key", "0")]
    [InlineData("ColorPredefined_key", "31")]
    [InlineData("FingersType_key", "1")]
    [InlineData("RandomTimer_key", "1")]
    [InlineData("RandomColorsList_key", "31,0")]
    public void Set_takes_the_ends_of_a_keys_range(string key, string value)
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run(dir, "set", key, value).Code);
        // GetString throws on a JSON number, so this also checks that these numeric keys are
        // stored as strings.
        Assert.Equal(value, Stored(dir, key).GetString());
    }

    /// <summary>
    /// The spaces go before the value is interpreted, so a tab before "on" still gives a boolean,
    /// and the choice "never" is matched and stored without its leading space.
    /// </summary>
    [Theory]
    [InlineData("FPS_key", " 45 ", "45")]
    [InlineData("CustomColors_key", "\ton ", "True")]
    [InlineData("PauseOn_key", " never", "never")]
    public void Set_stores_the_value_without_the_spaces_around_it(string key, string typed, string stored)
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run(dir, "set", key, typed).Code);
        Assert.Equal(stored, Stored(dir, key).ToString());
    }

    [Fact]
    public void A_broken_file_is_named_by_line_and_column_counted_from_one()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(HostPaths.PreferencesFileName), "{\n  \"FPS_key\": \"30\",\n  \"Color1_key\" 5\n}\n");
        var (code, _, err) = Run(dir, "list");
        Assert.Equal(0, code);
        // On the third line two spaces and the 12 characters of "Color1_key" with its quotes fill
        // columns 1 to 14, and a space is column 15. The 5 that stands where a colon belongs is
        // therefore at column 16. System.Text.Json counts both from zero and would say 2 and 15.
        Assert.Contains("is not valid JSON (a mistake at line 3, column 16)", err);
        // LineNumber is part of the JSON parser's own message, which must not reach the user with
        // its zero-based counts.
        Assert.DoesNotContain("LineNumber", err);
    }

    [Fact]
    public void List_marks_a_stored_number_outside_its_range_and_still_shows_it()
    {
        using var dir = new TempDir();
        // Written by hand because set refuses both values. The list must still show them, so that
        // a user can see what to correct.
        File.WriteAllText(dir.File(HostPaths.PreferencesFileName), """{"FPS_key": "0", "ColorPredefined_key": "40"}""");
        var lines = Run(dir, "list").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Matches(@"^FPS_key\s+number\s+0\s+\(FPS_key takes a number from 1 to 480\)$", lines.Single(l => l.StartsWith("FPS_key ")));
        Assert.Matches(@"^ColorPredefined_key\s+theme\s+40\s+\(ColorPredefined_key takes a theme from 0 to 31\)$", lines.Single(l => l.StartsWith("ColorPredefined_key ")));
    }

    [Fact]
    public void List_shows_each_key_as_the_user_thinks_of_it()
    {
        using var dir = new TempDir();
        // Colour 2 is stored with alpha 0, which the wallpaper ignores.
        File.WriteAllText(dir.File(HostPaths.PreferencesFileName),
            """{"Color1_key": -15720400, "Color2_key": 16711680, "OptimiseFPS_key": true, "PauseOn_key": "any-monitor", "FPS_key": "30"}""");
        var lines = Run(dir, "list").Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The space after the key makes the whole name match, and Single fails if a key is listed
        // twice or not at all.
        string Line(string key) => lines.Single(l => l.StartsWith(key + " ", StringComparison.Ordinal));

        Assert.Matches(@"^Color1_key\s+colour\s+#102030$", Line("Color1_key"));
        Assert.Matches(@"^Color2_key\s+colour\s+#FF0000$", Line("Color2_key"));
        Assert.Matches(@"^Color3_key\s+colour\s+#000000\s+\(default\)$", Line("Color3_key"));
        Assert.Matches(@"^OptimiseFPS_key\s+on/off\s+on$", Line("OptimiseFPS_key"));
        Assert.Matches(@"^RandomColors_key\s+on/off\s+off\s+\(default\)$", Line("RandomColors_key"));
        Assert.Matches(@"^FPS_key\s+number\s+30$", Line("FPS_key"));
        Assert.Matches(@"^ColorPredefined_key\s+theme\s+0\s+\(default\)$", Line("ColorPredefined_key"));
        Assert.Matches(@"^RandomColorsList_key\s+list of themes\s+0,1,2,.*,31\s+\(default\)$", Line("RandomColorsList_key"));
        Assert.Matches(@"^PauseOn_key\s+choice\s+any-monitor$", Line("PauseOn_key"));
        // Opaque colours are negative when stored, such as -15720400 for #102030, so a "-1" in the
        // list would mean that a raw number had slipped through. The hyphen in any-monitor does
        // not match.
        Assert.DoesNotContain(lines, l => l.Contains("-1", StringComparison.Ordinal));
    }

    [Fact]
    public void A_colour_set_as_rrggbb_lists_back_as_typed_and_the_wallpaper_reads_it()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run(dir, "set", "Color5_key", "#0A0B0C").Code);

        Assert.Matches(@"^Color5_key\s+colour\s+#0A0B0C$", Run(dir, "list").Out.Split('\n').Single(l => l.StartsWith("Color5_key ")));
        // Hands the wallpaper the very integer the command saved, so the test covers the whole way
        // from typed text to the colour drawn with. #0A0B0C must come out as 10, 11 and 12 over
        // 255, with alpha 1.
        using var rig = new WallpaperRig(h => h.Store["Color5_key"] = Stored(dir, "Color5_key").GetInt32());
        Assert.Equal(new Maelstra.Platform.Color(10 / 255f, 11 / 255f, 12 / 255f, 1f), rig.Prefs!.color5);
    }

    /// <summary>
    /// With no type in the key table, --type alone decides the JSON type: int gives a number and
    /// string gives a string, spaces inside it kept.
    /// </summary>
    [Fact]
    public void A_key_the_wallpaper_does_not_know_is_stored_under_the_given_type()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Run(dir, "set", "CameraPower_key", "3", "--type", "int").Code);
        Assert.Equal(3, Stored(dir, "CameraPower_key").GetInt32());
        Assert.Equal(0, Run(dir, "set", "Note_key", "hello world", "--type", "string").Code);
        Assert.Equal("hello world", Stored(dir, "Note_key").GetString());
    }

    [Fact]
    public void Get_prints_the_stored_value_or_the_default()
    {
        using var dir = new TempDir();
        Run(dir, "set", "RandomTimer_key", "600");
        Assert.Equal(("600", 0), (Run(dir, "get", "RandomTimer_key").Out.Trim(), 0));
        // What list shows: on/off and #RRGGBB, stored or the default, never the stored form.
        Assert.Equal("on", Run(dir, "get", "OpenSettings_key").Out.Trim());
        Assert.Equal("#000113", Run(dir, "get", "Color1_key").Out.Trim());
        Assert.Equal("off", Run(dir, "get", "CustomColors_key").Out.Trim());
        Run(dir, "set", "CustomColors_key", "on");
        Run(dir, "set", "Color2_key", "#1A2B3C");
        Assert.Equal(("on", "#1A2B3C"), (Run(dir, "get", "CustomColors_key").Out.Trim(), Run(dir, "get", "Color2_key").Out.Trim()));
        // Tuple items are evaluated from left to right, so the set has run before the get whose
        // output Item2 picks.
        Assert.Equal("0,4,22", (Run(dir, "set", "RandomColorsList_key", "0,4,22"), Run(dir, "get", "RandomColorsList_key").Out.Trim()).Item2);
        // A key that is neither stored nor in the table has no default to print, so get fails
        // instead of printing an empty line.
        var missing = Run(dir, "get", "Nothing_key");
        Assert.Equal(2, missing.Code);
        Assert.Contains("not a wallpaper key", missing.Err);
    }

    [Fact]
    public void Get_of_a_wrongly_typed_value_says_the_wallpaper_ignores_it()
    {
        using var dir = new TempDir();
        // FPS_key is read as a string, so a bare 30 is valid JSON of the wrong type.
        File.WriteAllText(dir.File(HostPaths.PreferencesFileName), """{"FPS_key": 30}""");
        var (code, output, err) = Run(dir, "get", "FPS_key");
        Assert.Equal(0, code);
        Assert.Equal("30", output.Trim());
        // The stored value still goes to standard output with exit code 0, and the remark to
        // standard error, so a script that captures the output gets just the value.
        Assert.Equal("maelstra prefs: FPS_key holds 30 (without quotes, which the wallpaper does not read: it uses the default 60)", err.Trim());
    }

    [Fact]
    public void List_shows_every_wallpaper_key_once_and_what_else_is_stored()
    {
        using var dir = new TempDir();
        // The four entries cover a good value, a known key of the wrong type (a quoted "on" where
        // a boolean is read), and two keys the wallpaper does not read. The last two are listed
        // all the same, with a remark.
        File.WriteAllText(dir.File(HostPaths.PreferencesFileName), """{"FPS_key": "24", "OptimiseFPS_key": "on", "GyroPower_key": 2, "Mine_key": "x"}""");
        var (code, output, _) = Run(dir, "list");
        Assert.Equal(0, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The wallpaper's 20 keys, the desktop's PauseOn_key and OnBattery_key, and the two stored that neither reads.
        Assert.Equal(24, lines.Length);
        Assert.Matches(@"^FPS_key\s+number\s+24$", lines.Single(l => l.StartsWith("FPS_key ")));
        Assert.Matches(@"^RandomTimer_key\s+number\s+86400\s+\(default\)$", lines.Single(l => l.StartsWith("RandomTimer_key ")));
        Assert.Contains("(in quotes, which the wallpaper does not read: it uses the default off)", lines.Single(l => l.StartsWith("OptimiseFPS_key ")));
        Assert.Matches(@"^GyroPower_key\s+number\s+2\s", lines.Single(l => l.StartsWith("GyroPower_key ")));
        Assert.Contains("not read by the wallpaper", lines.Single(l => l.StartsWith("GyroPower_key ")));
        Assert.Contains("not a wallpaper key", lines.Single(l => l.StartsWith("Mine_key ")));
    }

    [Fact]
    public void Reset_clears_the_store_and_says_whether_a_wallpaper_heard_it()
    {
        using var dir = new TempDir();
        Run(dir, "set", "FPS_key", "30");
        Run(dir, "set", "FingersType_key", "1");
        var (code, output, _) = Run(dir, "reset");
        Assert.Equal(0, code);
        // The count is of stored preferences, here the two just set. Nothing is running on this
        // temporary folder, so there is no wallpaper to tell.
        Assert.Contains("cleared 2 preference(s); no running wallpaper to tell", output);
        // Reset leaves an empty object behind and does not delete the file.
        Assert.Equal("{}", File.ReadAllText(dir.File(HostPaths.PreferencesFileName)).Trim());
    }

    /// <summary>
    /// In order: no command, an unknown one, a missing key, a missing value, an unknown option, a
    /// type that --type does not take, and an extra word after reset. Refused values exit with 2 as
    /// well; here the usage text must be printed too.
    /// </summary>
    [Theory]
    [InlineData()]
    [InlineData("frobnicate")]
    [InlineData("get")]
    [InlineData("set", "FPS_key")]
    [InlineData("set", "FPS_key", "30", "--kind", "int")]
    [InlineData("set", "FPS_key", "30", "--type", "float")]
    [InlineData("reset", "now")]
    public void Bad_usage_exits_with_2_and_the_usage_text(params string[] args)
    {
        using var dir = new TempDir();
        var (code, _, err) = Run(dir, args);
        Assert.Equal(2, code);
        Assert.Contains("usage: maelstra prefs list", err);
    }
}
