using System.Diagnostics;

namespace Maelstra.Tests.Support;

/// <summary>
/// A private headless Wayland compositor for one test: sway (with the layer shell, screencopy,
/// virtual pointers and wlroots' window list), KWin (the layer shell and KDE's window list) or weston
/// (without a layer shell). Compositors refuse to run as root, so as root
/// it runs as an unprivileged user (uid 65534) with a runtime folder of its own; the socket is passed
/// to clients as an absolute path. It and every client started through it end with the test.
/// </summary>
public sealed class HeadlessCompositor : IDisposable
{
    private const int Unprivileged = 65534;
    private static readonly bool s_root = System.Environment.UserName == "root";

    private readonly Process _server;
    private readonly string _runtime;
    private readonly List<Process> _clients = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _log;

    private HeadlessCompositor(Process server, string runtime, string socket, System.Collections.Concurrent.ConcurrentQueue<string> log)
    {
        _log = log;
        _server = server;
        _runtime = runtime;
        Socket = socket;
    }

    /// <summary>The compositor's last lines, for a failure's message.</summary>
    public string LastWords => string.Join(" / ", _log.TakeLast(8));

    /// <summary>The compositor's socket, an absolute path.</summary>
    public string Socket { get; }

    /// <summary>A client's environment: this compositor and no X display, so nothing falls back to X11 unasked.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = Socket, ["DISPLAY"] = null };

    /// <summary>Headless sway with one output, HEADLESS-1, of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static HeadlessCompositor Sway(int width = 640, int height = 360) =>
        Start("sway", runtime =>
        {
            var config = Path.Combine(runtime, "config");
            File.WriteAllText(config, $"output HEADLESS-1 resolution {width}x{height}\nxwayland disable\n");
            return (["sway", "-c", config], "wayland-1");
        });

    /// <summary>
    /// KWin on virtual outputs (Virtual-0 on), in a D-Bus session of its own. The packaged binary carries
    /// a file capability an unprivileged user may not exec with here: a copy of it, which drops it, runs.
    /// <paramref name="dataDirs"/> is its <c>XDG_DATA_DIRS</c>, where it looks up the desktop files that
    /// grant a program its restricted interfaces; <paramref name="trustEveryClient"/> grants every client all of them.
    /// </summary>
    public static HeadlessCompositor KWin(int width = 640, int height = 360, string? dataDirs = null, bool trustEveryClient = false)
    {
        Require("dbus-run-session");
        return Start("kwin_wayland", runtime =>
        {
            var copy = Path.Combine(runtime, "kwin_wayland");
            File.Copy(DesktopProgram.FindOnPath("kwin_wayland")!, copy);
            return (["dbus-run-session", "--", copy, "--virtual", "--width", $"{width}", "--height", $"{height}", "--no-lockscreen", "--socket", "wayland-k"],
                "wayland-k");
        }, ["HOME={0}", $"XDG_DATA_DIRS={(dataDirs is null ? "" : dataDirs + ":")}/usr/local/share:/usr/share",
            .. trustEveryClient ? new[] { "KWIN_WAYLAND_NO_PERMISSION_CHECKS=1" } : []]);
    }

    /// <summary>Headless weston, which offers no layer shell.</summary>
    public static HeadlessCompositor Weston() =>
        Start("weston", _ => (["weston", "--backend=headless-backend.so", "--socket=wayland-w", "--idle-time=0"], "wayland-w"));

    /// <summary>Runs swaymsg against this sway; fails the test when sway refuses.</summary>
    public string Msg(params string[] args)
    {
        var ipc = Directory.GetFiles(_runtime, "sway-ipc.*.sock").Single();
        var run = DesktopProgram.RunCommand("swaymsg", ["-s", ipc, .. args]);
        Assert.True(run.ExitCode == 0 && !run.Output.Contains("\"success\": false"), $"swaymsg {string.Join(' ', args)}: {run.Output}{run.Error}");
        return run.Output;
    }

