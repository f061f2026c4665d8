using System.Globalization;
using Maelstra.Desktop.Host;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// The controls of the settings screen and how each one turns a stored value into what it shows, and
/// what it shows back into a stored value. Key texts, stored types, forms and defaults all come from
/// the wallpaper's own key table, so the screen writes each key exactly as the wallpaper reads it.
/// </summary>
public sealed class SettingsModel
{
    public static readonly IReadOnlyList<int> FrameRates = [15, 24, 30, 45, 60, 90, 120, 144];

    private readonly Dictionary<string, SettingControl> _byKey;

    private SettingsModel(IReadOnlyList<SettingControl> controls)
    {
        Controls = controls;
        _byKey = controls.ToDictionary(c => c.Key, StringComparer.Ordinal);
    }

    public IReadOnlyList<SettingControl> Controls { get; }

    /// <summary>The preset theme number, chosen from the swatches.</summary>
    public SettingControl Preset => Controls.Single(c => c.Kind == ControlKind.Preset);

    /// <summary>The eight custom colours, first to last.</summary>
    public IReadOnlyList<SettingControl> Colours => Controls.Where(c => c.Kind == ControlKind.Colour).ToArray();

    /// <summary>Own colours on or off.</summary>
    public SettingControl CustomColours => this[_customColoursKey];

    /// <summary>Random rotation on or off.</summary>
    public SettingControl RandomRotation => this[_randomRotationKey];

    public SettingControl RotationPeriod => Controls.Single(c => c.Kind == ControlKind.Period);

    public SettingControl RotationPresets => Controls.Single(c => c.Kind == ControlKind.PresetList);

    private string _customColoursKey = "";
    private string _randomRotationKey = "";

    public SettingControl this[string key] => _byKey[key];

    /// <summary>The controls of one group, in screen order.</summary>
    public IEnumerable<SettingControl> InGroup(SettingGroup group) => Controls.Where(c => c.Group == group);

    /// <summary>The wallpaper's keys, laid out as the screen offers them.</summary>
    public static SettingsModel Create()
    {
        var prefs = new AndroidPreferences();
        var table = prefs.DescribeKeys().ToDictionary(k => k.Key, StringComparer.Ordinal);
        var controls = new List<SettingControl>();

        void Add(SettingGroup group, string key, string label, ControlKind kind, IReadOnlyList<ControlChoice>? choices = null)
        {
            var info = table.TryGetValue(key, out var found)
                ? found
                : throw new InvalidOperationException($"the wallpaper's key table has no {key}");
            CheckFits(kind, info);
            controls.Add(new SettingControl(group, label, kind, info, choices ?? []));
        }

        Add(SettingGroup.Theme, prefs.colorPredefined_key, "Theme", ControlKind.Preset);
        Add(SettingGroup.Theme, prefs.customColors_key, "Use my own colours instead", ControlKind.Toggle);
        string[] colourKeys = [prefs.color1_key, prefs.color2_key, prefs.color3_key, prefs.color4_key,
            prefs.color5_key, prefs.color6_key, prefs.color7_key, prefs.color8_key];
        for (var i = 0; i < colourKeys.Length; i++)
            Add(SettingGroup.Theme, colourKeys[i], $"Colour {i + 1}", ControlKind.Colour);
        Add(SettingGroup.Theme, prefs.randomColors_key, "Change the theme at random", ControlKind.Toggle);
        Add(SettingGroup.Theme, prefs.randomTimer_key, "every", ControlKind.Period);
        Add(SettingGroup.Theme, prefs.randomColorsList_key, "choosing among", ControlKind.PresetList);

        Add(SettingGroup.Motion, prefs.fingersType_key, "Finger mode", ControlKind.Choice,
            [new(0, "First and second finger"), new(1, "First finger only")]);
        Add(SettingGroup.Motion, prefs.fingersRecord_key, "Replay finger strokes", ControlKind.Toggle);
        Add(SettingGroup.Motion, prefs.additionalEmitters_key, "Additional emitters", ControlKind.Toggle);

        Add(SettingGroup.Performance, prefs.fps_key, "Frame rate", ControlKind.Choice,
            FrameRates.Select(r => new ControlChoice(r, $"{r} fps")).ToArray());
        Add(SettingGroup.Performance, prefs.optimiseFPS_key, "Lower the frame rate while touching", ControlKind.Toggle);

        Add(SettingGroup.Gesture, prefs.openSettings_key, "Open the settings by tapping", ControlKind.Toggle);
        Add(SettingGroup.Gesture, prefs.longOpenSettings_key, "Three slower taps, not two quick ones", ControlKind.Toggle);
        return new SettingsModel(controls)
        {
            _customColoursKey = prefs.customColors_key,
            _randomRotationKey = prefs.randomColors_key,
        };
    }

