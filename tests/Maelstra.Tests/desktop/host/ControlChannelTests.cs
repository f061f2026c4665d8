/*
 * Tests the control socket from both ends: wallpapers that listen in a private folder, and senders
 * that reach them through a raw socket, ControlChannel.Send or the "prefs reset" command. A
 * command is answered on the socket first; the tests then run an engine frame before they look for
 * its event in Received. The later tests cover the folder itself: leftover sockets are cleared
 * when a wallpaper starts, and a folder that is a link, lies behind one or belongs to another user
 * is refused by listener and sender alike and left untouched.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Maelstra.Desktop.Host;
using Maelstra.Platform;

namespace Maelstra.Tests.Desktop.Host;

/// <summary>The socket a running wallpaper takes commands on: what it answers, who can hold it up, what it leaves behind.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class ControlChannelTests
{
    /// <summary>
    /// A wallpaper without a window: a host with its control socket, an engine, and a list of the
    /// events that came through. Call Test.Frame() before reading Received.
    /// </summary>
    private sealed class Wallpaper : IDisposable
    {
        public Wallpaper(TempDir dir)
        {
            // The host comes first because the engine is built with it; Attach then gives the host
            // its engine. File watching is off, so only the socket brings events in.
            Host = new DesktopHostBridge(dir.HostPaths, false, Log, watchFileEvents: false);
            Test = new TestEngine(host: Host);
            Host.Attach(Test.Engine);
            Host.CustomEvent += (name, _) => Received.Add(name);
        }

        public MemoryLogSink Log { get; } = new();

        public DesktopHostBridge Host { get; }

        public TestEngine Test { get; }

        public List<string> Received { get; } = [];

        public void Dispose()
        {
            Host.Dispose();
            Test.Dispose();
        }
    }

    /// <summary>
    /// The caller owns the socket. Nothing is sent here, so a bare Connect also serves as an idle
    /// connection.
    /// </summary>
    private static Socket Connect(string path)
    {
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        return socket;
    }

    /// <summary>
    /// Sends raw bytes so that tests can break the protocol, and returns the answer from a single
    /// read of at most 256 bytes. If no answer comes within five seconds, Receive throws and the
    /// test fails instead of hanging.
    /// </summary>
    private static string Exchange(string path, byte[] line)
    {
        using var socket = Connect(path);
        socket.ReceiveTimeout = 5000;
        socket.Send(line);
        // Ends the sending side, so a line without its newline reaches the listener as finished
        // input and not as one still being typed.
        socket.Shutdown(SocketShutdown.Send);
        var reply = new byte[256];
        var n = socket.Receive(reply);
        return Encoding.UTF8.GetString(reply, 0, n);
    }

    /// <summary>
    /// Near misses of real commands: wrong case, a trailing space, an argument after a tab, an
    /// empty line, a missing newline and a terminal escape in front.
    /// </summary>
    [Theory]
    [InlineData("Reset\n")]
    [InlineData("reset \n")]
    [InlineData("open-settings\tx\n")]
    [InlineData("\n")]
    [InlineData("reset")]
    [InlineData("\u001b[2Jreset\n")]
    public void Only_a_command_it_carries_out_is_answered_ok(string line)
    {
        using var dir = new TempDir();
        using var wallpaper = new Wallpaper(dir);

        var reply = Exchange(wallpaper.Host.ControlSocketPath!, Encoding.UTF8.GetBytes(line));

        Assert.StartsWith("error ", reply);
        Assert.EndsWith("\n", reply);
        // The reply may end up on a terminal, so an escape character from the sender must not come
        // back in it.
        Assert.DoesNotContain('\u001b', reply);
        // Without a frame the empty list would prove little, since a command taken by mistake
        // could still be waiting.
        wallpaper.Test.Frame();
        Assert.Empty(wallpaper.Received);
    }

    [Fact]
    public void A_line_that_is_not_UTF8_is_refused()
    {
        using var dir = new TempDir();
        using var wallpaper = new Wallpaper(dir);
        // The byte 0xFF never occurs in UTF-8. The valid reset that follows shows that a refusal
        // does not stop the channel from serving.
        Assert.StartsWith("error ", Exchange(wallpaper.Host.ControlSocketPath!, [0x72, 0xFF, 0x0A]));
        Assert.Equal("ok\n", Exchange(wallpaper.Host.ControlSocketPath!, "reset\n"u8.ToArray()));
        wallpaper.Test.Frame();
        Assert.Equal(["reset"], wallpaper.Received);
    }

    [Fact]
    public void Idle_connections_do_not_keep_a_command_from_being_carried_out()
    {
        using var dir = new TempDir();
        using var wallpaper = new Wallpaper(dir);
        var idle = Enumerable.Range(0, 12).Select(_ => Connect(wallpaper.Host.ControlSocketPath!)).ToList();
        try
        {
            var watch = Stopwatch.StartNew();
            // The first number counts the wallpapers that took the command; here the only one did,
            // and the other two counts stay zero.
            Assert.Equal(new ControlChannel.Delivery(1, 0, 0), ControlChannel.Send(dir.HostPaths.ControlDir, "reset"));
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1.5), $"the command waited {watch.Elapsed.TotalSeconds:F1} s behind idle connections");
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void More_idle_connections_than_it_serves_at_once_do_not_keep_a_reset_out()
    {
        using var dir = new TempDir();
        using var wallpaper = new Wallpaper(dir);
        // Past the 32 connections it serves at once; it used to close every newcomer, the reset too.
        var idle = Enumerable.Range(0, 40).Select(_ => Connect(wallpaper.Host.ControlSocketPath!)).ToList();
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            var watch = Stopwatch.StartNew();
            // Runs the command inside the test process with the wallpaper's own HostPaths, so both
            // use the same control folder. No preferences were stored, hence "cleared 0".
            Assert.Equal(0, PrefsCommand.Run(["reset"], output, errors, dir.HostPaths));
            Assert.True(watch.Elapsed < ControlChannel.AnswerPatience, $"the reset waited {watch.Elapsed.TotalSeconds:F1} s behind idle connections");
            Assert.Equal("cleared 0 preference(s); the running wallpaper starts over", output.ToString().TrimEnd());
            Assert.Equal("", errors.ToString());
            wallpaper.Test.Frame();
            Assert.Equal(["reset"], wallpaper.Received);
        }
        finally
        {
            idle.ForEach(s => s.Dispose());
        }
    }

    [Theory]
    [InlineData(false, "1 running wallpaper did not answer (it may be busy or stuck), so it does not start over")]
    [InlineData(true, "1 running wallpaper refused the reset, so it does not start over")]
    public void A_reset_a_wallpaper_did_not_take_says_so_in_one_line_and_fails(bool refuses, string expected)
    {
        using var dir = new TempDir();
        var controlDir = dir.HostPaths.ControlDir;
        ControlChannel.EnsurePrivateDirectory(controlDir);
        // Named after the test's own process, which is alive, so the socket cannot pass for one
        // left by a dead wallpaper.
        var path = Path.Combine(controlDir, $"control-{Environment.ProcessId}.sock");
        using var stuck = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        // The handler returns false for every command, which the sender reports as a refusal. In
        // the other row this is null, which using accepts, and the path stays free for the plain
        // socket to bind.
        using var refusing = refuses ? ControlChannel.Listener.TryStartAt(path, (_, _) => false, _ => { }, "") : null;
        if (!refuses)
        {
            // Takes connections and never reads them: a wallpaper stuck in a frame.
            stuck.Bind(new UnixDomainSocketEndPoint(path));
            // The system completes connections into the backlog without an Accept, so the sender
            // connects and sends but gets no reply.
            stuck.Listen(4);
        }

        var output = new StringWriter();
        var errors = new StringWriter();
        // The preferences part succeeds and is still reported on standard output; the wallpaper
        // that did not take the reset alone makes the exit code 1.
        Assert.Equal(1, PrefsCommand.Run(["reset"], output, errors, dir.HostPaths));
        Assert.Equal("cleared 0 preference(s)", output.ToString().TrimEnd());
        Assert.Equal($"maelstra prefs: {expected}", Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Wallpapers_of_one_process_each_listen_on_their_own_socket_and_each_carries_out_a_reset()
    {
        using var dir = new TempDir();
        // Not a using declaration, because this wallpaper is ended halfway through the test.
        var first = new Wallpaper(dir);
        using var second = new Wallpaper(dir);
        Assert.NotEqual(first.Host.ControlSocketPath, second.Host.ControlSocketPath);
        // One Send reaches each socket in the folder, so both wallpapers count.
        Assert.Equal(new ControlChannel.Delivery(2, 0, 0), ControlChannel.Send(dir.HostPaths.ControlDir, "reset"));
        first.Test.Frame();
        second.Test.Frame();
        Assert.Equal(["reset"], first.Received);
        Assert.Equal(["reset"], second.Received);

        // One output's wallpaper ending leaves the other's socket alone, and a new one takes a free name.
        first.Dispose();
        Assert.True(File.Exists(second.Host.ControlSocketPath));
        using var third = new Wallpaper(dir);
        // The third may take the name the first gave up; it only has to differ from the one still
        // in use.
        Assert.NotEqual(second.Host.ControlSocketPath, third.Host.ControlSocketPath);
        // Two again: the second and the third. The socket of the ended wallpaper no longer counts
        // in any of the three numbers.
        Assert.Equal(new ControlChannel.Delivery(2, 0, 0), ControlChannel.Send(dir.HostPaths.ControlDir, "reset"));
    }

    [Fact]
    public void Sockets_of_wallpapers_that_are_gone_are_removed_when_a_wallpaper_starts()
    {
        using var dir = new TempDir();
        var controlDir = dir.HostPaths.ControlDir;
        ControlChannel.EnsurePrivateDirectory(controlDir);
        // The second and later wallpapers of a process add their number to its id.
        var stale = Enumerable.Range(0, 5).Select(i => Path.Combine(controlDir, i % 2 == 0 ? $"control-{999990 + i}.sock" : $"control-{999990 + i}-{i}.sock")).ToList();
        // Bound but never listening, so each socket file exists while nobody answers on it. The
        // names alternate between both forms, for example control-999990.sock and
        // control-999991-1.sock.
        var bound = stale.Select(path =>
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(path));
            return s;
        }).ToList();
        // Process 1 is always alive: its socket, if it had one, is not this wallpaper's to remove.
        var live = Path.Combine(controlDir, "control-1.sock");
        File.WriteAllText(live, "");
        try
        {
            // Starting the wallpaper is what does the clearing, so the assertions come straight
            // after it.
            using var wallpaper = new Wallpaper(dir);
            Assert.All(stale, path => Assert.False(File.Exists(path)));
            Assert.True(File.Exists(live));
            Assert.True(File.Exists(wallpaper.Host.ControlSocketPath));
        }
        finally
        {
            bound.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public void Every_folder_made_for_the_control_socket_is_private_to_its_user()
    {
        using var dir = new TempDir();
        // Neither level exists yet, so the call has to create both, and the one in between must be
        // as private as the last.
        var runtime = Path.Combine(dir.Path, "maelstra");
        var control = Path.Combine(runtime, "0123456789abcdef");
        ControlChannel.EnsurePrivateDirectory(control);
        const UnixFileMode owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        Assert.Equal(owner, File.GetUnixFileMode(runtime));
        Assert.Equal(owner, File.GetUnixFileMode(control));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_control_folder_that_is_a_link_or_lies_behind_one_is_refused_and_the_other_folder_left_alone(bool folderIsTheLink)
    {
        using var dir = new TempDir();
        var elsewhere = Directory.CreateDirectory(dir.File("elsewhere")).FullName;
        const UnixFileMode open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead
                                  | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // Open to all for reading, so that any tightening of the folder through the link would
        // show when the mode is compared at the end.
        File.SetUnixFileMode(elsewhere, open);
        var runtime = Directory.CreateDirectory(dir.File("runtime")).FullName;
        string control;
        if (folderIsTheLink)
        {
            Directory.CreateDirectory(Path.Combine(runtime, "maelstra"));
            control = Path.Combine(runtime, "maelstra", "0123456789abcdef");
            // Here the last part of the path is the link itself.
            File.CreateSymbolicLink(control, elsewhere);
        }
        else
        {
            // Here the parent is the link, so creating the control folder would put it inside the
            // other folder.
            File.CreateSymbolicLink(Path.Combine(runtime, "maelstra"), elsewhere);
            control = Path.Combine(runtime, "maelstra", "0123456789abcdef");
        }

        var e = Assert.Throws<IOException>(() => ControlChannel.EnsurePrivateDirectory(control));
        Assert.Contains(folderIsTheLink ? "is a link to" : "lies behind a link", e.Message);
        var warnings = new List<string>();
        // The listener turns the same refusal into null and one warning that names the folder, so
        // a wallpaper can go on without a socket.
        Assert.Null(ControlChannel.Listener.TryStart(control, (_, _) => true, warnings.Add));
        Assert.Contains(control, Assert.Single(warnings));

        Assert.Equal(open, File.GetUnixFileMode(elsewhere));
        // Nothing was created through the link either: no folder and no socket.
        Assert.Empty(Directory.EnumerateFileSystemEntries(elsewhere));
    }

    [SkippableFact]
    public void A_control_folder_of_another_user_is_refused_and_left_as_it_is()
    {
        Skip.IfNot(Environment.UserName == "root", "only root can give a folder to another user");
        using var dir = new TempDir();
        var control = Directory.CreateDirectory(dir.File("control")).FullName;
        // Others may read this folder, so a call that tightened the mode before checking the owner
        // would be caught by the comparison below.
        File.SetUnixFileMode(control, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var before = File.GetUnixFileMode(control);
        Assert.Equal(0, DesktopProgram.RunCommand("chown", ["65534", control]).ExitCode);

        var e = Assert.Throws<IOException>(() => ControlChannel.EnsurePrivateDirectory(control));
        Assert.Equal($"{control} belongs to another user", e.Message);
        Assert.Equal(before, File.GetUnixFileMode(control));
    }

    /// <summary>
    /// These names choose the setup and the expected message in the test, and those that contain
    /// "another user" also require root. A new row needs its own case in both switches, or it is
    /// treated as the last one.
    /// </summary>
    public static TheoryData<string> UntrustedFolders() => new()
    {
        "a link",
        "behind a link",
        "another user's",
        "in another user's runtime folder",
    };

    [SkippableTheory]
    [MemberData(nameof(UntrustedFolders))]
    public void Prefs_reset_refuses_a_control_folder_a_wallpaper_would_refuse_and_removes_nothing_in_it(string how)
    {
        if (how.Contains("another user", StringComparison.Ordinal))
            OtherUser.RequireRoot();
        using var dir = new TempDir();
        var runtime = Directory.CreateDirectory(dir.File("runtime")).FullName;
        // Ends in the same folder name as the control path, so that a link in place of the parent
        // makes the control path lead exactly here.
        var elsewhere = Directory.CreateDirectory(dir.File(Path.Combine("elsewhere", "0123456789abcdef"))).FullName;
        var control = Path.Combine(runtime, "maelstra", "0123456789abcdef");
        switch (how)
        {
            case "a link":
                Directory.CreateDirectory(Path.GetDirectoryName(control)!);
                File.CreateSymbolicLink(control, elsewhere);
                break;
            case "behind a link":
                File.CreateSymbolicLink(Path.GetDirectoryName(control)!, Path.GetDirectoryName(elsewhere)!);
                break;
            case "another user's":
                Directory.CreateDirectory(Path.GetDirectoryName(control)!);
                // Moved and not linked, so the path has no link in it and the owner is the only
                // ground for refusal.
                Directory.Move(elsewhere, control);
                OtherUser.Give(control);
                break;
            default:
                // What root's wallpaper left in the user's runtime folder.
                Directory.CreateDirectory(Path.GetDirectoryName(control)!);
                Directory.Move(elsewhere, control);
                // Only the runtime folder at the top is given away. The control folder stays
                // root's, so the refusal has to come from looking at the folders above it.
                OtherUser.Give(runtime);
                break;
        }
        // In the link cases the folder is still at its first place; after a move only the control
        // path exists.
        var files = Path.Exists(elsewhere) ? elsewhere : control;
        // Regular files under socket names: nothing listens on them, so a sender took them for stale sockets.
        string[] sockets = [Path.Combine(files, "control-999999999.sock"), Path.Combine(files, "control-1.sock")];
        foreach (var socket in sockets)
            File.WriteAllText(socket, "keep");

        var output = new StringWriter();
        var errors = new StringWriter();
        var code = PrefsCommand.Run(["reset"], output, errors, new HostPaths(dir.File("config"), control));

        Assert.Equal(1, code);
        Assert.Equal("cleared 0 preference(s)", output.ToString().TrimEnd());
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The message must name the cause, and each setup has its own, so a refusal for the wrong
        // reason fails too.
        Assert.StartsWith("maelstra prefs: cannot tell running wallpapers to start over: ", line);
        Assert.Contains(how switch
        {
            "a link" => "is a link to",
            "behind a link" => "lies behind a link",
            "another user's" => $"{control} belongs to another user",
            _ => $"{runtime} belongs to another user (uid 65534)",
        }, line);
        // One name carries the id of a process that is gone and the other that of a live one; both
        // files must survive, since a refused folder is not cleaned.
        Assert.All(sockets, socket => Assert.Equal("keep", File.ReadAllText(socket)));
    }

    [SkippableFact]
    public void No_control_folder_is_made_in_a_runtime_folder_of_another_user_and_the_wallpaper_runs_without_one()
    {
        OtherUser.RequireRoot();
        using var dir = new TempDir();
        var runtime = Directory.CreateDirectory(dir.File("runtime")).FullName;
        File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        OtherUser.Give(runtime);
        // The lookup function stands in for the environment and knows only XDG_RUNTIME_DIR, so the
        // test run's own variables play no part.
        var paths = HostPaths.Resolve(dir.File("config"), name => name == "XDG_RUNTIME_DIR" ? runtime : null);
        // Guards the setup: if the control folder lay elsewhere, the empty runtime folder below
        // would prove nothing.
        Assert.StartsWith(runtime, paths.ControlDir);
        var log = new MemoryLogSink();
        var host = new DesktopHostBridge(paths, false, log, watchFileEvents: false);
        using var engine = new TestEngine(host: host);
        host.Attach(engine.Engine);
        try
        {
            engine.Frame();
            Assert.Null(host.ControlSocketPath);
            // Root could have created a folder here whoever owns it, so an empty folder shows that
            // the host held back by its own check.
            Assert.Empty(Directory.EnumerateFileSystemEntries(runtime));
            // Having no socket is worth a single warning, which says what is lost, and not an
            // error: the frame above ran all the same.
            var warning = Assert.Single(log.Warnings);
            Assert.Contains($"{runtime} belongs to another user (uid 65534)", warning);
            Assert.Contains("\"maelstra prefs reset\" cannot reach this wallpaper", warning);
            Assert.Empty(log.Errors);
        }
        finally
        {
            // Runs before the engine's using ends, so the host goes first, as in
            // Wallpaper.Dispose.
            host.Dispose();
        }
    }
}
