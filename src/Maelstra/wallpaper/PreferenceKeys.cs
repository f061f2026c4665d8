using System.Globalization;
using Maelstra.Platform.Host;

namespace Maelstra.Wallpaper;

/// <summary>
/// Every stored preference in one table, in the order of the start-up read. Key texts, stored types
/// and defaults are the wallpaper's interface with whatever writes the store, so they live here once.
/// A settings screen makes one control per row of <see cref="All"/>: a checkbox for a bool, a number
/// field within <see cref="PreferenceKey.Range"/> for a decimal, a colour picker for a packed colour
/// (an int), a list of preset numbers for a number list; <see cref="PreferenceKey.Field"/> names it.
/// </summary>
public static class PreferenceKeys
{
    public const string DefaultRandomColorsList =
        "0,1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20,21,22,23,24,25,26,27,28,29,30,31";

    /// <summary>The six-digit RRGGBB texts of the custom colours' defaults, colour 1 first.</summary>
    public static readonly IReadOnlyList<string> DefaultColorTexts =
        ["000113", "000009", "000000", "030060", "0900FF", "FF0E00", "FFD100", "0AFF00"];

    /// <summary>The preset themes a number may name.</summary>
    public static readonly PreferenceRange Presets = new(0, ThemePresets.Count - 1);

    private static Manager Controller => Manager.instance;

    public static readonly PreferenceKey Fps = Number("FPS_key", nameof(AndroidPreferences.fps), "60", new(1, 480),
        p => ref p.fps_key, (p, v) => p.fps = v.Number) with
    {
        Changed = p => p.ApplyFrameRate(),
        AppliedAtStart = true,
    };

    // Two defaults on purpose: a fresh start rotates once a day, while a change reported with the key
    // gone (the settings screen cleared the timer) falls back to an hour. Stores written by earlier
    // versions rely on both, so neither is folded into the other.
    public static readonly PreferenceKey RandomTimer = Number("RandomTimer_key", nameof(AndroidPreferences.randomTimer), "86400",
        new(1, int.MaxValue), p => ref p.randomTimer_key, (p, v) => p.randomTimer = v.Number) with
    {
        ChangeDefaultText = "3600",
        Changed = _ => Controller.SetRandom(),
    };

    public static readonly PreferenceKey RandomColors = Flag("RandomColors_key", nameof(AndroidPreferences.randomColors), false,
        p => ref p.randomColors_key, (p, v) => p.randomColors = v.Flag) with { Changed = _ => Controller.SetRandom() };

    public static readonly PreferenceKey OpenSettings = Flag("OpenSettings_key", nameof(AndroidPreferences.openSettings), true,
        p => ref p.openSettings_key, (p, v) => p.openSettings = v.Flag);

    public static readonly PreferenceKey LongOpenSettings = Flag("LongOpenSettings_key", nameof(AndroidPreferences.longOpenSettings), false,
        p => ref p.longOpenSettings_key, (p, v) => p.longOpenSettings = v.Flag) with
    {
        Changed = p => Controller.SetLongClick(p.longOpenSettings),
    };

    // Switching the governor either way starts again from the full rate.
    public static readonly PreferenceKey OptimiseFps = Flag("OptimiseFPS_key", nameof(AndroidPreferences.optimiseFPS), false,
        p => ref p.optimiseFPS_key, (p, v) => p.optimiseFPS = v.Flag) with { Changed = p => p.ApplyFrameRate() };

    public static readonly PreferenceKey CustomColors = Flag("CustomColors_key", nameof(AndroidPreferences.customColors), false,
        p => ref p.customColors_key, (p, v) => p.customColors = v.Flag) with { Changed = _ => Controller.UpdateColors() };

    public static readonly PreferenceKey AdditionalEmitters = Flag("AdditionalEmitters_key", nameof(AndroidPreferences.additionalEmitters), true,
        p => ref p.additionalEmitters_key, (p, v) => p.additionalEmitters = v.Flag) with { Changed = _ => Controller.SetAdditionalEmitters() };

    // Mode 0 shows both finger objects, 1 only the first.
    public static readonly PreferenceKey FingersType = Number("FingersType_key", nameof(AndroidPreferences.fingersType), "0", new(0, 1),
        p => ref p.fingersType_key, (p, v) => p.fingersType = v.Number) with { Changed = _ => Controller.SetFingersType() };

