namespace Maelstra.Desktop.Window;

/// <summary>Which fullscreen or maximised windows pause the wallpaper.</summary>
public enum PauseOn
{
    /// <summary>Only those on a monitor the wallpaper shows on, when they leave none of it in sight.</summary>
    SameMonitor,

    /// <summary>Any of them, on any monitor: a game on the second screen gets every cycle.</summary>
    AnyMonitor,

    /// <summary>None: the wallpaper pauses only when its own window is minimised or unmapped.</summary>
    Never,
}

public static class PauseOnNames
{
    /// <summary>The desktop preference holding the rule as its option text; <c>--pause-on</c> overrides it.</summary>
    public const string Key = "PauseOn_key";

    public const string Choices = "same-monitor, any-monitor or never";

    public static string Name(PauseOn rule) => rule switch
    {
        PauseOn.AnyMonitor => "any-monitor",
        PauseOn.Never => "never",
        _ => "same-monitor",
    };

    public static bool TryParse(string? text, out PauseOn rule)
    {
        switch (text)
        {
            case "same-monitor":
                rule = PauseOn.SameMonitor;
                return true;
            case "any-monitor":
                rule = PauseOn.AnyMonitor;
                return true;
            case "never":
                rule = PauseOn.Never;
                return true;
            default:
                rule = PauseOn.SameMonitor;
                return false;
        }
    }
}