    /// <summary>A control kind can only edit a key whose stored form holds its kind of value.</summary>
    private static void CheckFits(ControlKind kind, PreferenceKeyInfo info)
    {
        var fits = kind switch
        {
            ControlKind.Toggle => info.StoredType == PreferenceType.Bool,
            ControlKind.Colour => info.StoredType == PreferenceType.Int,
            ControlKind.PresetList => info.StoredType == PreferenceType.String && info.Format == PreferenceFormat.DecimalList,
            _ => info.StoredType == PreferenceType.Int || info.StoredType == PreferenceType.String && info.Format == PreferenceFormat.Decimal,
        };
        if (!fits)
            throw new InvalidOperationException($"a {kind} control cannot edit {info.Key}, stored as {info.StoredType.Name()} ({info.Format})");
    }

    // ---- stored value to control value ----

    /// <summary>The control's default: the table's default text read as the control reads a stored value.</summary>
    public static ControlValue DefaultOf(SettingControl control)
    {
        var info = control.Info;
        var text = info.DefaultText;
        return control.Kind switch
        {
            ControlKind.Toggle => ControlValue.Of(bool.Parse(text)),
            ControlKind.PresetList => ControlValue.Of(TryParseList(text) ?? throw BadDefault(info)),
            _ => ControlValue.Of(TryParseDecimal(text) ?? throw BadDefault(info)),
        };
    }

    private static InvalidOperationException BadDefault(PreferenceKeyInfo info) =>
        new($"the default '{info.DefaultText}' of {info.Key} does not read as its own type");

    /// <summary>
    /// What the control shows for <paramref name="stored"/> (null when the key is absent). A value of
    /// another type or an unreadable text shows the default, as the wallpaper then uses it, with a warning.
    /// </summary>
    public static ControlReading Read(SettingControl control, StoredValue? stored)
    {
        if (stored is not { } value)
            return new ControlReading(DefaultOf(control), false, null);
        var info = control.Info;
        if (value.Type != info.StoredType)
            return Odd(control, $"stored as {value.TypeName} {Quote(value)}, but read as {info.StoredType.Name()}");
        switch (control.Kind)
        {
            case ControlKind.Toggle:
                return new ControlReading(ControlValue.Of((bool)value.Value!), true, null);
            case ControlKind.PresetList:
                return TryParseList((string)value.Value!) is { } list
                    ? new ControlReading(ControlValue.Of(list), true, null)
                    : Odd(control, $"stored as {Quote(value)}, which is not a list of numbers");
            default:
                if (value.Value is int number)
                    return new ControlReading(ControlValue.Of(number), true, null);
                return TryParseDecimal((string)value.Value!) is { } parsed
                    ? new ControlReading(ControlValue.Of(parsed), true, null)
                    : Odd(control, $"stored as {Quote(value)}, which is not a whole number");
        }
    }

    private static ControlReading Odd(SettingControl control, string why) =>
        new(DefaultOf(control), false, $"{control.Key} is {why}: showing the default, which the wallpaper uses too; it stays as stored until you change it here");

    private static string Quote(StoredValue value) => value.Type == PreferenceType.String ? $"\"{value}\"" : value.ToString();

    private static int? TryParseDecimal(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static int[]? TryParseList(string text)
    {
        var pieces = text.Split(',');
        var numbers = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (TryParseDecimal(pieces[i]) is not { } n)
                return null;
            numbers[i] = n;
        }
        return numbers;
    }

    // ---- control value to stored value ----

    /// <summary>The stored value for what the control holds, under the table's type and form.</summary>
    public static StoredValue Encode(SettingControl control, ControlValue value)
    {
        var info = control.Info;
        switch (control.Kind)
        {
            case ControlKind.Toggle:
                return StoredValue.Of(value.Flag);
            case ControlKind.PresetList:
                if (value.Numbers.Count == 0)
                    throw new ArgumentException($"{info.Key} needs at least one preset", nameof(value));
                return StoredValue.Of(string.Join(",", value.Numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))));
            default:
                return info.StoredType == PreferenceType.Int
                    ? StoredValue.Of(value.Number)
                    : StoredValue.Of(value.Number.ToString(CultureInfo.InvariantCulture));
        }
    }
}
