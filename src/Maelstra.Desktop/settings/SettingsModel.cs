using Maelstra.Desktop.Window;
using System.Globalization;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Session;
using Maelstra.Desktop.X11;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Settings;

/// <summary>
/// The controls of the settings screen and how each one turns a stored value into what it shows, and
/// what it shows back into a stored value. Every row of the wallpaper's key table has one control, and
/// key texts, stored types, forms, defaults and ranges all come from that row, so the screen writes
/// each key exactly as the wallpaper reads it.
/// </summary>
public sealed class SettingsModel
{
    /// <summary>Frame rates offered, those of them the table's range allows.</summary>
    public static readonly IReadOnlyList<int> FrameRates = [15, 24, 30, 45, 60, 90, 120, 144];

    private readonly Dictionary<string, SettingControl> _byKey;

    private SettingsModel(IReadOnlyList<SettingControl> controls)
    {
        Controls = controls;
        _byKey = controls.ToDictionary(c => c.Key, StringComparer.Ordinal);
        Colours = PreferenceKeys.Colors.Select(k => this[k.Key]).ToArray();
    }

    public IReadOnlyList<SettingControl> Controls { get; }

    public SettingControl this[string key] => _byKey[key];

    /// <summary>The preset theme number, chosen from the swatches.</summary>
    public SettingControl Preset => this[PreferenceKeys.ColorPredefined.Key];

    /// <summary>The eight custom colours, first to last.</summary>
    public IReadOnlyList<SettingControl> Colours { get; }

    /// <summary>Own colours on or off.</summary>
    public SettingControl CustomColours => this[PreferenceKeys.CustomColors.Key];

    /// <summary>Random rotation on or off.</summary>
    public SettingControl RandomRotation => this[PreferenceKeys.RandomColors.Key];

    public SettingControl RotationPeriod => this[PreferenceKeys.RandomTimer.Key];

    public SettingControl RotationPresets => this[PreferenceKeys.RandomColorsList.Key];

    /// <summary>The controls of one group, in screen order.</summary>
    public IEnumerable<SettingControl> InGroup(SettingGroup group) => Controls.Where(c => c.Group == group);

    /// <summary>The wallpaper's key table, laid out as the screen offers it.</summary>
    public static SettingsModel Create()
    {
        var controls = new List<SettingControl>();

        void Add(SettingGroup group, PreferenceKey key, string label, ControlKind? kind = null, IEnumerable<ControlChoice>? choices = null)
        {
            var k = kind ?? KindOf(key);
            CheckFits(k, key);
            // Only values the table's range allows are offered.
            var offered = (choices ?? []).Where(c => key.Range?.Contains(c.Value) ?? true).ToArray();
            controls.Add(new SettingControl(group, label, k, key, offered));
        }

        Add(SettingGroup.Theme, PreferenceKeys.ColorPredefined, "Theme", ControlKind.Preset);
        Add(SettingGroup.Theme, PreferenceKeys.CustomColors, "Use my own colours instead");
        for (var i = 0; i < PreferenceKeys.Colors.Count; i++)
            Add(SettingGroup.Theme, PreferenceKeys.Colors[i], $"Colour {i + 1}");
        Add(SettingGroup.Theme, PreferenceKeys.RandomColors, "Change the theme at random");
        Add(SettingGroup.Theme, PreferenceKeys.RandomTimer, "every", ControlKind.Period);
        Add(SettingGroup.Theme, PreferenceKeys.RandomColorsList, "choosing among");

        Add(SettingGroup.Motion, PreferenceKeys.FingersType, "Finger mode", ControlKind.Choice,
            [new(0, "First and second finger"), new(1, "First finger only")]);
        Add(SettingGroup.Motion, PreferenceKeys.FingersRecord, "Replay finger strokes");
        Add(SettingGroup.Motion, PreferenceKeys.AdditionalEmitters, "Additional emitters");

        Add(SettingGroup.Performance, PreferenceKeys.Fps, "Frame rate", ControlKind.Choice,
            FrameRates.Select(r => new ControlChoice(r, $"{r} fps")));
        Add(SettingGroup.Performance, PreferenceKeys.OptimiseFps, "Lower the frame rate while touching");
        Add(SettingGroup.Performance, DesktopPreferenceKeys.PauseOn, "Pause under fullscreen", ControlKind.Choice,
            PauseOnChoices());
        Add(SettingGroup.Performance, DesktopPreferenceKeys.OnBattery, "On battery", ControlKind.Choice,
            OnBatteryChoices());

        Add(SettingGroup.Gesture, PreferenceKeys.OpenSettings, "Open the settings by tapping");
        Add(SettingGroup.Gesture, PreferenceKeys.LongOpenSettings, "Three slower taps, not two quick ones");

        var missing = DesktopPreferenceKeys.All.Where(k => !controls.Any(c => c.Info == k)).Select(k => k.Key).ToArray();
        if (missing.Length > 0)
            throw new InvalidOperationException($"the settings screen has no control for {string.Join(", ", missing)}");
        return new SettingsModel(controls);
    }

