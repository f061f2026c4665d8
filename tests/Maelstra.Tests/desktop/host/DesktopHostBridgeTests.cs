/*
 * Runs the desktop host against a real preference file and a real Unix socket in a temporary
 * folder, with a test engine attached. Rig wires host, engine and one shared log together and
 * records which preference events arrive and on what thread. The test's own thread plays the
 * engine thread: edits and messages from outside reach subscribers only while it runs frames. So a
 * test acts first, pumps frames until the expected result shows, and often pumps a little longer
 * to catch events that should not come.
 */
using Maelstra.Desktop.Host;
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Desktop.Host;

// The host's control channel is made of Unix sockets and file modes.
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class DesktopHostBridgeTests
{
    /// <summary>
    /// Upper limit for PumpUntil. A passing test leaves as soon as its condition holds, so only a
    /// failing one spends the whole ten seconds.
    /// </summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    /// <summary>A host on a temporary folder, attached to a test engine, with short poll and quiet times.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// The initial file is written before the host exists, so its keys are the starting state
        /// and raise no change events. Writing it after the host is built would turn each key into
        /// an outside edit.
        /// </summary>
        public Rig(TempDir dir, bool watchFileEvents = true, bool isPreview = false, string? initialFile = null)
        {
            Paths = dir.HostPaths;
            if (initialFile != null)
                File.WriteAllText(Paths.PreferencesFile, initialFile);
            // Both times are far below the 200 to 400 ms that the tests pump for, so a late or
            // repeated event has several chances to show up within one PumpFor.
            Host = new DesktopHostBridge(Paths, isPreview, Log, watchFileEvents, TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(20));
            Test = new TestEngine(host: Host);
            // One log for the host and the components, as on the desktop.
            Test.Engine.Log.Sink = Log;
            // The engine takes the host when it is built and the host needs the engine to deliver
            // events, so Attach closes the circle once both exist.
            Host.Attach(Test.Engine);
            // The thread is noted inside the handler, where the event is raised. Looking it up
            // later, in the assertion, would only give the test's own thread.
            Host.PreferenceChanged += key => Changed.Add((key, Environment.CurrentManagedThreadId));
        }

        public HostPaths Paths { get; }

        public MemoryLogSink Log { get; } = new();

        public DesktopHostBridge Host { get; }

        public TestEngine Test { get; }

        public List<(string Key, int Thread)> Changed { get; } = [];

        /// <summary>Runs frames until the condition holds; false when it never does.</summary>
        public bool PumpUntil(Func<bool> done)
        {
            // The condition is checked after a frame, so at least one frame runs even when it
            // holds from the start. Events waiting for the engine thread are delivered by these
            // frames; sleeping alone would never bring them.
            var deadline = DateTime.UtcNow + s_patience;
            while (DateTime.UtcNow < deadline)
            {
                Test.Frame();
                if (done())
                    return true;
                Thread.Sleep(10);
            }
            return false;
        }

        /// <summary>Runs frames for a while, long enough for several polls and quiet spells.</summary>
        public void PumpFor(int milliseconds)
        {
            // Meant for showing that nothing more happens: there is no condition to wait for, so
            // only a fixed span of frames can reveal a surplus event.
            var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
            while (DateTime.UtcNow < until)
            {
                Test.Frame();
                Thread.Sleep(10);
            }
        }

        public void Dispose()
        {
            // Reverse order of construction: the engine holds the host, so it goes first. A test
            // may already have disposed the host itself, so the host's Dispose has to bear a
            // second call.
            Test.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Run once with file events and once without, where the host has to find the edit by polling.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_outside_edit_raises_one_event_per_changed_key_on_the_engine_thread(bool watchFileEvents)
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir, watchFileEvents, initialFile: """{"A_key": 1, "B_key": true, "C_key": "x"}""");

        // A text editor's save: the file rewritten in place, one key changed, one kept, one added, one removed.
        File.WriteAllText(rig.Paths.PreferencesFile, """{"A_key": 2, "C_key": "x", "D_key": 5}""");

        // Three events are due: A_key changed from 1 to 2, B_key was removed and D_key added,
        // while C_key kept its value. The pumping afterwards gives a fourth or repeated event time
        // to spoil the comparison.
        Assert.True(rig.PumpUntil(() => rig.Changed.Count >= 3));
        rig.PumpFor(300);
        // Sorted, because the order in which keys of one edit are reported is not part of what is
        // checked.
        Assert.Equal(["A_key", "B_key", "D_key"], rig.Changed.Select(c => c.Key).Order(StringComparer.Ordinal));
        Assert.All(rig.Changed, c => Assert.Equal(Environment.CurrentManagedThreadId, c.Thread));
        Assert.Equal(2, rig.Host.GetInt("A_key", 0));
    }

    [Fact]
    public void The_wallpapers_own_saves_do_not_come_back_as_changes()
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir);
        // Covers both ways the wallpaper writes: an edit with two keys, and a clear that removes
        // them again. The host has to recognise either result on disk as its own.
        rig.Host.StartEditing();
        rig.Host.PutString("ColorPredefined_key", "7");
        rig.Host.PutInt("Color1_key", 5);
        rig.Host.FinishEditing();
        rig.Host.ClearAll();
        rig.PumpFor(400);
        Assert.Empty(rig.Changed);
    }

    [Fact]
    public void An_outside_edit_taken_in_by_the_wallpapers_own_save_is_still_reported()
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir, watchFileEvents: false);
        var cli = new PreferenceStore(rig.Paths.PreferencesFile);
        cli.StartEditing();
        cli.Put("FPS_key", StoredValue.Of("30"));
        // No frame runs between this save and the host's own, so FPS_key cannot have been reported
        // yet. The host's save then meets a file that already holds the foreign key; taking that
        // merged content as known without comparing would lose the event.
        cli.FinishEditing();
        // Before the host has looked, the wallpaper saves a key of its own.
        rig.Host.StartEditing();
        rig.Host.PutString("ColorPredefined_key", "7");
        rig.Host.FinishEditing();

        Assert.True(rig.PumpUntil(() => rig.Changed.Count > 0));
        rig.PumpFor(300);
        // Only the foreign key is reported. ColorPredefined_key was written by the host in the
        // same save and must stay silent.
        Assert.Equal(["FPS_key"], rig.Changed.Select(c => c.Key));
        Assert.Equal("7", new PreferenceStore(rig.Paths.PreferencesFile).GetString("ColorPredefined_key", ""));
    }

    [Fact]
    public void A_failing_subscriber_does_not_keep_the_event_from_the_others()
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir);
        var after = new List<string>();
        // Subscribed between the rig's recorder and the second list. A plain multicast call would
        // stop at this exception and leave that list empty, so the host has to call each handler
        // separately.
        rig.Host.PreferenceChanged += _ => throw new InvalidOperationException("boom");
        rig.Host.PreferenceChanged += after.Add;
        File.WriteAllText(rig.Paths.PreferencesFile, """{"A_key": 1}""");

        Assert.True(rig.PumpUntil(() => after.Count > 0));
        Assert.Equal(["A_key"], after);
        Assert.Equal(["A_key"], rig.Changed.Select(c => c.Key));
        var error = Assert.Single(rig.Log.Errors);
        Assert.Contains("PreferenceChanged handler", error);
        Assert.Contains("boom", error);
    }

    [Fact]
    public void Reset_reaches_a_running_wallpaper_over_its_private_socket()
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir);
        var received = new List<(string Name, string Data, int Thread)>();
        rig.Host.CustomEvent += (name, data) => received.Add((name, data, Environment.CurrentManagedThreadId));

        // The socket is open to its owner for reading and writing only, and the folder to its
        // owner alone, so other users cannot reach the channel.
        var socket = rig.Host.ControlSocketPath!;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(rig.Paths.ControlDir));

        // One wallpaper was reached. The result comes back before a frame has run, so it means the
        // message was taken, not that the handler has acted on it.
        Assert.Equal(new ControlChannel.Delivery(1, 0, 0), ControlChannel.Send(rig.Paths.ControlDir, "reset", "some data"));
        Assert.True(rig.PumpUntil(() => received.Count == 1));
        Assert.Equal(("reset", "some data", Environment.CurrentManagedThreadId), received[0]);

        rig.Host.Dispose();
        Assert.False(File.Exists(socket));
        // With the socket gone, sending finds nobody and returns an empty result instead of
        // failing.
        Assert.Equal(default, ControlChannel.Send(rig.Paths.ControlDir, "reset"));
    }

    [Fact]
    public void A_socket_left_by_a_wallpaper_that_is_gone_is_removed_by_the_next_sender()
    {
        using var dir = new TempDir();
        var controlDir = Path.Combine(dir.Path, "run");
        ControlChannel.EnsurePrivateDirectory(controlDir);
        var stale = Path.Combine(controlDir, "control-999999.sock");
        // Bound but not listening: what a wallpaper killed before it could tidy up leaves behind.
        using var dead = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, 0);
        // Bind creates the socket file, but without Listen a connection is refused. That refusal
        // separates a dead socket from a live one; the existence of the file does not.
        dead.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(stale));
        Assert.True(File.Exists(stale));

        Assert.Equal(default, ControlChannel.Send(controlDir, "reset"));
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void Window_events_are_passed_on_when_they_change_and_from_any_thread()
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir);
        var heard = new List<string>();
        rig.Host.VisibilityChanged += v => heard.Add($"visible {v}");
        rig.Host.DesiredSizeChanged += (w, h) => heard.Add($"size {w}x{h}");

        // The repeated visibility and the repeated size are swallowed, leaving two entries from
        // four calls. They are heard without a frame because the calls come from the engine
        // thread.
        rig.Host.RaiseVisibility(false);
        rig.Host.RaiseVisibility(false);
        rig.Host.RaiseDesiredSize(800, 600);
        rig.Host.RaiseDesiredSize(800, 600);
        Assert.Equal(["visible False", "size 800x600"], heard);

        var other = new Thread(() => rig.Host.RaiseVisibility(true));
        other.Start();
        other.Join();
        // After Join the other thread's call is complete, yet the count is still two: the event
        // waits for the next frame, so that handlers run on the engine thread only.
        Assert.Equal(2, heard.Count);
        rig.Test.Frame();
        Assert.Equal("visible True", heard[^1]);
    }

    [Fact]
    public void Screens_are_opened_by_known_names_only()
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir, isPreview: true);
        Assert.True(rig.Host.IsPreview);

        // With no OpenSettings set there is no window to open, so the host logs where the
        // preference file is.
        rig.Host.OpenDefaultSettingsActivity();
        var hint = Assert.Single(rig.Log.Entries);
        Assert.Contains(rig.Paths.PreferencesFile, hint.Message);

        var opened = 0;
        rig.Host.OpenSettings = () => opened++;
        // Names are matched exactly, including case: "settings" opens the window, while the shell
        // command and "Settings" are refused with one warning each. A name is never run as a
        // command. An empty name is a caller's mistake and throws.
        rig.Host.OpenActivity("settings");
        rig.Host.OpenActivity("/bin/sh -c reboot");
        rig.Host.OpenActivity("Settings");
        Assert.Equal(1, opened);
        Assert.Equal(2, rig.Log.Warnings.Count());
        Assert.Throws<ArgumentException>(() => rig.Host.OpenActivity(""));
    }

    [Fact]
    public void The_wallpaper_starts_with_defaults_from_a_broken_file_and_keeps_what_the_user_wrote()
    {
        using var dir = new TempDir();
        const string broken = "{\"FPS_key\": \"30\",,";
        using var rig = new Rig(dir, initialFile: broken);
        var prefs = rig.Test.Engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();

        // The doubled comma makes the whole file unreadable, so even the well-formed FPS_key
        // before it is not used and the default of 60 applies.
        Assert.Equal(60, prefs.fps);
        Assert.Contains(rig.Log.Warnings, w => w.Contains("moved it to"));
        Assert.Equal(broken, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "*.bad-*"))));
    }

    [Fact]
    public void A_wrongly_typed_value_costs_its_key_only_and_the_file_is_left_as_it_was()
    {
        using var dir = new TempDir();
        // The first and last values have the wrong type or content, the middle one is good. The
        // outcome is two defaults, 60 and 86400, one value taken from the file and two errors.
        const string file = """{"FPS_key": true, "LongOpenSettings_key": true, "RandomTimer_key": "ten"}""";
        using var rig = new Rig(dir, initialFile: file);
        var prefs = rig.Test.Engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();

        Assert.Equal(60, prefs.fps);
        Assert.Equal(86400, prefs.randomTimer);
        Assert.True(prefs.longOpenSettings);
        var errors = rig.Log.Errors.Where(e => e.StartsWith("preference ")).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"FPS_key\" is stored as bool, expected string", errors[0]);
        Assert.Contains("\"RandomTimer_key\" is stored as string \"ten\"", errors[1]);
        // The JSON itself is valid, so the file is neither set aside nor rewritten; the user can
        // still correct the two values in it.
        rig.PumpFor(200);
        Assert.Equal(file, File.ReadAllText(rig.Paths.PreferencesFile));
    }

    [Fact]
    public void The_command_line_drives_a_running_wallpaper()
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir);
        var prefs = rig.Test.Engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();
        var output = new StringWriter();

        Assert.Equal(0, PrefsCommand.Run(["set", "FPS_key", "30"], output, output, dir.HostPaths));
        // The command changes the file, and the new rate shows in the engine only after the host
        // has noticed the edit and the component has reacted to its event.
        Assert.True(rig.PumpUntil(() => rig.Test.Engine.TargetFrameRate == 30));
        Assert.Equal(30, prefs.fps);

        Assert.Equal(0, PrefsCommand.Run(["reset"], output, output, dir.HostPaths));
        Assert.Contains("the running wallpaper starts over", output.ToString());
        Assert.True(rig.PumpUntil(() => rig.Test.Engine.TargetFrameRate == 60));
        Assert.Equal(60, prefs.fps);
    }

    [Fact]
    public void An_edit_made_between_a_reset_and_the_wallpaper_hearing_it_survives()
    {
        using var dir = new TempDir();
        using var rig = new Rig(dir, watchFileEvents: false, initialFile: """{"FPS_key": "30", "FingersType_key": "1"}""");
        var prefs = rig.Test.Engine.CreateObject("Preferences").AddComponent<AndroidPreferences>();
        // Makes sure that 30 was really in use, so the later 24 and 0 cannot be mere starting
        // values.
        rig.Test.Frame();
        Assert.Equal(30, prefs.fps);
        var resets = 0;
        rig.Host.CustomEvent += (_, _) => resets++;

        var output = new StringWriter();
        // Both commands finish before the next frame. The reset drops FPS_key "30" and
        // FingersType_key "1", then the set stores "24", all before the wallpaper hears of the
        // reset. If it cleared the file on hearing it, the 24 would be lost.
        Assert.Equal(0, PrefsCommand.Run(["reset"], output, output, dir.HostPaths));
        // The user's next edit lands before the wallpaper's next frame.
        Assert.Equal(0, PrefsCommand.Run(["set", "FPS_key", "24"], output, output, dir.HostPaths));
        Assert.True(rig.PumpUntil(() => resets == 1));
        rig.PumpFor(200);

        Assert.Equal("24", new PreferenceStore(rig.Paths.PreferencesFile).GetString("FPS_key", "60"));
        Assert.Equal(24, prefs.fps);
        // Back at its default, which shows that the reset took effect and was not just overtaken
        // by the later edit.
        Assert.Equal(0, prefs.fingersType);
        Assert.Equal(24, rig.Test.Engine.TargetFrameRate);
    }
}
