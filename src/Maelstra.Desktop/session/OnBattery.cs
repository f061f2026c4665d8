namespace Maelstra.Desktop.Session;

/// <summary>What the wallpaper does on battery, or under the power-saver profile.</summary>
public enum OnBattery
{
    /// <summary>As on mains power.</summary>
    Run,

    /// <summary>At a lower rate: half the frame rate, never under 15 (or the frame rate, if lower).</summary>
    Lower,

    /// <summary>Paused, as when covered.</summary>
    Pause,
}

public static class OnBatteryNames
{
    /// <summary>The desktop preference holding the choice as its text.</summary>
    public const string Key = "OnBattery_key";

    public const string Choices = "run, lower or pause";

    public const OnBattery Default = OnBattery.Lower;

    public static string Name(OnBattery choice) => choice switch
    {
        OnBattery.Run => "run",
        OnBattery.Pause => "pause",
        _ => "lower",
    };

    public static bool TryParse(string? text, out OnBattery choice)
    {
        foreach (var each in Enum.GetValues<OnBattery>())
        {
            if (string.Equals(text, Name(each), StringComparison.Ordinal))
            {
                choice = each;
                return true;
            }
        }
        choice = Default;
        return false;
    }

    /// <summary>
    /// The ceiling on battery for a wallpaper set to <paramref name="framesPerSecond"/>: half of it, but
    /// never so low that the motion stutters (15), nor above the rate asked for.
    /// </summary>
    public static int LoweredRate(int framesPerSecond) => Math.Min(framesPerSecond, Math.Max(15, framesPerSecond / 2));
}