    /// <summary>The pause rules by their place in the key's choices, which is what a choice control holds for a text key.</summary>
    private static IEnumerable<ControlChoice> PauseOnChoices()
    {
        var choices = DesktopPreferenceKeys.PauseOn.Choices;
        foreach (var rule in Enum.GetValues<PauseOn>())
        {
            var name = PauseOnNames.Name(rule);
            yield return new ControlChoice(IndexOf(choices, name), rule switch
            {
                PauseOn.AnyMonitor => "any monitor",
                PauseOn.Never => "never",
                _ => "same monitor",
            });
        }
    }

    /// <summary>The battery rules by their place in the key's choices.</summary>
    private static IEnumerable<ControlChoice> OnBatteryChoices()
    {
        var choices = DesktopPreferenceKeys.OnBattery.Choices;
        foreach (var rule in Enum.GetValues<OnBattery>())
        {
            yield return new ControlChoice(IndexOf(choices, OnBatteryNames.Name(rule)), rule switch
            {
                OnBattery.Run => "run as usual",
                OnBattery.Pause => "pause",
                _ => "lower the rate",
            });
        }
    }

    private static int IndexOf(IReadOnlyList<string> choices, string text)
    {
        for (var i = 0; i < choices.Count; i++)
        {
            if (string.Equals(choices[i], text, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    /// <summary>The control a row asks for by its stored form: a tick box, a colour picker, a list of presets.</summary>
    private static ControlKind KindOf(PreferenceKey key) => key switch
    {
        { StoredType: PreferenceType.Bool } => ControlKind.Toggle,
        { StoredType: PreferenceType.Int } => ControlKind.Colour,
        { Format: PreferenceFormat.DecimalList } => ControlKind.PresetList,
        _ => throw new InvalidOperationException($"say how {key.Key}, a number, is offered"),
    };

    /// <summary>A control kind can only edit a key whose stored form holds its kind of value.</summary>
    private static void CheckFits(ControlKind kind, PreferenceKey key)
    {
        var fits = kind switch
        {
            ControlKind.Toggle => key.StoredType == PreferenceType.Bool,
            ControlKind.Colour => key.StoredType == PreferenceType.Int,
            ControlKind.PresetList => key.StoredType == PreferenceType.String && key.Format == PreferenceFormat.DecimalList,
            ControlKind.Choice when key.Format == PreferenceFormat.Choice => true,
            _ => key.StoredType == PreferenceType.Int || key.StoredType == PreferenceType.String && key.Format == PreferenceFormat.Decimal,
        };
        if (!fits)
            throw new InvalidOperationException($"a {kind} control cannot edit {key.Key}, stored as {key.StoredType.Name()} ({key.Format})");
    }

    // ---- stored value to control value ----

    /// <summary>The control's default: the table's start-up default, as the wallpaper starts with it.</summary>
    public static ControlValue DefaultOf(SettingControl control)
    {
        var key = control.Info;
        return control.Kind switch
        {
            ControlKind.Toggle => ControlValue.Of(key.DefaultValue.Flag),
            ControlKind.PresetList => ControlValue.Of(ParseList(key.DefaultText, key.Range, out _)),
            _ when key.Format == PreferenceFormat.Choice => ControlValue.Of(IndexOf(key.Choices, key.DefaultText)),
            _ => ControlValue.Of(key.DefaultValue.Number),
        };
    }

    /// <summary>
    /// What the control shows for <paramref name="stored"/> (null when the key is absent). A value of
    /// another type or an unreadable number shows the default, as the wallpaper then uses it, with a warning.
    /// </summary>
    public static ControlReading Read(SettingControl control, StoredValue? stored)
    {
        if (stored is not { } value)
            return new ControlReading(DefaultOf(control), false, null);
        var key = control.Info;
        if (value.Type != key.StoredType)
            return Odd(control, $"stored as {value.TypeName} {Quote(value)}, but read as {key.ExpectedType}");
        switch (control.Kind)
        {
            case ControlKind.Toggle:
                return new ControlReading(ControlValue.Of((bool)value.Value!), true, null);
            case ControlKind.PresetList:
                var list = ParseList((string)value.Value!, key.Range, out var unusable);
                return new ControlReading(ControlValue.Of(list), true, unusable.Count == 0
                    ? null
                    : $"{key.Key} also holds {string.Join(", ", unusable.Select(u => $"\"{u}\""))}, not preset numbers: the wallpaper skips them, and a change here leaves them out");
            case ControlKind.Choice when key.Format == PreferenceFormat.Choice:
                var index = IndexOf(key.Choices, (string)value.Value!);
                return index < 0
                    ? Odd(control, $"stored as {Quote(value)}, which is not one of {string.Join(", ", key.Choices)}")
                    : new ControlReading(ControlValue.Of(index), true, null);
            default:
                if (value.Value is not int number && !PreferenceKey.TryParseDecimal((string)value.Value!, out number))
                    return Odd(control, $"stored as {Quote(value)}, which is not a whole number");
                // Shown as stored, since the wallpaper uses it so; the screen itself offers only the range.
                return new ControlReading(ControlValue.Of(number), true, key.Range is { } range && !range.Contains(number)
                    ? $"{key.Key} holds {number}, not a value {range} that this screen offers"
                    : null);
        }
    }

    private static ControlReading Odd(SettingControl control, string why) =>
        new(DefaultOf(control), false, $"{control.Key} is {why}: showing the default, which the wallpaper uses too; it stays as stored until you change it here");

    private static string Quote(StoredValue value) => value.Type == PreferenceType.String ? $"\"{value}\"" : value.ToString();

    /// <summary>The usable numbers of a comma list; the pieces that are no number of the range go to <paramref name="unusable"/>.</summary>
    private static int[] ParseList(string text, PreferenceRange? range, out List<string> unusable)
    {
        unusable = [];
        var numbers = new List<int>();
        foreach (var piece in text.Split(','))
        {
            if (PreferenceKey.TryParseDecimal(piece, out var n) && (range?.Contains(n) ?? true))
                numbers.Add(n);
            else
                unusable.Add(piece);
        }
        return numbers.ToArray();
    }

    // ---- control value to stored value ----

    /// <summary>
    /// The stored value for what the control holds, under the table's type and form. A value the table
    /// would not accept (out of its range, an empty list) is refused.
    /// </summary>
    public static StoredValue Encode(SettingControl control, ControlValue value)
    {
        var key = control.Info;
        if (control.Kind == ControlKind.Toggle)
            return StoredValue.Of(value.Flag);
        if (key.StoredType == PreferenceType.Int)
        {
            if (key.Range is { } range && !range.Contains(value.Number))
                throw new ArgumentException($"{key.Key} takes a whole number {range}, not {value.Number}", nameof(value));
            return StoredValue.Of(value.Number);
        }
        var text = control.Kind == ControlKind.PresetList
            ? string.Join(",", value.Numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)))
            : key.Format == PreferenceFormat.Choice
                ? key.Choices.ElementAtOrDefault(value.Number) ?? ""
                : value.Number.ToString(CultureInfo.InvariantCulture);
        if (!key.Accepts(text, out var need))
            throw new ArgumentException($"{key.Key} holds {need}, not \"{text}\"", nameof(value));
        return StoredValue.Of(text);
    }
}
