using System.Diagnostics;
using Maelstra.Desktop;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.Settings;

/// <summary>
/// The settings window's Wallpaper section in a real window under openbox, clicked with the real
/// pointer: "Show as wallpaper" starts a real wallpaper that outlives the window, the same button
/// stops it, and both it and "Start at login" follow what is done from outside.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class WallpaperSectionTests : IDisposable
{
    private readonly TempDir _config = new();
    private readonly TempDir _configHome = new();

    private string Entry => Path.Combine(_configHome.Path, "autostart", Autostart.FileName);

    [SkippableFact]
    public void Show_as_wallpaper_starts_one_that_outlives_the_window_and_the_button_follows_it_however_it_stops()
    {
        using var session = WindowManagerSession.Start();
        var display = session.Environment["DISPLAY"];
        try
        {
            using var settings = Open(session);
            var shown = ScrollToSection(settings);
            Assert.False(Running(display));
            var showWidth = shown.Button.Width;

            // Started from the button; the button then offers to stop it, with a shorter label.
            var stopButton = StartFromButton(settings, shown, display, showWidth);
            settings.Press(stopButton.CentreX, stopButton.CentreY);
            WaitForWallpaper(display, running: false, "the wallpaper to stop from the button");
            settings.WaitForPicture(p => Width(p) is { } w && Math.Abs(w - showWidth) <= 2, "the button to read \"Show as wallpaper\" again");

            // Stopped from outside, as "maelstra stop" does it: the button follows within its look once a second.
            StartFromButton(settings, shown, display, showWidth);
            Assert.True(WallpaperSelection.AskToStop(TextWriter.Null, display), "the wallpaper did not stop when asked from outside");
            settings.WaitForPicture(p => Width(p) is { } w && Math.Abs(w - showWidth) <= 2, "the button to follow the stop made elsewhere");

            // Closing the window leaves the wallpaper it started.
            StartFromButton(settings, shown, display, showWidth);
            settings.Close();
            for (var i = 0; i < 10; i++)
            {
                Assert.True(Running(display), "the wallpaper ended with the settings window");
                Thread.Sleep(200);
            }
        }
        finally
        {
            if (Running(display))
                WallpaperSelection.AskToStop(TextWriter.Null, display);
        }
    }

    [SkippableFact]
    public void Start_at_login_writes_and_removes_the_entry_and_follows_one_removed_elsewhere()
    {
        using var session = WindowManagerSession.Start();
        using var settings = Open(session);
        var section = ScrollToSection(settings);
        if (Environment.GetEnvironmentVariable("MAELSTRA_KEEP_SHOTS") is { Length: > 0 } keep)
            settings.Picture().Save(Path.Combine(keep, "settings-wallpaper-section.png"));
        Assert.False(section.LoginTicked, "ticked with no autostart entry");
        var box = section.LoginBox;

        settings.Press(box.CentreX, box.CentreY);
        SettingsSession.WaitFor(() => File.Exists(Entry) ? Entry : null, "the autostart entry to be written");
        var text = File.ReadAllText(Entry);
        Assert.Contains($" --wallpaper --config {_config.Path}\n", text);
        Assert.Contains(DesktopProgram.AssemblyPath, text);
        settings.WaitForPicture(p => Ticked(p) == true, "the box to be ticked");

        settings.Press(box.CentreX, box.CentreY);
        SettingsSession.WaitFor(() => File.Exists(Entry) ? null : Entry, "the autostart entry to be removed");
        settings.WaitForPicture(p => Ticked(p) == false, "the box to be cleared");

        settings.Press(box.CentreX, box.CentreY);
        settings.WaitForPicture(p => Ticked(p) == true && File.Exists(Entry), "the entry again");
        File.Delete(Entry);
        settings.WaitForPicture(p => Ticked(p) == false, "the box to follow the entry removed elsewhere");
    }

    [SkippableFact]
    public void On_Wayland_it_finds_an_outputs_wallpaper_by_its_lock_and_stop_ends_that_process()
    {
        // The window itself is an X11 one (XWayland's, on a real session); the wallpapers it looks
        // for are those holding an output of the compositor WAYLAND_DISPLAY names.
        VirtualDisplay.RequireXvfb();
        using var display = VirtualDisplay.Start();
        using var runtime = new TempDir();
        var environment = new Dictionary<string, string?>(display.Environment)
        {
            ["XDG_CONFIG_HOME"] = _configHome.Path,
            ["WAYLAND_DISPLAY"] = "wayland-test",
            ["XDG_RUNTIME_DIR"] = runtime.Path,
        };
        using var settings = new SettingsSession(environment, _config.Path);
        var shown = ScrollToSection(settings);
        var showWidth = shown.Button.Width;

        // A stand-in for an output's wallpaper, as the lock's holder: its process id in the file, the
        // lock on it, held until the process ends.
        Directory.CreateDirectory(Path.Combine(runtime.Path, "maelstra"));
        var lockFile = Maelstra.Desktop.Wayland.OutputLock.PathOf(Path.Combine(runtime.Path, "maelstra"), "wayland-test", "HEADLESS-1");
        using var holder = Process.Start(new ProcessStartInfo("sh")
        {
            ArgumentList = { "-c", "exec 9>\"$1\"; printf '%s\\n' $$ >&9; flock -x 9; exec sleep 120", "holder", lockFile },
            UseShellExecute = false,
        })!;
        try
        {
            var stop = settings.WaitForPicture(p => Width(p) < showWidth - 10, "the button to read \"Stop wallpaper\" for the held output");
            var button = SettingsPicture.FindWallpaperSection(stop)!.Value.Button;
            settings.Press(button.CentreX, button.CentreY);
            Assert.True(holder.WaitForExit(TimeSpan.FromSeconds(30)), "the output's wallpaper was not asked to stop");
            settings.WaitForPicture(p => Width(p) is { } w && Math.Abs(w - showWidth) <= 2, "the button to read \"Show as wallpaper\" again");
        }
        finally
        {
            if (!holder.HasExited)
                holder.Kill();
        }
    }

    // ---- helpers ----

    private SettingsSession Open(WindowManagerSession session) => new(
        new Dictionary<string, string?>(session.Environment) { ["XDG_CONFIG_HOME"] = _configHome.Path, ["WAYLAND_DISPLAY"] = null },
        _config.Path);

    /// <summary>The section is below the others: the right-hand column is scrolled to its end to bring it into sight.</summary>
    private static SettingsPicture.WallpaperSection ScrollToSection(SettingsSession settings)
    {
        var (width, height) = settings.Size;
        settings.WheelDown(SettingsPicture.RightColumn(width) + 100, height / 2);
        return SettingsSession.WaitForValue(() => SettingsPicture.FindWallpaperSection(settings.Picture()), "the Wallpaper section to be in sight");
    }

    /// <summary>Presses "Show as wallpaper"; the "Stop wallpaper" button it turns into once the wallpaper runs.</summary>
    private static SettingsPicture.Box StartFromButton(SettingsSession settings, SettingsPicture.WallpaperSection shown, string? display, int showWidth)
    {
        settings.Press(shown.Button.CentreX, shown.Button.CentreY);
        WaitForWallpaper(display, running: true, "the wallpaper to start from the button");
        var picture = settings.WaitForPicture(p => Width(p) < showWidth - 10, "the button to read \"Stop wallpaper\"");
        return SettingsPicture.FindWallpaperSection(picture)!.Value.Button;
    }

    private static int? Width(PngImage picture) => SettingsPicture.FindWallpaperSection(picture)?.Button.Width;

    private static bool? Ticked(PngImage picture) => SettingsPicture.FindWallpaperSection(picture)?.LoginTicked;

    private static bool Running(string? display) => WallpaperSelection.FindRunning(display) is not null;

    private static void WaitForWallpaper(string? display, bool running, string what) =>
        SettingsSession.WaitFor(() => Running(display) == running ? what : null, what, 60);

    public void Dispose()
    {
        _config.Dispose();
        _configHome.Dispose();
    }
}
