using System.Globalization;
using Maelstra.Desktop.Files;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Host;

/// <summary>
/// Preferences in a person's terms: what kind of setting a key is, its value as the user thinks of it
/// (on or off, #RRGGBB), and the typed text read back into exactly the stored form the wallpaper reads.
/// </summary>
public static class PreferenceText
{
    /// <summary>What the key holds as a person sees it: "on/off", "colour", "number", "list of themes"...</summary>
    public static string Kind(PreferenceKey key) => (key.StoredType, key.Format) switch
    {
        (PreferenceType.Bool, _) => "on/off",
        (PreferenceType.Int, PreferenceFormat.Colour) => "colour",
        (_, PreferenceFormat.Decimal) when key.Range == PreferenceKeys.Presets => "theme",
        (PreferenceType.Int, _) or (_, PreferenceFormat.Decimal) => "number",
        (_, PreferenceFormat.DecimalList) when key.Range == PreferenceKeys.Presets => "list of themes",
        (_, PreferenceFormat.DecimalList) => "list of numbers",
        (_, PreferenceFormat.Choice) => "choice",
        _ => "text",
    };

    /// <summary>The kind of value of a stored type, for a key of no table: "on/off", "number" or "text".</summary>
    public static string Kind(PreferenceType type) => type switch
    {
        PreferenceType.Bool => "on/off",
        PreferenceType.Int => "number",
        _ => "text",
    };

    /// <summary>What the key takes, in a person's words: "on or off", "a colour like #1A2B3C", "a theme from 0 to 31"...</summary>
    public static string Takes(PreferenceKey key) => (key.StoredType, key.Format) switch
    {
        (PreferenceType.Bool, _) => "on or off",
        (PreferenceType.Int, PreferenceFormat.Colour) => "a colour like #1A2B3C",
        (PreferenceType.Int, _) or (_, PreferenceFormat.Decimal) => key.Range is { } r
            ? (r == PreferenceKeys.Presets ? "a theme " : "a number ") + Range(r)
            : "a whole number",
        (_, PreferenceFormat.DecimalList) => key.Range is { } r
            ? (r == PreferenceKeys.Presets ? "themes " : "numbers ") + Range(r) + " separated by commas, such as 0,4,22"
            : "numbers separated by commas, such as 0,4,22",
        (_, PreferenceFormat.Choice) => key.Choices.Count switch
        {
            0 => "nothing",
            1 => key.Choices[0],
            _ => $"{string.Join(", ", key.Choices.Take(key.Choices.Count - 1))} or {key.Choices[^1]}",
        },
        _ => "any text",
    };

    /// <summary>What a value of <paramref name="type"/> is, for a key of no table.</summary>
    public static string Takes(PreferenceType type) => type switch
    {
        PreferenceType.Bool => "on or off",
        PreferenceType.Int => "a whole number",
        _ => "any text",
    };

    /// <summary>
    /// The values worth offering for the key when completing a command line: on and off, the choices, every
    /// number of a short range (the themes), else the default, which shows the form a value takes.
    /// </summary>
    public static IReadOnlyList<string> Suggestions(PreferenceKey key) => (key.StoredType, key.Format) switch
    {
        (PreferenceType.Bool, _) => ["on", "off"],
        (_, PreferenceFormat.Choice) => key.Choices,
        (PreferenceType.Int, PreferenceFormat.Colour) => [ShowDefault(key)],
        (PreferenceType.Int, _) or (_, PreferenceFormat.Decimal) when key.Range is { } r && (long)r.Max - r.Min < 32 =>
            [.. Enumerable.Range(r.Min, r.Max - r.Min + 1).Select(n => n.ToString(CultureInfo.InvariantCulture))],
        _ => [ShowDefault(key)],
    };

    private static string Range(PreferenceRange r) => r.Max == int.MaxValue
        ? string.Create(CultureInfo.InvariantCulture, $"of {r.Min} or more")
        : string.Create(CultureInfo.InvariantCulture, $"from {r.Min} to {r.Max}");

    /// <summary>A value a person gave, for a message: a number as it is, anything else in quotes.</summary>
    public static string Given(string text) =>
        PreferenceKey.TryParseDecimal(text, out _) && text.Trim() == text ? text : $"'{Printable.Quote(text)}'";

    /// <summary>A stored value of the key's own type as a person reads it; anything else as it is stored.</summary>
    public static string Show(PreferenceKey key, StoredValue value) => value.Value switch
    {
        bool flag when key.StoredType == PreferenceType.Bool => flag ? "on" : "off",
        int packed when key.Format == PreferenceFormat.Colour => Hex(packed),
        _ => value.ToString(),
    };

    /// <summary>The key's start-up default as a person reads it.</summary>
    public static string ShowDefault(PreferenceKey key) => key.StoredType switch
    {
        PreferenceType.Bool => Show(key, StoredValue.Of(key.DefaultValue.Flag)),
        PreferenceType.Int => Show(key, StoredValue.Of(key.DefaultValue.Number)),
        _ => key.DefaultText,
    };

    /// <summary>A packed colour as #RRGGBB; the wallpaper ignores the alpha byte, so it is not shown.</summary>
    public static string Hex(int packed) => "#" + (packed & 0xFFFFFF).ToString("X6", CultureInfo.InvariantCulture);

    /// <summary>
    /// <paramref name="text"/>, without the spaces around it, as a value stored under <paramref name="type"/>
    /// for <paramref name="key"/> (null for a key of no table, named <paramref name="name"/>), or false with the
    /// one line that says what the key takes and what was given.
    /// </summary>
    public static bool TryRead(PreferenceKey? key, string name, PreferenceType type, string text, out StoredValue value, out string problem)
    {
        problem = "";
        value = default;
        text = text.Trim();
        var fits = type switch
        {
            PreferenceType.Bool => TryReadFlag(text, out var flag) && Store(StoredValue.Of(flag), out value),
            PreferenceType.Int => TryReadInt(text, out var number) && Store(StoredValue.Of(number), out value),
            _ => (key is null || key.Accepts(text, out _)) && Store(StoredValue.Of(text), out value),
        };
        if (!fits)
            problem = $"{name} takes {(key is null ? Takes(type) : Takes(key))}, not {Given(text)}";
        return fits;
    }

    private static bool Store(StoredValue stored, out StoredValue value)
    {
        value = stored;
        return true;
    }

    private static bool TryReadFlag(string text, out bool value)
    {
        value = text.Equals("true", StringComparison.OrdinalIgnoreCase) || text.Equals("on", StringComparison.OrdinalIgnoreCase);
        return value || text.Equals("false", StringComparison.OrdinalIgnoreCase) || text.Equals("off", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>A decimal int, 0xAARRGGBB, or #RRGGBB made opaque as the wallpaper's own colour defaults are.</summary>
    private static bool TryReadInt(string text, out int value)
    {
        value = 0;
        if (text.StartsWith('#'))
        {
            var rgb = text[1..];
            if (rgb.Length != 6 || !rgb.All(char.IsAsciiHexDigit))
                return false;
            value = AndroidPreferences.HexToInt(rgb);
            return true;
        }
        if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase))
        {
            var digits = text[2..];
            if (digits.Length is 0 or > 8 || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
                return false;
            value = unchecked((int)bits);
            return true;
        }
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
