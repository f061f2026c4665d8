using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Settings;

/// <summary>The groups of the settings screen, in the order a user meets them.</summary>
public enum SettingGroup
{
    Theme,
    Motion,
    Performance,
    Gesture,
}

/// <summary>What a control edits, which decides the kind of value it holds.</summary>
public enum ControlKind
{
    /// <summary>On or off; a bool.</summary>
    Toggle,

    /// <summary>One of a few named numbers; an int.</summary>
    Choice,

    /// <summary>A preset theme number, chosen from the swatch grid; an int.</summary>
    Preset,

    /// <summary>A packed 0xAARRGGBB colour; an int.</summary>
    Colour,

    /// <summary>A period in seconds, edited in minutes, hours or days; an int.</summary>
    Period,

    /// <summary>A set of preset theme numbers; ascending ints.</summary>
    PresetList,
}

/// <summary>A named value a <see cref="ControlKind.Choice"/> offers.</summary>
public readonly record struct ControlChoice(int Value, string Name);

/// <summary>
/// One control of the settings screen: the row of the wallpaper's key table it writes (key text,
/// stored type, form, default and range), and how it is offered.
/// </summary>
public sealed record SettingControl(SettingGroup Group, string Label, ControlKind Kind, PreferenceKey Info, IReadOnlyList<ControlChoice> Choices)
{
    public string Key => Info.Key;

    /// <summary>The control's hidden ImGui label, made once rather than at every frame.</summary>
    public string WidgetId { get; } = "##" + Info.Key;
}
