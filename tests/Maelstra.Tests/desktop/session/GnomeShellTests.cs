/*
 * Runs the wallpaper program inside a headless GNOME Shell and judges it from outside, by the
 * lines it prints and the CPU it uses. Both shell tests start the shell first, launch the program
 * in it through RunInSession, wait for printed lines that mark its state, and then measure with
 * AssertPaused or AssertRunning. A separate theory needs no shell: it hands built D-Bus values to
 * GnomeShellWatch.Windows and checks which shapes it accepts.
 */
using Maelstra.Desktop.Session;
using Maelstra.Tests.Support;
using Tmds.DBus.Protocol;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Session;

/// <summary>
/// The real program as the wallpaper on a real headless GNOME Shell, where it is an XWayland desktop
/// window: the Activities overview pauses it, and so do fullscreen and maximised native Wayland windows
/// once the shell's Maelstra extension reports them; without the extension it says how to turn it on.
/// </summary>
public class GnomeShellTests(ITestOutputHelper log) : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder or the
    /// preferences written in it.
    /// </summary>
    private readonly TempDir _dir = new();

    [SkippableFact]
    public void The_overview_and_fullscreen_or_maximised_Wayland_windows_pause_it_and_it_resumes_after()
    {
        using var gnome = HeadlessGnome.Start(extension: true);
        // Declared after the shell because using declarations are disposed in reverse: the program
        // goes before the session it runs in.
        using var program = RunInSession(gnome, "--wallpaper", "--verbose");
        try
        {
            program.WaitForLines("the start", 60, l => l == "maelstra: visible true",
                l => l == "maelstra: session: windows followed through GNOME Shell's Maelstra extension");
        }
        catch (Exception e)
        {
            // A timeout alone would not tell which side failed, so the message gains the output of
            // both, with the first exception kept inside.
            throw new InvalidOperationException($"{e.Message}; the program said: {program.Errors}; the shell said: {gnome.LastWords}", e);
        }
        Assert.Contains("maelstra: " + Maelstra.Desktop.Wayland.WaylandWallpaper.GnomeFallBack, program.Errors.Split('\n'));
        // The baseline: low CPU use later counts as a pause only if the program was busy before.
        AssertRunning(program, "before anything covers it");

        gnome.SetOverview(true);
        program.WaitForLine("maelstra: session: the overview is open");
        AssertPaused(program, "behind the overview");
        gnome.SetOverview(false);
        program.WaitForLines("maelstra: session: the overview closed", "maelstra: visible true");
        AssertRunning(program, "once the overview closed");

        foreach (var state in new[] { "--fullscreen", "--maximized" })
        {
            // The sleep keeps foot's window open for 600 seconds, far longer than the checks take.
            var window = gnome.StartClient("foot", state, "sleep", "600");
            program.WaitForLine("maelstra: visible false", 60);
            AssertPaused(program, $"under foot {state}");
            // Checked after the measurement, since a window that closed early would not have
            // covered the wallpaper throughout.
            Assert.False(window.HasExited, $"foot {state} did not stay up");
            DesktopProgram.Stop(window);
            program.WaitForLine("maelstra: visible true", 60);
            AssertRunning(program, $"once foot {state} closed");
        }
        Assert.DoesNotContain(program.Errors.Split('\n'), l => l.Contains("extension is"));
    }

    [SkippableFact]
    public void Without_the_extension_it_says_once_how_to_turn_it_on_and_runs_on_under_a_Wayland_window()
    {
        using var gnome = HeadlessGnome.Start(extension: false);
        using var program = RunInSession(gnome, "--wallpaper", "--verbose");
        program.WaitForLine("maelstra: visible true", 60);
        var window = gnome.StartClient("foot", "--fullscreen", "sleep", "600");
        // No printed line marks this moment, so a fixed wait gives foot time to open and the
        // program time to react.
        Thread.Sleep(3000);
        Assert.False(window.HasExited, "foot did not stay up");
        AssertRunning(program, "under a fullscreen Wayland window the shell does not report");
        var said = program.Errors.Split('\n').Where(l => l.Contains("Maelstra extension")).ToList();
        // Comparing the whole filtered list checks the wording and the count together: a second
        // hint would make it two entries.
        Assert.Equal(["maelstra: " + GnomeShellWatch.MissingExtension(installed: true)], said);
        Assert.Contains("gnome-extensions enable maelstra@maelstra", said[0]);
    }

    /// <summary>
    /// A null count means the report is refused, while 0 is a valid but empty list. The accepted
    /// shape is an array of four ints and two bools; the five-field row lacks the last bool.
    /// </summary>
    public static TheoryData<string, VariantValue, int?> Reports() => new()
    {
        { "two windows", Windows((0, 0, 640, 360, true, false), (10, 20, 300, 200, false, true)), 2 },
        { "none", Windows(), 0 },
        { "not a list", VariantValue.Int32(3), null },
        { "a list of numbers", new Array<int>([1, 2, 3]).AsVariantValue(), null },
        { "windows of five fields", new Array<Struct<int, int, int, int, bool>>([Struct.Create(0, 0, 1, 1, true)]).AsVariantValue(), null },
    };

    /// <summary>The extension's report as the watch reads it; anything not of its shape is not trusted.</summary>
    [Theory]
    [MemberData(nameof(Reports))]
    public void A_report_is_read_only_in_its_own_shape(string name, VariantValue report, int? count)
    {
        var windows = GnomeShellWatch.Windows(report);
        // Comparing nullable ints makes null equal only to null, so a refused report cannot pass
        // for an empty one.
        Assert.True(count == windows?.Count, $"{name}: {windows?.Count.ToString() ?? "null"} windows read");
        if (name == "two windows")
            Assert.Equal([new ShellWindow(0, 0, 640, 360, true, false), new ShellWindow(10, 20, 300, 200, false, true)], windows!);
    }

    private static VariantValue Windows(params (int X, int Y, int W, int H, bool Full, bool Max)[] windows) =>
        new Array<Struct<int, int, int, int, bool, bool>>(windows.Select(w => Struct.Create(w.X, w.Y, w.W, w.H, w.Full, w.Max))).AsVariantValue();

    private void AssertPaused(RunningProgram program, string when)
    {
        // Leaves a second for work begun before the pause to drain, so that it does not count in
        // the five-second reading.
        Thread.Sleep(1000);
        var cores = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        log.WriteLine($"{cores:F3} cores {when}");
        Assert.True(cores <= ProcessCpu.PausedAtMost, $"{cores:F3} cores {when}");
    }

    private void AssertRunning(RunningProgram program, string when)
    {
        Thread.Sleep(1000);
        var cores = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        log.WriteLine($"{cores:F3} cores {when}");
        Assert.True(cores >= ProcessCpu.RunningAtLeast, $"only {cores:F3} cores {when}");
    }

    /// <summary>The program as the shell's user (the session bus admits no other), its preferences in a folder of that user's.</summary>
    private RunningProgram RunInSession(HeadlessGnome gnome, params string[] args)
    {
        var config = Directory.CreateDirectory(Path.Combine(_dir.Path, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), """{ "ColorPredefined_key": "22" }""");
        // Must follow the write above: GetFiles lists only what already exists, and the program
        // runs as the shell's user, not the test's.
        OtherUser.Give([_dir.Path, config, .. Directory.GetFiles(config)]);
        return new RunningProgram([.. args, "--config", config], gnome.Environment, gnome.AsShellUser, OtherUser.Command);
    }

    public void Dispose() => _dir.Dispose();
}