    /// <summary>What the output shows now, as grim takes it through the screencopy protocol.</summary>
    public PngImage Screenshot(string output)
    {
        var path = Path.Combine(Path.GetTempPath(), $"mw-{Guid.NewGuid():N}.png");
        try
        {
            var run = DesktopProgram.RunCommand("grim", ["-o", output, path], Environment);
            Assert.True(run.ExitCode == 0, $"grim -o {output}: {run.Error}");
            if (System.Environment.GetEnvironmentVariable("MAELSTRA_KEEP_SHOTS") is { Length: > 0 } keep)
                File.Copy(path, Path.Combine(keep, Path.GetFileName(path)), overwrite: true);
            return PngImage.Load(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Ends the compositor at once, as a crash would, leaving its clients to find out.</summary>
    public void Crash()
    {
        _server.Kill();
        _server.WaitForExit();
    }

    /// <summary>Stops the compositor in its tracks (SIGSTOP), as a hung one: its socket still takes connections.</summary>
    public void Freeze() => Assert.Equal(0, DesktopProgram.RunCommand("kill", ["-STOP", _server.Id.ToString()]).ExitCode);

    /// <summary>Lets a frozen compositor go on (SIGCONT).</summary>
    public void Thaw() => Assert.Equal(0, DesktopProgram.RunCommand("kill", ["-CONT", _server.Id.ToString()]).ExitCode);

    /// <summary>Starts a client of the compositor as a child of the test; it is ended with the compositor.</summary>
    public Process StartClient(string program, params string[] args)
    {
        var info = DesktopProgram.StartInfo(program, args, Environment);
        var client = Process.Start(info)!;
        client.OutputDataReceived += static (_, _) => { };
        client.ErrorDataReceived += static (_, _) => { };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        _clients.Add(client);
        return client;
    }

    /// <param name="more">Variables of its own; "{0}" in them stands for its runtime folder.</param>
    private static HeadlessCompositor Start(string program, Func<string, (string[] Command, string Socket)> prepare, string[]? more = null)
    {
        Require(program);
        var runtime = Directory.CreateTempSubdirectory("mw-").FullName;
        var (command, socketName) = prepare(runtime);
        if (s_root)
            Assert.Equal(0, DesktopProgram.RunCommand("chown", ["-R", $"{Unprivileged}:{Unprivileged}", runtime]).ExitCode);
        string[] variables = [.. Variables(runtime), .. (more ?? []).Select(v => v.Replace("{0}", runtime))];
        string[] line = s_root
            ? ["setpriv", $"--reuid={Unprivileged}", $"--regid={Unprivileged}", "--clear-groups", "env", "-i", .. variables, .. command]
            : ["env", "-i", .. variables, .. command];
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var info = DesktopProgram.StartInfo(line[0], line[1..], null);
        var server = Process.Start(info)!;
        server.OutputDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        server.ErrorDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var socket = Path.Combine(runtime, socketName);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!File.Exists(socket) && !server.HasExited && DateTime.UtcNow < until)
            Thread.Sleep(50);
        // sway answers on its IPC socket once its outputs are up.
        while (program == "sway" && Directory.GetFiles(runtime, "sway-ipc.*.sock").Length == 0 && !server.HasExited && DateTime.UtcNow < until)
            Thread.Sleep(50);
        // KWin makes its socket before it is ready for clients: it is up once a client sees its outputs.
        while (program == "kwin_wayland" && File.Exists(socket) && !server.HasExited && DateTime.UtcNow < until
               && !DesktopProgram.Run(["monitors"], new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = socket, ["DISPLAY"] = null }).Output.Contains("Virtual-0"))
            Thread.Sleep(200);
        if (!File.Exists(socket) || server.HasExited)
        {
            DesktopProgram.Stop(server);
            Directory.Delete(runtime, recursive: true);
            Skip.If(true, $"headless {program} could not start here: {string.Join(" / ", log.TakeLast(3))}");
        }
        return new HeadlessCompositor(server, runtime, socket, log);
    }

    private static string[] Variables(string runtime) =>
    [
        "PATH=/usr/local/bin:/usr/bin:/bin", $"XDG_RUNTIME_DIR={runtime}",
        "WLR_BACKENDS=headless", "WLR_RENDERER=pixman", "WLR_LIBINPUT_NO_DEVICES=1",
    ];

    /// <summary>Skips where the compositor is not installed, except on CI, where .ci/run installs it.</summary>
    private static void Require(string program)
    {
        foreach (var needed in s_root ? new[] { program, "setpriv" } : [program])
        {
            if (DesktopProgram.FindOnPath(needed) is not null)
                continue;
            Assert.False(System.Environment.GetEnvironmentVariable("CI") == "true", $"{needed} is missing: the Wayland tests need it (.ci/run installs it)");
            Skip.If(true, $"{needed} not found: install sway, grim, weston and kwin-wayland to run the Wayland tests");
        }
    }

    /// <summary>
    /// dbus-run-session passes no signal on, so killing it would leave KWin and the bus running: KWin is
    /// ended first, and the session then ends its bus and itself, reaped here.
    /// </summary>
    private void EndCompositorUnderBus()
    {
        if (_server.HasExited)
            return;
        var children = $"/proc/{_server.Id}/task/{_server.Id}/children";
        if (!File.Exists(children))
            return;
        foreach (var child in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
        {
            try
            {
                if (File.ReadAllText($"/proc/{child}/comm").Trim() == "kwin_wayland")
                    DesktopProgram.RunCommand("kill", ["-KILL", child.ToString()]);
            }
            catch (IOException)
            {
                // Gone meanwhile.
            }
        }
        _server.WaitForExit(5000);
    }

    public void Dispose()
    {
        foreach (var client in _clients)
            DesktopProgram.Stop(client);
        EndCompositorUnderBus();
        DesktopProgram.Stop(_server);
        try
        {
            Directory.Delete(_runtime, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
