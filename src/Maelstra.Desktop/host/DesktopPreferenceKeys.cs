using Maelstra.Desktop.Session;
using Maelstra.Desktop.Window;
using Maelstra.Platform.Host;
using Maelstra.Wallpaper;

namespace Maelstra.Desktop.Host;

/// <summary>
/// The keys of the preference file on the desktop: the wallpaper's table, then the keys only the desktop
/// host reads. <c>maelstra prefs</c> and the settings screen work from this list, so they know both.
/// </summary>
public static class DesktopPreferenceKeys
{
    /// <summary>Which covering windows pause the wallpaper; <c>--pause-on</c> overrides it.</summary>
    public static readonly PreferenceKey PauseOn = new()
    {
        Key = PauseOnNames.Key,
        StoredType = PreferenceType.String,
        Format = PreferenceFormat.Choice,
        Choices = [.. Enum.GetValues<Window.PauseOn>().Select(PauseOnNames.Name)],
        DefaultText = PauseOnNames.Name(Window.PauseOn.SameMonitor),
    };

    /// <summary>What the wallpaper does on battery or under the power-saver profile: run, lower the rate, or pause.</summary>
    public static readonly PreferenceKey OnBattery = new()
    {
        Key = OnBatteryNames.Key,
        StoredType = PreferenceType.String,
        Format = PreferenceFormat.Choice,
        Choices = [.. Enum.GetValues<Session.OnBattery>().Select(OnBatteryNames.Name)],
        DefaultText = OnBatteryNames.Name(OnBatteryNames.Default),
    };

    /// <summary>Every key the desktop stores, the wallpaper's first, in its order.</summary>
    public static readonly IReadOnlyList<PreferenceKey> All = [.. PreferenceKeys.All, PauseOn, OnBattery];

    /// <summary>The row of a key text, or null.</summary>
    public static PreferenceKey? Find(string key) => All.FirstOrDefault(k => string.Equals(k.Key, key, StringComparison.Ordinal));
}
