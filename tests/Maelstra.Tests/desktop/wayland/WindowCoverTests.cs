using System.Text.RegularExpressions;
using Maelstra.Tests.Support;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>
/// The real program's wallpaper on real headless compositors, paused by the windows over it as
/// <c>--pause-on</c> or <c>PauseOn_key</c> counts them, through the compositor's window list: sway's
/// (wlroots' foreign toplevels, states only) with two outputs, and KWin's (states and geometry), which
/// KWin hands only to a program whose desktop file asks for it.
/// </summary>
public class WindowCoverTests(ITestOutputHelper log) : IDisposable
{
    private readonly TempDir _dir = new();

    private string Config(string? pauseOn = null)
    {
        var config = Directory.CreateDirectory(Path.Combine(_dir.Path, "config")).FullName;
        var rule = pauseOn is null ? "" : $$""", "PauseOn_key": "{{pauseOn}}" """;
        File.WriteAllText(Path.Combine(config, "preferences.json"), $$"""{ "ColorPredefined_key": "22"{{rule}} }""");
        return config;
    }

    /// <summary>
    /// A fullscreen window on sway's second output: sway stops that output's frames by itself; the first
    /// output pauses as well only where the rule looks across outputs.
    /// </summary>
    [SkippableTheory]
    [InlineData("any-monitor", null, true)]
    [InlineData(null, "any-monitor", true)]
    [InlineData("same-monitor", null, false)]
    [InlineData("never", "any-monitor", false)]
    public void A_fullscreen_window_on_the_second_output_pauses_the_first_only_under_any_monitor(string? option, string? preference, bool pauses)
    {
        using var sway = HeadlessCompositor.Sway();
        sway.Msg("create_output");
        using var program = new RunningProgram(
            ["--wallpaper", "--verbose", "--config", Config(preference), .. option is null ? [] : new[] { "--pause-on", option }], sway.Environment);
        program.WaitForLines("maelstra: windows followed through zwlr_foreign_toplevel_manager_v1",
            "maelstra: HEADLESS-1: visible true", "maelstra: HEADLESS-2: visible true");
        sway.Msg("focus", "output", "HEADLESS-2");
        sway.StartClient("weston-simple-egl", "-f");
        Func<string, bool>[] pausesWanted = [l => l.StartsWith("maelstra: HEADLESS-2: paused after "), .. pauses ? new Func<string, bool>[] { l => l.StartsWith("maelstra: HEADLESS-1: paused after ") } : []];
        var said = program.WaitForLines("the outputs' pauses", 30, pausesWanted);
        if (pauses)
            Assert.Matches("^maelstra: HEADLESS-1: paused after [0-9]+ frames: a fullscreen window on HEADLESS-2$", said[1]);
        Thread.Sleep(1000);

        var cores = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        log.WriteLine($"{cores:F3} cores");
        if (pauses)
            Assert.True(cores <= ProcessCpu.PausedAtMost, $"{cores:F3} cores with both outputs paused");
        else
            Assert.True(cores >= ProcessCpu.RunningAtLeast, $"only {cores:F3} cores with the first output in sight");
        log.WriteLine(string.Join('\n', program.Output.Where(l => !l.StartsWith("maelstra: dye grid"))));
        Assert.Equal(pauses, program.Output.Any(l => l.StartsWith("maelstra: HEADLESS-1: paused")));
    }

