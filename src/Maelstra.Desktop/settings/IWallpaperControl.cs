namespace Maelstra.Desktop.Settings;

/// <summary>
/// What the settings window's Wallpaper section starts, stops and reads: the wallpaper on this
/// display and the autostart entry. The section asks it about once a second, so every read is the
/// real state, made elsewhere or not.
/// </summary>
public interface IWallpaperControl
{
    /// <summary>Whether a wallpaper runs on this display (this X screen, or any output of this compositor).</summary>
    bool IsRunning { get; }

    /// <summary>Starts the wallpaper apart from this window, so that closing it leaves the wallpaper running.</summary>
    void Start();

    /// <summary>Asks every wallpaper on this display to stop and waits until they have; false when one stayed. May take a second.</summary>
    bool Stop();

    /// <summary>Whether the wallpaper starts at login.</summary>
    bool StartsAtLogin { get; }

    void SetStartAtLogin(bool on);
}
