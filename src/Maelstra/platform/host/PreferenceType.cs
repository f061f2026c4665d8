namespace Maelstra.Platform.Host;

/// <summary>The three types a preference can be stored under; a value is read back only as its own type.</summary>
public enum PreferenceType
{
    Bool,
    Int,
    String,
}

public static class PreferenceTypeNames
{
    /// <summary>The lower-case name used in typed-read errors and on the command line.</summary>
    public static string Name(this PreferenceType type) => type switch
    {
        PreferenceType.Bool => "bool",
        PreferenceType.Int => "int",
        _ => "string",
    };

    public static bool TryParse(string text, out PreferenceType type)
    {
        switch (text)
        {
            case "bool":
                type = PreferenceType.Bool;
                return true;
            case "int":
                type = PreferenceType.Int;
                return true;
            case "string":
                type = PreferenceType.String;
                return true;
            default:
                type = default;
                return false;
        }
    }
}