    /// <summary>
    /// A maximised window on KWin, which keeps calling back for frames under it: with the desktop file
    /// asking for KWin's window list the wallpaper pauses, and goes on when the window closes; without
    /// it, it says once that it has no window list and runs on.
    /// </summary>
    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_maximised_window_on_KWin_pauses_it_where_the_desktop_file_asks_for_the_window_list(bool declared)
    {
        OtherUser.RequireRoot();
        var data = Directory.CreateDirectory(Path.Combine(_dir.Path, "data", "applications")).FullName;
        // KWin grants the interface to the executable the Exec line names: this program runs as dotnet with its assembly.
        var host = Path.GetFullPath(DesktopProgram.FindOnPath(DesktopProgram.DotnetHost) ?? DesktopProgram.DotnetHost);
        File.WriteAllText(Path.Combine(data, "maelstra-test.desktop"), $"""
            [Desktop Entry]
            Type=Application
            Name=Maelstra under test
            Exec={host} {OtherUser.Command[^1]} --wallpaper
            {(declared ? "X-KDE-Wayland-Interfaces=org_kde_plasma_window_management" : "")}
            """);
        using var kwin = HeadlessCompositor.KWin(dataDirs: Path.GetDirectoryName(data));
        using var program = RunAsCompositorUser(kwin, "--wallpaper", "--verbose", "--config", Config());
        try
        {
            program.WaitForLine("maelstra: Virtual-0: visible true", 60);
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"{e.Message}; KWin said: {kwin.LastWords}", e);
        }
        Thread.Sleep(1000);
        var before = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        log.WriteLine($"{before:F3} cores before any window");
        Assert.True(before >= ProcessCpu.RunningAtLeast, $"only {before:F3} cores before any window");

        var window = kwin.StartClient("weston-terminal", "--maximized");
        if (declared)
        {
            Assert.Matches("^maelstra: Virtual-0: paused after [0-9]+ frames: a maximised window on Virtual-0$",
                program.WaitForLine(l => l.StartsWith("maelstra: Virtual-0: paused after "), "a pause", 60));
            Thread.Sleep(1000);
            var paused = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
            log.WriteLine($"{paused:F3} cores under a maximised window");
            Assert.True(paused <= ProcessCpu.PausedAtMost, $"{paused:F3} cores under a maximised window");

            DesktopProgram.Stop(window);
            program.WaitForLine(l => l.StartsWith("maelstra: Virtual-0: resumed after "), "a resume", 60);
        }
        else
        {
            Thread.Sleep(3000);
            Assert.False(window.HasExited, "weston-terminal did not stay up on KWin");
        }
        Thread.Sleep(1000);
        var after = ProcessCpu.Cores(program.Id, TimeSpan.FromSeconds(5));
        log.WriteLine($"{after:F3} cores after");
        log.WriteLine(string.Join('\n', program.Output.Where(l => !l.StartsWith("maelstra: dye grid"))));
        Assert.True(after >= ProcessCpu.RunningAtLeast, $"only {after:F3} cores {(declared ? "once the window closed" : "without a window list")}");
        var saidNone = program.Output.Count(l => l.StartsWith("maelstra: the compositor offers no window list ("));
        Assert.Equal(declared ? 0 : 1, saidNone);
        Assert.Equal(declared, program.Output.Contains("maelstra: windows followed through org_kde_plasma_window_management"));
    }

    /// <summary>
    /// KWin tells which program a client is from its executable, which it can read only of its own
    /// user's processes: the program runs as that user, with folders of that user's.
    /// </summary>
    private RunningProgram RunAsCompositorUser(HeadlessCompositor compositor, params string[] args)
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir.Path, "home")).FullName;
        var runtime = Directory.CreateDirectory(Path.Combine(_dir.Path, "run")).FullName;
        Assert.Equal(0, DesktopProgram.RunCommand("chmod", ["700", runtime]).ExitCode);
        var config = Path.Combine(_dir.Path, "config");
        OtherUser.Give([home, runtime, _dir.Path, config, .. Directory.GetFiles(config)]);
        var environment = new Dictionary<string, string?>(compositor.Environment) { ["HOME"] = home, [RuntimeFolder.Variable] = runtime };
        return new RunningProgram(args, environment, ["setpriv", $"--reuid={OtherUser.Id}", $"--regid={OtherUser.Id}", "--clear-groups", "env", "-C", home],
            OtherUser.Command);
    }

    public void Dispose() => _dir.Dispose();
}
