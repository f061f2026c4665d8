using System.Globalization;
using Maelstra.Platform.Host;

namespace Maelstra.Wallpaper;

/// <summary>How the text of a string preference must look for the wallpaper to use it.</summary>
public enum PreferenceFormat
{
    /// <summary>Any value of the stored type.</summary>
    Plain,

    /// <summary>A string holding a decimal integer.</summary>
    Decimal,

    /// <summary>A string of decimal integers separated by commas.</summary>
    DecimalList,

    /// <summary>An int holding a packed 0xAARRGGBB colour.</summary>
    Colour,

    /// <summary>A string that is one of the key's <see cref="PreferenceKey.Choices"/>.</summary>
    Choice,
}

/// <summary>The values a settings screen or the command line should offer for a number (both ends included).</summary>
public readonly record struct PreferenceRange(int Min, int Max)
{
    public bool Contains(int value) => value >= Min && value <= Max;

    public override string ToString() => Max == int.MaxValue
        ? string.Create(CultureInfo.InvariantCulture, $"{Min} or more")
        : string.Create(CultureInfo.InvariantCulture, $"from {Min} to {Max}");
}

/// <summary>A value read from the store: the member that matches the key's stored type and format is set.</summary>
public readonly record struct PreferenceValue(bool Flag, int Number, string Text)
{
    public static PreferenceValue Of(bool flag) => new(flag, 0, "");

    public static PreferenceValue Of(int number) => new(false, number, "");

    public static PreferenceValue Of(string text) => new(false, 0, text);
}

/// <summary>Gives the field of a model that holds a key's text, so scene-edited key texts are honoured.</summary>
public delegate ref string KeyField(AndroidPreferences model);

/// <summary>
/// One stored preference: its key text, the model field it feeds, how it is stored, its default, the
/// range worth offering, and what the wallpaper does when it changes. The model's reads, its change
/// handling, <c>maelstra prefs</c> and the settings screen all work from these rows. A host may describe
/// keys of its own the same way, for its tools; such a row feeds no model field.
/// </summary>
public sealed record PreferenceKey
{
    /// <summary>The key text (the construction default of the model's <c>_key</c> field).</summary>
    public required string Key { get; init; }

    /// <summary>The name of the model field that holds the value, such as <c>fps</c>; empty for a host's own key.</summary>
    public string Field { get; init; } = "";

    public required PreferenceType StoredType { get; init; }

    public PreferenceFormat Format { get; init; } = PreferenceFormat.Plain;

    /// <summary>The default of the start-up read, as text ("true", "60", a packed colour in decimal, the list).</summary>
    public required string DefaultText { get; init; }

    /// <summary>The default when the key is re-read after a change; the start-up default unless it differs.</summary>
    public string ChangeDefaultText
    {
        get => field ?? DefaultText;
        init;
    }

    /// <summary>Sensible values of a number, or of every entry of a number list; null when any value will do.</summary>
    public PreferenceRange? Range { get; init; }

    /// <summary>The texts a <see cref="PreferenceFormat.Choice"/> key may hold.</summary>
    public IReadOnlyList<string> Choices { get; init; } = [];

    /// <summary>The model field holding the key text (the scene may set another text there); null for a host's own key.</summary>
    public KeyField? KeyOf { get; init; }

    /// <summary>Puts a value read from the store into the model's field; null for a host's own key.</summary>
    public Action<AndroidPreferences, PreferenceValue>? Assign { get; init; }

    /// <summary>What runs after the field took a changed value; also at start-up when <see cref="AppliedAtStart"/>.</summary>
    internal Action<AndroidPreferences>? Changed { get; init; }

    internal bool AppliedAtStart { get; init; }

    /// <summary>The key text as <paramref name="model"/> holds it; a host's own key keeps the table's text.</summary>
    internal string KeyIn(AndroidPreferences model) => KeyOf is null ? Key : KeyOf(model);

    /// <summary>Gives the model the value; a host's own key has no field there.</summary>
    internal void AssignTo(AndroidPreferences model, PreferenceValue value) => Assign?.Invoke(model, value);

    /// <summary>The start-up default as a value.</summary>
    public PreferenceValue DefaultValue => Decode(DefaultText);

    /// <summary>The type the wallpaper reads the key as, for messages.</summary>
    public string ExpectedType => Format == PreferenceFormat.Decimal ? "string (decimal integer)" : StoredType.Name();

    /// <summary>Whether <paramref name="text"/> is a value worth storing under this string key; <paramref name="need"/> says what is.</summary>
    public bool Accepts(string text, out string need)
    {
        switch (Format)
        {
            case PreferenceFormat.Decimal:
                need = Range is { } r ? $"a whole number {r} as text (decimal)" : "a whole number as text (decimal)";
                return TryParseDecimal(text, out var n) && (Range?.Contains(n) ?? true);
            case PreferenceFormat.DecimalList:
                need = Range is { } list ? $"preset numbers {list} separated by commas, such as 0,4,22" : "numbers separated by commas, such as 0,4,22";
                return text.Split(',').All(p => p.Trim().Length > 0 && TryParseDecimal(p, out var e) && (Range?.Contains(e) ?? true));
            case PreferenceFormat.Choice:
                need = Choices.Count switch
                {
                    0 => "nothing",
                    1 => Choices[0],
                    _ => $"{string.Join(", ", Choices.Take(Choices.Count - 1))} or {Choices[^1]}",
                };
                return Choices.Contains(text, StringComparer.Ordinal);
            default:
                need = Range is { } plain ? $"a whole number {plain}" : $"any {StoredType.Name()}";
                return StoredType != PreferenceType.Int || Range is not { } bounds
                       || (TryParseDecimal(text, out var v) && bounds.Contains(v));
        }
    }

    /// <summary>
    /// Reads the key from the store with the start-up or the change default. False, with what was found
    /// ("bool", "string \"sixty\""), when the value is stored under another type or does not parse.
    /// </summary>
    internal bool TryRead(IHostBridge host, string key, bool afterChange, out PreferenceValue value, out string found)
    {
        var defaultText = afterChange ? ChangeDefaultText : DefaultText;
        found = "";
        try
        {
            switch (StoredType)
            {
                case PreferenceType.Bool:
                    value = PreferenceValue.Of(host.GetBool(key, Decode(defaultText).Flag));
                    return true;
                case PreferenceType.Int:
                    value = PreferenceValue.Of(host.GetInt(key, Decode(defaultText).Number));
                    return true;
            }
            var text = host.GetString(key, defaultText);
            if (Format != PreferenceFormat.Decimal)
            {
                value = PreferenceValue.Of(text);
                return true;
            }
            if (TryParseDecimal(text, out var number))
            {
                value = PreferenceValue.Of(number);
                return true;
            }
            found = $"string \"{text}\"";
        }
        catch (PreferenceTypeException e)
        {
            found = e.StoredType ?? "another type";
        }
        value = default;
        return false;
    }

    /// <summary>The default as a message shows it: strings other than numbers in quotes.</summary>
    internal string DefaultForMessage => StoredType == PreferenceType.String && Format != PreferenceFormat.Decimal
        ? $"\"{DefaultText}\""
        : DefaultText;

    private PreferenceValue Decode(string text) => StoredType switch
    {
        PreferenceType.Bool => PreferenceValue.Of(bool.Parse(text)),
        PreferenceType.Int => PreferenceValue.Of(int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)),
        _ when Format == PreferenceFormat.Decimal => PreferenceValue.Of(int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture)),
        _ => PreferenceValue.Of(text),
    };

    /// <summary>A decimal integer with an optional sign and white space around it.</summary>
    public static bool TryParseDecimal(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
