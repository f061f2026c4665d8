using System.Diagnostics;
using System.Numerics;
using Maelstra.Desktop.Host;
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Desktop.Settings;

/// <summary>
/// <c>maelstra settings</c> in a real window under Xvfb: its screenshot, a scripted click on a theme
/// swatch reaching a wallpaper that runs beside it, one window per preference folder, and a broken
/// or odd store shown with a warning. Each run costs a few seconds, so there are few of them.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class SettingsWindowTests : IDisposable
{
    private const int Width = 1000;
    private const int Height = 740;

    // Where the swatch grid stands in a 1000 x 740 window: 8 columns, 4 rows.
    private const float GridLeft = 20f;
    private const float GridTop = 80f;
    private const float SwatchWidth = 61.5f;
    private const float SwatchHeight = 34f;
    private const float ColumnPitch = 67.5f;
    private const float RowPitch = 40f;

    private const int RightColumn = 570;

    // The colour of the group headings, as drawn.
    private static readonly Vector3 s_heading = new(140f, 199f, 255f);

    // The warning colour of the screen's notices, as drawn.
    private static readonly Vector3 s_warning = new(255f, 199f, 64f);

    // The window takes at most 90 % of its screen: 740 rows need a display of 823 or more of their own.
    private static readonly Lazy<VirtualDisplay> s_display = new(() =>
    {
        var display = VirtualDisplay.Start("1280x840x24");
        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
        return display;
    });

    private readonly TempDir _dir = new();

    // Every window of a test meets in this runtime folder, and the last to close removes its control folder.
    private readonly RuntimeFolder _runtime = RuntimeFolder.For(null);

    private string Config => _dir.Path;

    private HostPaths Paths => HostPaths.Resolve(Config, name => name == RuntimeFolder.Variable ? _runtime.Path : Environment.GetEnvironmentVariable(name));

    [SkippableFact]
    public void The_screenshot_shows_every_preset_as_its_gradient_with_the_chosen_one_marked_and_no_warning()
    {
        // Own colours 5 and 6 changed, to be seen in the live gradient.
        File.WriteAllText(Paths.PreferencesFile, """{ "ColorPredefined_key": "5", "Color5_key": -16728064, "Color6_key": -1 }""");
        var shot = _dir.File("settings.png");
        var run = RunOnDisplay(Settings("--frames", "12", "--screenshot", shot));
        Assert.True(run.ExitCode == 0, $"maelstra settings exited with {run.ExitCode}: {run.Error}");
        var image = Keep(PngImage.Load(shot));
        Assert.Equal((Width, Height), (image.Width, image.Height));

        var (dx, dy) = FindGrid(image);
        for (var g = 0; g < ThemePresets.Count; g++)
        {
            var mismatch = SwatchMismatch(image, g, dx, dy);
            Assert.True(mismatch < 20f, $"swatch {g} is off its theme's gradient by {mismatch:F1} on average");
        }
        for (var g = 0; g < ThemePresets.Count; g++)
            Assert.Equal(g == 5, IsMarked(image, g, dx, dy));
        Assert.Equal(0, WarningPixels(image));

        var custom = CustomGradient(new PreferenceStore(Paths.PreferencesFile));
        var barMismatch = BestGradientRow(image, custom, 300, 420);
        Assert.True(barMismatch < 15f, $"no row shows the own colours' gradient (best is off by {barMismatch:F1})");
        // Theme on the left; motion, performance, gesture, reset and wallpaper on the right.
        Assert.Equal(1, HeadingCount(image, 0, RightColumn - 10, (int)GridTop - 20));
        Assert.Equal(5, HeadingCount(image, RightColumn, Width, Height));
    }

    [SkippableFact]
    public void A_click_on_a_swatch_stores_the_preset_as_decimal_text_and_the_running_wallpaper_shows_that_theme()
    {
        const int preset = 22;
        var (x, y) = SwatchCentre(preset);
        var click = _dir.File("click.txt");
        File.WriteAllText(click, FormattableString.Invariant($"0.30 move {x} {y}\n0.40 down left\n0.50 up left\n"));
        var wallpaperShot = _dir.File("wallpaper.png");
        // A drag across the wallpaper late in its run leaves dye to colour through the theme.
        var drag = _dir.File("drag.txt");
        File.WriteAllText(drag, string.Join("\n", new[] { "4.00 move 40 90", "4.00 down left" }
            .Concat(Enumerable.Range(1, 10).Select(i => FormattableString.Invariant($"{4.0 + i * 0.04:F2} move {40 + i * 24} 90")))
            .Append("4.50 up left")) + "\n");

        // The wallpaper starts on the default theme and runs on while the settings screen clicks.
        var script = """
            maelstra --size 320x180 --frames 400 --input "$5" --screenshot "$1" --config "$2" &
            wallpaper=$!
            for i in $(seq 400); do ls "$3"/control-*.sock >/dev/null 2>&1 && break; sleep 0.05; done
            maelstra settings --frames 60 --input "$4" --config "$2" || exit 3
            wait $wallpaper
            """;
        var run = RunOnDisplay(DesktopProgram.Script(script, wallpaperShot, Config, Paths.ControlDir, click, drag));
        Assert.True(run.ExitCode == 0, $"the run exited with {run.ExitCode}: {run.Error}");

        var store = new PreferenceStore(Paths.PreferencesFile);
        Assert.Equal(StoredValue.Of("22"), store.Find("ColorPredefined_key"));
        Assert.Single(store.Entries());

        var image = Keep(PngImage.Load(wallpaperShot));
        var chosen = Ramp(preset);
        var before = Ramp(0);
        int onChosen = 0, chosenBackground = 0, oldBackground = 0, total = 0;
        for (var py = 0; py < image.Height; py += 3)
            for (var px = 0; px < image.Width; px += 3)
            {
                var (r, g, b) = image[px, py];
                var c = new Vector3(r, g, b);
                total++;
                if (chosen.Min(t => Vector3.Distance(t, c)) < 12f)
                    onChosen++;
                if (Vector3.Distance(chosen[0], c) < 6f)
                    chosenBackground++;
                if (Vector3.Distance(before[0], c) < 6f)
                    oldBackground++;
            }
        Assert.True(onChosen >= total * 0.9, $"only {onChosen} of {total} wallpaper pixels are colours of theme {preset}");
        // Where there is no dye the wallpaper shows the start of its theme: theme 22's, not theme 0's.
        Assert.True(chosenBackground > total * 0.2, $"only {chosenBackground} of {total} wallpaper pixels are theme {preset}'s background");
        Assert.True(oldBackground < total * 0.02, $"{oldBackground} of {total} wallpaper pixels are still theme 0's background");
    }

    [SkippableFact]
    public void Reset_after_its_confirmation_clears_the_store_and_cancel_leaves_it()
    {
        const string file = """{ "ColorPredefined_key": "9", "FPS_key": "30" }""";
        // The reset button on the right, then the confirmation's Reset or Cancel in the middle.
        string Clicks(float x) => FormattableString.Invariant(
            $"0.30 move 665 530\n0.40 down left\n0.45 up left\n0.70 move {x} 412\n0.80 down left\n0.85 up left\n");

        File.WriteAllText(Paths.PreferencesFile, file);
        File.WriteAllText(_dir.File("cancel.txt"), Clicks(490f));
        var cancelled = RunOnDisplay(Settings("--frames", "70", "--input", _dir.File("cancel.txt")));
        Assert.True(cancelled.ExitCode == 0, $"maelstra settings exited with {cancelled.ExitCode}: {cancelled.Error}");
        Assert.Equal(2, new PreferenceStore(Paths.PreferencesFile).Entries().Count);

        File.WriteAllText(_dir.File("reset.txt"), Clicks(360f));
        var reset = RunOnDisplay(Settings("--frames", "70", "--input", _dir.File("reset.txt")));
        Assert.True(reset.ExitCode == 0, $"maelstra settings exited with {reset.ExitCode}: {reset.Error}");
        Assert.Empty(new PreferenceStore(Paths.PreferencesFile).Entries());
    }

    [SkippableFact]
    public void A_second_request_brings_the_open_window_forward_instead_of_opening_another()
    {
        var script = """
            maelstra settings --frames 120 --config "$1" > "$3" &
            first=$!
            for i in $(seq 400); do [ -S "$2/settings.sock" ] && break; sleep 0.05; done
            maelstra settings --config "$1" || exit 3
            wait $first
            """;
        var firstOutput = _dir.File("first.txt");
        var run = RunOnDisplay(DesktopProgram.Script(script, Config, Paths.ControlDir, firstOutput));
        Assert.True(run.ExitCode == 0, $"the run exited with {run.ExitCode}: {run.Error}");
        Assert.Contains("already open; brought it forward", run.Output);
        Assert.Contains("asked to come forward", File.ReadAllText(firstOutput));
    }

    [SkippableFact]
    public void Two_quick_taps_on_the_wallpaper_open_the_settings_window()
    {
        var taps = _dir.File("taps.txt");
        File.WriteAllText(taps, "1.00 move 160 90\n1.00 down left\n1.05 up left\n1.15 down left\n1.20 up left\n");
        var script = """
            maelstra --size 320x180 --frames 150 --input "$3" --config "$1" > "$4" 2>&1 || exit 4
            for i in $(seq 200); do [ -S "$2/settings.sock" ] && break; sleep 0.05; done
            maelstra settings --frames 30 --config "$1"
            status=$?
            # The window the taps opened runs until closed: close it.
            kill "$(cat "$2/settings.lock")"
            exit $status
            """;
        var run = RunOnDisplay(DesktopProgram.Script(script, Config, Paths.ControlDir, taps, _dir.File("wallpaper.txt")));
        Assert.True(run.ExitCode == 0, $"the run exited with {run.ExitCode}: {run.Error} {File.ReadAllText(_dir.File("wallpaper.txt"))}");
        Assert.Contains("already open; brought it forward", run.Output);
    }

    [SkippableFact]
    public void A_corrupt_store_opens_on_the_defaults_and_says_the_file_was_set_aside()
    {
        File.WriteAllText(Paths.PreferencesFile, "{ \"ColorPredefined_key\": \"7\"");
        var shot = _dir.File("corrupt.png");
        var run = RunOnDisplay(Settings("--frames", "12", "--screenshot", shot));
        Assert.True(run.ExitCode == 0, $"maelstra settings exited with {run.ExitCode}: {run.Error}");
        Assert.Contains("moved it to", run.Error);
        Assert.Single(Directory.GetFiles(Config, "preferences.json.bad-*"));
        var image = Keep(PngImage.Load(shot));
        var (dx, dy) = FindGrid(image);
        Assert.True(IsMarked(image, 0, dx, dy), "the default theme 0 is not the marked one");
        Assert.True(WarningPixels(image) > 200, "no warning is shown");
    }

    public static TheoryData<string, string> OddFrameRates() => new()
    {
        { "30", "30" },
        // Shown in a warning as written: printf directives in it are text, not a format.
        { "\"%s%s%s%s%s%s%s%s%n\"", "%s%s%s%s%s%s%s%s%n" },
    };

    [SkippableTheory]
    [MemberData(nameof(OddFrameRates))]
    public void A_value_of_the_wrong_type_shows_a_warning_and_stays_as_stored(string json, string stored)
    {
        var file = $$"""{ "FPS_key": {{json}}, "ColorPredefined_key": "3" }""";
        File.WriteAllText(Paths.PreferencesFile, file);
        var shot = _dir.File("odd.png");
        var run = RunOnDisplay(Settings("--frames", "12", "--screenshot", shot));
        Assert.True(run.ExitCode == 0, $"maelstra settings exited with {run.ExitCode}: {run.Error}");
        var image = Keep(PngImage.Load(shot));
        Assert.True(WarningPixels(image) > 200, "no warning is shown for the odd frame rate");
        var store = new PreferenceStore(Paths.PreferencesFile);
        Assert.Equal(int.TryParse(stored, out var number) ? StoredValue.Of(number) : StoredValue.Of(stored), store.Find("FPS_key"));
    }

    // ---- running ----

    private static IEnumerable<string> Settings(params string[] args) =>
        [.. DesktopProgram.Command, "settings", "--size", $"{Width}x{Height}", "--config", "CONFIG", .. args];

    /// <summary>Runs a command on the display; "CONFIG" stands for this test's preference folder.</summary>
    private ProgramRun RunOnDisplay(IEnumerable<string> command)
    {
        VirtualDisplay.RequireXvfb();
        var display = s_display.Value;
        var args = command.Select(a => a == "CONFIG" ? Config : a).ToArray();
        var info = new ProcessStartInfo(args[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.Environment["DISPLAY"] = display.Name;
        info.Environment[RuntimeFolder.Variable] = _runtime.Path;
        foreach (var a in args[1..])
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the window run did not finish in time");
        }
        process.WaitForExit();
        // A script may close a window with a signal as it ends, without waiting for it to tidy up.
        if (process.ExitCode < 128)
            _runtime.AssertNoControlFolderLeft(within: TimeSpan.FromSeconds(10));
        return new ProgramRun(process.ExitCode, output.Result, error.Result);
    }

    private PngImage Keep(PngImage image)
    {
        if (Environment.GetEnvironmentVariable("MAELSTRA_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var png in Directory.GetFiles(_dir.Path, "*.png"))
                File.Copy(png, Path.Combine(keep, "settings-" + Path.GetFileName(png)), overwrite: true);
        return image;
    }

    // ---- reading the picture ----

    private static (float X, float Y) SwatchCentre(int g) =>
        (GridLeft + g % 8 * ColumnPitch + SwatchWidth / 2f, GridTop + g / 8 * RowPitch + SwatchHeight / 2f);

    /// <summary>The grid's offset from where it is expected, within a few pixels: the one that fits all swatches best.</summary>
    private static (int Dx, int Dy) FindGrid(PngImage image)
    {
        var best = (Dx: 0, Dy: 0, Score: float.MaxValue);
        // Notices above the grid push it down.
        for (var dy = -6; dy <= 120; dy++)
            for (var dx = -6; dx <= 6; dx++)
            {
                var score = Enumerable.Range(0, ThemePresets.Count).Sum(g => SwatchMismatch(image, g, dx, dy));
                if (score < best.Score)
                    best = (dx, dy, score);
            }
        return (best.Dx, best.Dy);
    }

    /// <summary>Mean distance, in 8-bit units, between a swatch's lower row and its theme's gradient.</summary>
    private static float SwatchMismatch(PngImage image, int g, int dx, int dy)
    {
        var theme = ThemePresets.Create(g);
        var left = GridLeft + g % 8 * ColumnPitch + dx;
        var y = (int)(GridTop + g / 8 * RowPitch + SwatchHeight - 6f) + dy;
        float sum = 0;
        var n = 0;
        for (var x = (int)left + 3; x < (int)(left + SwatchWidth) - 3; x += 2)
        {
            var c = theme.Evaluate((x + 0.5f - left) / SwatchWidth).ToColor32();
            var (r, gr, b) = image[Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1)];
            sum += Vector3.Distance(new Vector3(c.R, c.G, c.B), new Vector3(r, gr, b));
            n++;
        }
        return sum / n;
    }

    /// <summary>Whether the white frame of the chosen theme runs down both sides of a swatch, in the gaps beside it.</summary>
    private static bool IsMarked(PngImage image, int g, int dx, int dy)
    {
        var min = (int)(GridLeft + g % 8 * ColumnPitch) + dx;
        var max = (int)(GridLeft + g % 8 * ColumnPitch + SwatchWidth) + dx;
        var top = (int)(GridTop + g / 8 * RowPitch) + dy;
        bool White(int x, int y)
        {
            var (r, gr, b) = image[Math.Clamp(x, 0, image.Width - 1), y];
            return r > 230 && gr > 230 && b > 230;
        }
        int rows = 0, framed = 0;
        for (var y = top + 8; y < top + (int)SwatchHeight - 8; y++)
        {
            rows++;
            if (Enumerable.Range(min - 6, 6).Any(x => White(x, y)) && Enumerable.Range(max, 6).Any(x => White(x, y)))
                framed++;
        }
        return framed >= rows * 0.8;
    }

    /// <summary>Pixels of the warning colour in the right-hand column, where no gradient is drawn.</summary>
    private static int WarningPixels(PngImage image)
    {
        var count = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = RightColumn; x < image.Width; x++)
            {
                var (r, g, b) = image[x, y];
                if (Vector3.Distance(new Vector3(r, g, b), s_warning) < 30f)
                    count++;
            }
        return count;
    }

    /// <summary>The gradient of the eight own colours as the wallpaper builds it from the store.</summary>
    private static Gradient CustomGradient(PreferenceStore store)
    {
        var keys = PreferenceKeys.Colors.Select((k, i) => new GradientColorKey(
            AndroidPreferences.ToColor(store.GetInt(k.Key, k.DefaultValue.Number)).ToColor(), Manager.CustomKeyTimes[i]));
        return new Gradient(keys, [new GradientAlphaKey(1f, 0f)]);
    }

    /// <summary>The smallest mean distance between a gradient and a row of the picture, over rows and left edges near the column's.</summary>
    private static float BestGradientRow(PngImage image, Gradient gradient, int fromRow, int toRow)
    {
        var best = float.MaxValue;
        for (var y = fromRow; y < toRow; y++)
            for (var left = 30; left <= 44; left++)
            {
                var width = RightColumn - 12 - left;
                float sum = 0;
                var n = 0;
                for (var x = left + 4; x < left + width - 4; x += 4)
                {
                    var c = gradient.Evaluate((x + 0.5f - left) / width).ToColor32();
                    var (r, g, b) = image[x, y];
                    sum += Vector3.Distance(new Vector3(c.R, c.G, c.B), new Vector3(r, g, b));
                    n++;
                }
                best = Math.Min(best, sum / n);
            }
        return best;
    }

    /// <summary>How many bands of heading-coloured text stand between two columns, above a row.</summary>
    private static int HeadingCount(PngImage image, int fromX, int toX, int toY)
    {
        var bands = 0;
        var lastHit = -100;
        for (var y = 0; y < toY; y++)
        {
            var hits = 0;
            for (var x = fromX; x < toX; x++)
            {
                var (r, g, b) = image[x, y];
                if (Vector3.Distance(new Vector3(r, g, b), s_heading) < 40f)
                    hits++;
            }
            if (hits < 3)
                continue;
            // Rows of one line of text belong to one band.
            if (y - lastHit > 10)
                bands++;
            lastHit = y;
        }
        return bands;
    }

    private static Vector3[] Ramp(int preset)
    {
        var theme = ThemePresets.Create(preset);
        return Enumerable.Range(0, 256).Select(i =>
        {
            var c = theme.Evaluate(i / 255f).ToColor32();
            return new Vector3(c.R, c.G, c.B);
        }).ToArray();
    }

    public void Dispose()
    {
        _dir.Dispose();
        _runtime.Dispose();
    }
}