    // Its readers poll the field every frame.
    public static readonly PreferenceKey FingersRecord = Flag("FingersRecord_key", nameof(AndroidPreferences.fingersRecord), true,
        p => ref p.fingersRecord_key, (p, v) => p.fingersRecord = v.Flag);

    /// <summary>The eight custom colours, <c>color1</c> first.</summary>
    public static readonly IReadOnlyList<PreferenceKey> Colors = [.. Enumerable.Range(0, 8).Select(Color)];

    public static readonly PreferenceKey ColorPredefined = Number("ColorPredefined_key", nameof(AndroidPreferences.colorPredefined), "0", Presets,
        p => ref p.colorPredefined_key, (p, v) => p.colorPredefined = v.Number) with
    {
        Changed = p => Controller.SetColorGradientType(p.colorPredefined),
    };

    public static readonly PreferenceKey RandomColorsList = new()
    {
        Key = "RandomColorsList_key",
        Field = nameof(AndroidPreferences.randomColorsList),
        StoredType = PreferenceType.String,
        Format = PreferenceFormat.DecimalList,
        DefaultText = DefaultRandomColorsList,
        Range = Presets,
        KeyOf = p => ref p.randomColorsList_key,
        // Split at every comma with no trimming: empty pieces stay, and a bad entry only costs its turn.
        Assign = (p, v) => p.randomColorsList = v.Text.Split(','),
    };

    /// <summary>Every stored key, in the order the start-up read takes them.</summary>
    public static readonly IReadOnlyList<PreferenceKey> All =
    [
        Fps, RandomTimer, RandomColors, OpenSettings, LongOpenSettings, OptimiseFps, CustomColors,
        AdditionalEmitters, FingersType, FingersRecord, .. Colors, ColorPredefined, RandomColorsList,
    ];

    /// <summary>Key texts the model holds for the settings screen's sake; nothing reads them.</summary>
    public static readonly IReadOnlyList<string> UnreadKeys =
        ["CameraMove_key", "CameraGyroMove_key", "GyroPower_key", "CameraGyroMoveAuto_key", "CameraPower_key"];

    /// <summary>The row of a key text as the table gives it, or null.</summary>
    public static PreferenceKey? Find(string key) => All.FirstOrDefault(k => string.Equals(k.Key, key, StringComparison.Ordinal));

    private static PreferenceKey Flag(string key, string field, bool defaultValue, KeyField keyOf, Action<AndroidPreferences, PreferenceValue> assign) => new()
    {
        Key = key,
        Field = field,
        StoredType = PreferenceType.Bool,
        DefaultText = defaultValue ? "true" : "false",
        KeyOf = keyOf,
        Assign = assign,
    };

    private static PreferenceKey Number(string key, string field, string defaultText, PreferenceRange range,
        KeyField keyOf, Action<AndroidPreferences, PreferenceValue> assign) => new()
    {
        Key = key,
        Field = field,
        StoredType = PreferenceType.String,
        Format = PreferenceFormat.Decimal,
        DefaultText = defaultText,
        Range = range,
        KeyOf = keyOf,
        Assign = assign,
    };

    private static PreferenceKey Color(int index) => new()
    {
        Key = $"Color{index + 1}_key",
        Field = $"color{index + 1}",
        StoredType = PreferenceType.Int,
        Format = PreferenceFormat.Colour,
        // The store gets the six-digit text made opaque, as HexToInt gives it.
        DefaultText = AndroidPreferences.HexToInt(DefaultColorTexts[index]).ToString(CultureInfo.InvariantCulture),
        KeyOf = index switch
        {
            0 => p => ref p.color1_key,
            1 => p => ref p.color2_key,
            2 => p => ref p.color3_key,
            3 => p => ref p.color4_key,
            4 => p => ref p.color5_key,
            5 => p => ref p.color6_key,
            6 => p => ref p.color7_key,
            _ => p => ref p.color8_key,
        },
        // The stored alpha is ignored: a custom colour is always opaque.
        Assign = (p, v) => p.SetColor(index, AndroidPreferences.ToColor(v.Number).ToColor()),
        Changed = _ => Controller.UpdateColors(),
    };
}
