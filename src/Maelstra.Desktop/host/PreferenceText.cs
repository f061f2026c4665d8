using System.Globalization;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Host;

/// <summary>
/// Preferences in a person's terms: what kind of setting a key is, its value as the user thinks of it
/// (on or off, #RRGGBB), and the typed text read back into exactly the stored form the wallpaper reads.
/// </summary>
public static class PreferenceText
{
    /// <summary>What the key holds as a person sees it: "on/off", "colour", "number (stored as text)"...</summary>
    public static string Kind(PreferenceKey key) => (key.StoredType, key.Format) switch
    {
        (PreferenceType.Bool, _) => "on/off",
        (PreferenceType.Int, PreferenceFormat.Colour) => "colour",
        (PreferenceType.Int, _) => "number",
        (_, PreferenceFormat.Decimal) => "number (stored as text)",
        (_, PreferenceFormat.DecimalList) when key.Range == PreferenceKeys.Presets => "list of themes",
        (_, PreferenceFormat.DecimalList) => "list of numbers",
        (_, PreferenceFormat.Choice) => "choice",
        _ => "text",
    };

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
    /// <paramref name="text"/> as a value stored under <paramref name="type"/> for <paramref name="key"/> (null
    /// for a key of no table), or false with the one line that says what the key takes.
    /// </summary>
    public static bool TryRead(PreferenceKey? key, string name, PreferenceType type, string text, out StoredValue value, out string problem)
    {
        problem = "";
        value = default;
        switch (type)
        {
            case PreferenceType.Bool:
                if (TryReadFlag(text, out var flag))
                {
                    value = StoredValue.Of(flag);
                    return true;
                }
                problem = $"{name} is on/off: give on or off (or true or false)";
                return false;
            case PreferenceType.Int:
                if (TryReadInt(text, out var number))
                {
                    value = StoredValue.Of(number);
                    return true;
                }
                problem = key?.Format == PreferenceFormat.Colour
                    ? $"{name} is a colour: give #RRGGBB, 0xAARRGGBB, or a whole number from {int.MinValue} to {int.MaxValue}"
                    : $"{name} is an int: give a whole number from {int.MinValue} to {int.MaxValue}, 0xAARRGGBB or #RRGGBB";
                return false;
            default:
                if (key != null && !key.Accepts(text, out var need))
                {
                    problem = $"{name} holds {need}";
                    return false;
                }
                value = StoredValue.Of(text);
                return true;
        }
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
