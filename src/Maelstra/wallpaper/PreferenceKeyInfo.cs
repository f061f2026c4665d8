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
}

/// <summary>One stored preference as the settings screen and the command line must write it.</summary>
public sealed record PreferenceKeyInfo(string Key, PreferenceType StoredType, PreferenceFormat Format, string DefaultText);
