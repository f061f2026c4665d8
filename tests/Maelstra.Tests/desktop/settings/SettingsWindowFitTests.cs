using System.Numerics;
using System.Text.Json;
using Maelstra.Desktop;

namespace Maelstra.Tests.Desktop.Settings;

/// <summary>
/// The settings window on small screens: it takes no more than 90 % of the screen each way, and what
/// does not fit scrolls, so that the last control of each column can be reached with the wheel and
/// used with the real pointer.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SettingsWindowFitTests : IDisposable
{
    private static readonly Vector3 s_tick = new(66f, 150f, 250f);

    private readonly TempDir _config = new();
    private readonly TempDir _configHome = new();

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 600)]
    public void On_a_small_screen_the_window_fits_and_both_columns_scroll_to_their_last_controls(int screenWidth, int screenHeight)
    {
        VirtualDisplay.RequireXvfb();
        using var display = VirtualDisplay.Start($"{screenWidth}x{screenHeight}x24");
        using var settings = new SettingsSession(
            new Dictionary<string, string?>(display.Environment) { ["XDG_CONFIG_HOME"] = _configHome.Path, ["WAYLAND_DISPLAY"] = null }, _config.Path);

        // The default size, cut down to 90 % of the screen each way, and all of it on the screen.
        var (width, height) = settings.Size;
        Assert.Equal((Math.Min(1000, screenWidth * 9 / 10), Math.Min(740, screenHeight * 9 / 10)), (width, height));
        var place = settings.Place;
        Assert.True(place.X >= 0 && place.Y >= 0 && place.X + width <= screenWidth && place.Y + height <= screenHeight,
            $"the window at {place} is not all on the {screenWidth}x{screenHeight} screen");

        // The right column's last control: the Wallpaper section's tick box, reached and used.
        settings.WheelDown(SettingsPicture.RightColumn(width) + 100, height / 2);
        var section = SettingsSession.WaitForValue(() => SettingsPicture.FindWallpaperSection(settings.Picture()), "the Wallpaper section to be in sight");
        settings.Press(section.LoginBox.CentreX, section.LoginBox.CentreY);
        var entry = Path.Combine(_configHome.Path, "autostart", Autostart.FileName);
        SettingsSession.WaitFor(() => File.Exists(entry) ? entry : null, "the tick box scrolled to to turn autostart on");

        // The left column's last row: the theme list's ticks, whose first box is cleared by a press, which
        // the store shows was theme 24's, the first of the last row.
        var unscrolled = LeftColumn(settings.Picture(), width);
        settings.WheelDown(width / 4, height / 2);
        if (Environment.GetEnvironmentVariable("MAELSTRA_KEEP_SHOTS") is { Length: > 0 } keep)
            settings.Picture().Save(Path.Combine(keep, $"settings-scrolled-{screenWidth}x{screenHeight}.png"));
        var tick = SettingsSession.WaitForValue(() => settings.Picture() is var p && !LeftColumn(p, width).SequenceEqual(unscrolled) ? LowestTick(p) : null,
            "the theme column to scroll");
        settings.Press(tick.X, tick.Y);
        var chosen = SettingsSession.WaitFor(() => Stored("RandomColorsList_key"), "the press on the last row to reach the store");
        Assert.DoesNotContain("24", chosen);
        Assert.Contains("31", chosen);
    }

    /// <summary>The theme column's pixels, to tell whether it moved.</summary>
    private static byte[] LeftColumn(PngImage picture, int width)
    {
        var right = SettingsPicture.RightColumn(width) - 30;
        var pixels = new List<byte>();
        for (var y = 0; y < picture.Height - 60; y += 2)
            for (var x = 0; x < right; x += 2)
            {
                var (r, g, b) = picture[x, y];
                pixels.AddRange([r, g, b]);
            }
        return [.. pixels];
    }

    /// <summary>The centre of the lowest tick at the left edge of the theme column: the first of its last row.</summary>
    private static (int X, int Y)? LowestTick(PngImage picture)
    {
        var hits = new List<(int X, int Y)>();
        for (var y = 0; y < picture.Height - 50; y++)
            for (var x = 16; x < 90; x++)
            {
                var (r, g, b) = picture[x, y];
                if (Vector3.Distance(new Vector3(r, g, b), s_tick) < 40f)
                    hits.Add((x, y));
            }
        if (hits.Count == 0)
            return null;
        var lowest = hits.Max(h => h.Y);
        var last = hits.Where(h => h.Y > lowest - 20).ToList();
        return ((int)last.Average(h => h.X), (int)last.Average(h => h.Y));
    }

    /// <summary>A key's stored value as the file holds it; null while it is not there.</summary>
    private string? Stored(string key)
    {
        var file = Path.Combine(_config.Path, "preferences.json");
        try
        {
            using var json = JsonDocument.Parse(File.ReadAllText(file));
            return json.RootElement.TryGetProperty(key, out var value) ? value.ToString() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        _config.Dispose();
        _configHome.Dispose();
    }
}
