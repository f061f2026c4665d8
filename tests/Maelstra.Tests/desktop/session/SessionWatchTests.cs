/*
 * Runs the desktop program against mock bus services and checks how it answers the lock, battery
 * and power-profile signals. StartedServices puts up the buses and services, Start launches the
 * program on them, and small senders such as LockedHint and OnBattery change what a service
 * reports. A test sends one change, waits for the line the program prints about it, then has
 * AssertPaused or AssertRunning measure CPU use, so that the words are checked against what the
 * process does. One further test calls SessionWatch directly, without a program.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Maelstra.Desktop.Host;
using Maelstra.Desktop.Session;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.Session;

/// <summary>
/// The real program under Xvfb on private buses served by dbusmock's logind, UPower, power-profiles-daemon
/// and GNOME screen saver: each signal pauses it or lowers its rate, and it comes back when the signal
/// is undone; a service that goes and comes back is followed; without any bus it runs as before.
/// </summary>
public class SessionWatchTests
{
    /// <summary>
    /// Given to ProcessCpu.Cores for paused and running checks alike, so both figures cover the
    /// same length of time.
    /// </summary>
    private static readonly TimeSpan s_measure = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Bus names. UPower and Profiles double as the interface name in SetProperty, and ScreenSaver
    /// is also looked for in the program's own lines.
    /// </summary>
    private const string Logind = "org.freedesktop.login1", UPower = "org.freedesktop.UPower", Profiles = "net.hadess.PowerProfiles",
        ScreenSaver = "org.gnome.ScreenSaver";

    /// <summary>What pauses the wallpaper (with OnBattery_key at pause), how it is undone, and the lines it says for each.</summary>
    private static readonly (string Name, Action<SessionBuses> On, Action<SessionBuses> Off, string Paused, string Resumed)[] s_pauses =
    [
        ("logind's LockedHint", b => LockedHint(b, true), b => LockedHint(b, false), "session: locked", "session: unlocked"),
        ("the screen saver active", b => SaverActive(b, true), b => SaverActive(b, false), "session: locked", "session: unlocked"),
        ("UPower on battery", b => OnBattery(b, true), b => OnBattery(b, false), "power: on battery, pausing", "power: on mains power, at the full rate"),
        ("the power-saver profile", b => Profile(b, "power-saver"), b => Profile(b, "balanced"), "power: power-saver profile, pausing",
            "power: on mains power, at the full rate"),
    ];

    /// <summary>
    /// Order matters here: the steps that need logind, UPower or the profiles service come before
    /// StopSystemBus, and the screen saver, on the session bus, is left for the end.
    /// </summary>
    [SkippableFact]
    public void Each_signal_pauses_the_wallpaper_and_undoing_it_resumes_it()
    {
        using var buses = StartedServices();
        using var config = new TempDir();
        // Written before the start, because the default battery rule merely lowers the rate;
        // without it the last two rows of s_pauses would wait for a "pausing" line that does not
        // come.
        File.WriteAllText(config.File(HostPaths.PreferencesFileName), """{ "OnBattery_key": "pause" }""");
        using var program = Start(buses, config, []);
        program.WaitForLine("maelstra: visible true");
        // Each row is undone before the next begins, so one reason to pause is in force at a time
        // and a resume can be put down to that row's Off.
        foreach (var (name, on, off, paused, resumed) in s_pauses)
        {
            on(buses);
            program.WaitForLine("maelstra: " + paused);
            AssertPaused(program, name);
            off(buses);
            program.WaitForLine("maelstra: " + resumed);
            AssertRunning(program, $"{name} undone");
        }

        // Paused on battery, the rule changed to run in the preference file: heard while paused, it resumes.
        OnBattery(buses, true);
        program.WaitForLine("maelstra: power: on battery, pausing");
        // The process is paused at this point, so the new rule takes effect only if the preference
        // file is still followed while nothing is drawn. UPower goes on reporting battery: the
        // rule alone changes.
        File.WriteAllText(config.File(HostPaths.PreferencesFileName), """{ "OnBattery_key": "run" }""");
        program.WaitForLine("maelstra: power: on battery, running at the full rate");
        AssertRunning(program, "on battery, set to run while paused");
        // Back to mains, so that the lock is the one cause of the pause in the steps that follow.
        OnBattery(buses, false);
        program.WaitForLine("maelstra: power: on mains power, at the full rate");

        // The system bus itself goes while logind says locked: nothing on it holds any more.
        LockedHint(buses, true);
        program.WaitForLine("maelstra: session: locked");
        // No unlock signal is sent: the loss of the bus itself has to clear the locked state, or
        // the wallpaper would stay paused for good.
        buses.StopSystemBus();
        program.WaitForLine("maelstra: session: lost the system bus; not watching the screen lock, the battery and the power profile");
        program.WaitForLine("maelstra: session: unlocked");
        AssertRunning(program, "with the system bus gone");

        // The screen saver goes while it shows: nothing says locked any more. Back, it is followed again.
        SaverActive(buses, true);
        program.WaitForLine("maelstra: session: locked");
        buses.Stop("gnome_screensaver");
        program.WaitForLine(l => l.Contains($"{ScreenSaver} went away"), "word of the screen saver's going");
        program.WaitForLine("maelstra: session: unlocked");
        AssertRunning(program, "with the screen saver gone");
        // Served anew under the same name; the program has to announce it before SaverActive is
        // sent, so the signal cannot come before the watch is back.
        buses.Serve("gnome_screensaver", ScreenSaver, system: false);
        program.WaitForLine(l => l.Contains($"{ScreenSaver} is on the session bus"), "word of the screen saver's return");
        SaverActive(buses, true);
        program.WaitForLine("maelstra: session: locked");
        AssertPaused(program, "locked by the screen saver come back");
        Assert.DoesNotContain("maelstra:", program.Errors);
    }

    /// <summary>Started on battery or in power-saver mode with the default rule: the rate the statistics say it was paced for and ran at.</summary>
    [SkippableTheory]
    [InlineData("on battery", "60", 30)]
    [InlineData("power-saver", "60", 30)]
    [InlineData("on battery", "20", 15)]
    public void On_battery_the_rate_is_lowered_to_half_and_never_under_15(string saving, string fps, int lowered)
    {
        // The saving state is set as the mock service starts, so the program meets it at launch
        // and no change signal is involved.
        using var buses = StartedServices(onBattery: saving == "on battery", profile: saving == "power-saver" ? "power-saver" : "balanced");
        using var config = new TempDir();
        File.WriteAllText(config.File(HostPaths.PreferencesFileName), $$"""{ "FPS_key": "{{fps}}" }""");
        // Five seconds of frames at the lowered rate plus 30 more: 30 fps gives 180 frames, 15 fps
        // gives 105. The count ends the run, which brings out the statistics.
        using var program = Start(buses, config, ["--frames", (lowered * 5 + 30).ToString(CultureInfo.InvariantCulture)]);
        program.WaitForLine(l => l.Contains($"lowering to {lowered} fps"), "word of the lowered rate");
        var stats = program.WaitForLine(l => l.Contains(" fps (paced for "), "the statistics", 60);
        Assert.Contains($"(paced for {lowered})", stats);
        // Takes the number just before "fps (paced for", which is the measured rate; the paced one
        // in the brackets was checked above.
        var measured = double.Parse(Regex.Match(stats, @"([0-9.]+) fps \(paced for").Groups[1].Value, CultureInfo.InvariantCulture);
        // For 30 this allows 24 to 31.5, for 15 it allows 12 to 15.75. The ceiling is the tight
        // side: an unlowered 60 or 20 fps falls outside it.
        Assert.InRange(measured, lowered * 0.8, lowered * 1.05);
        program.WaitForExit();
    }

    /// <summary>
    /// The system bus address names a socket path that nothing creates in the fresh folder, and the
    /// session address is null, so both ways of having no bus are met in one run.
    /// </summary>
    [SkippableFact]
    public void Without_any_bus_it_runs_as_before_and_says_no_error()
    {
        VirtualDisplay.RequireXvfb();
        using var config = new TempDir();
        var environment = new Dictionary<string, string?>(VirtualDisplay.Shared.Environment)
        {
            ["DBUS_SYSTEM_BUS_ADDRESS"] = "unix:path=" + config.File("no-bus"),
            ["DBUS_SESSION_BUS_ADDRESS"] = null,
            ["XDG_SESSION_ID"] = null,
        };
        var run = DesktopProgram.Run(["--verbose", "--frames", "40", "--config", config.Path], environment);
        Assert.True(run.ExitCode == 0, run.Error);
        // Missing buses are reported on standard output, as the next two checks show; a word from
        // the program on standard error would fail here.
        Assert.DoesNotContain("maelstra", run.Error);
        Assert.Contains("no system bus at", run.Output);
        Assert.Contains("no session bus is known", run.Output);
    }

    /// <summary>
    /// Starting only sets the watches going: even the word of a bus that is not there comes from
    /// another thread, so connecting (and failing to) never holds back the wallpaper's first frame.
    /// </summary>
    [Fact]
    public void Starting_leaves_every_bus_to_another_thread()
    {
        using var config = new TempDir();
        // Each line is kept with the id of the thread that said it. The collection is declared
        // outside the watch's using block, so it outlives the watch that adds to it.
        using var said = new BlockingCollection<(string Line, int Thread)>();
        using (SessionWatch.Start(line => said.Add((line, Environment.CurrentManagedThreadId)), () => "unix:path=" + config.File("no-bus"), () => null))
        {
            // One line is due for each bus. Their order is not fixed, so the checks search both
            // lines instead of indexing them.
            var lines = new[] { Next(said), Next(said) };
            Assert.Contains(lines, l => l.Line.StartsWith("no system bus at unix:path=" + config.File("no-bus"), StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Line == "no session bus is known; not watching the screen saver and GNOME Shell");
            Assert.DoesNotContain(lines, l => l.Thread == Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>
    /// The time limit turns a silent watch into a failure with a message instead of a test that
    /// hangs.
    /// </summary>
    private static (string Line, int Thread) Next(BlockingCollection<(string Line, int Thread)> said) =>
        said.TryTake(out var next, TimeSpan.FromSeconds(30)) ? next : throw new TimeoutException("the session watch said nothing in 30 s");

    /// <summary>
    /// The display check comes before the buses are started, so a test that ends there leaves none
    /// running. The caller owns the returned buses and disposes them.
    /// </summary>
    private static SessionBuses StartedServices(bool onBattery = false, string profile = "balanced")
    {
        VirtualDisplay.RequireXvfb();
        var buses = SessionBuses.Start();
        buses.Serve("logind", Logind, system: true);
        // On mains no parameters are passed and the mock keeps its own starting state.
        buses.Serve("upower", UPower, system: true, onBattery ? """{"OnBattery": true}""" : null);
        buses.Serve("power_profiles_daemon", Profiles, system: true, $$"""{"ActiveProfile": "{{profile}}"}""");
        buses.Serve("gnome_screensaver", ScreenSaver, system: false);
        return buses;
    }

    /// <summary>
    /// The bus addresses are copied into a new dictionary and DISPLAY is set on the copy, leaving
    /// the environment of the buses as it was. The test's own arguments follow the common ones.
    /// </summary>
    private static RunningProgram Start(SessionBuses buses, TempDir config, string[] args)
    {
        var environment = new Dictionary<string, string?>(buses.Environment) { ["DISPLAY"] = VirtualDisplay.Shared.Name };
        return new RunningProgram(["--verbose", "--stats", "--config", config.Path, .. args], environment);
    }

    /// <summary>
    /// Fails when the process uses more CPU than a paused wallpaper may, whatever it printed; the
    /// message names the signal being tested.
    /// </summary>
    private static void AssertPaused(RunningProgram program, string what)
    {
        var cores = ProcessCpu.Cores(program.Id, s_measure);
        Assert.True(cores <= ProcessCpu.PausedAtMost, $"{what}: {cores:F3} cores, more than {ProcessCpu.PausedAtMost} for a paused wallpaper");
    }

    /// <summary>
    /// The counterpart of AssertPaused with its own threshold: a program that says it resumed but
    /// draws nothing fails here.
    /// </summary>
    private static void AssertRunning(RunningProgram program, string what)
    {
        var cores = ProcessCpu.Cores(program.Id, s_measure);
        Assert.True(cores >= ProcessCpu.RunningAtLeast, $"{what}: {cores:F3} cores, less than {ProcessCpu.RunningAtLeast} for a running wallpaper");
    }

    /// <summary>
    /// Calls a method on the session object whose path ends in SessionBuses.SessionId; the leading
    /// true picks the system bus, where logind is served.
    /// </summary>
    private static void LockedHint(SessionBuses b, bool locked) =>
        b.Send(true, Logind, "/org/freedesktop/login1/session/" + SessionBuses.SessionId, "org.freedesktop.login1.Session.SetLockedHint", $"boolean:{Lower(locked)}");

    /// <summary>
    /// The leading false picks the session bus, so this still works once the system bus has been
    /// stopped.
    /// </summary>
    private static void SaverActive(SessionBuses b, bool active) =>
        b.Send(false, ScreenSaver, "/org/gnome/ScreenSaver", "org.gnome.ScreenSaver.SetActive", $"boolean:{Lower(active)}");

    /// <summary>
    /// UPower is passed twice: first as the service, then as the interface that owns the property.
    /// </summary>
    private static void OnBattery(SessionBuses b, bool onBattery) =>
        b.SetProperty(true, UPower, "/org/freedesktop/UPower", UPower, "OnBattery", $"boolean:{Lower(onBattery)}");

    private static void Profile(SessionBuses b, string profile) =>
        b.SetProperty(true, Profiles, "/net/hadess/PowerProfiles", Profiles, "ActiveProfile", $"string:{profile}");

    /// <summary>
    /// Interpolating a bool in C# gives "True" or "False", while the typed bus argument is written
    /// in lower case, as in boolean:true.
    /// </summary>
    private static string Lower(bool value) => value ? "true" : "false";
}
