using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Maelstra.Tests.Support;

/// <summary>
/// A private headless GNOME Shell (mutter with XWayland) on one virtual monitor, in a D-Bus session of
/// its own, run as an unprivileged user (uid 65534) since compositors refuse root. Its bus admits only
/// that user, so what talks to the shell (gdbus, the program under test) runs as that user too; plain
/// Wayland clients run as the test. The repository's GNOME Shell extension is installed in its home
/// and, when asked for, turned on before the shell starts. Everything ends with the test.
/// </summary>
public sealed partial class HeadlessGnome : IDisposable
{
    public const string ExtensionUuid = "maelstra@maelstra";

    private readonly Process _server;
    private readonly ConcurrentQueue<string> _log;
    private readonly List<Process> _clients = [];

    private HeadlessGnome(Process server, string runtime, ConcurrentQueue<string> log)
    {
        _server = server;
        _log = log;
        Runtime = runtime;
    }

    /// <summary>The shell's runtime folder, its user's and 0700: its Wayland socket, bus address and XWayland cookie are here.</summary>
    public string Runtime { get; }

    /// <summary>The shell's user's home, where its settings and extensions live.</summary>
    public string Home => Path.Combine(Runtime, "home");

    public string Socket => Path.Combine(Runtime, "wayland-g");

    /// <summary>XWayland's display, as the shell's log names it (":12").</summary>
    public string Display { get; private set; } = "";

    public string BusAddress { get; private set; } = "";

    /// <summary>The shell's last lines, for a failure's message.</summary>
    public string LastWords => string.Join(" / ", _log.TakeLast(8));

    /// <summary>
    /// What a client of the session sees: the Wayland socket, XWayland with its cookie, the session bus
    /// and a Wayland session's type (as GNOME's login sets it).
    /// </summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        ["WAYLAND_DISPLAY"] = Socket,
        ["DISPLAY"] = Display,
        ["XAUTHORITY"] = Directory.GetFiles(Runtime, ".mutter-Xwaylandauth.*").OrderByDescending(File.GetLastWriteTimeUtc).First(),
        ["DBUS_SESSION_BUS_ADDRESS"] = BusAddress,
        ["XDG_SESSION_TYPE"] = "wayland",
        ["XDG_CURRENT_DESKTOP"] = "GNOME",
        ["XDG_RUNTIME_DIR"] = Runtime,
        ["HOME"] = Home,
        ["XDG_DATA_HOME"] = null,
        ["XDG_CONFIG_HOME"] = null,
    };

    /// <summary>How to run a command as the shell's user, inside its session: prefix it with this.</summary>
    public string[] AsShellUser =>
        ["setpriv", $"--reuid={OtherUser.Id}", $"--regid={OtherUser.Id}", "--clear-groups", "env", "-C", Home,
            .. Environment.Where(e => e.Value is not null).Select(e => $"{e.Key}={e.Value}")];

    /// <summary>Starts the shell at <paramref name="width"/> x <paramref name="height"/>, with the extension on or off; skips where GNOME Shell cannot run.</summary>
    public static HeadlessGnome Start(bool extension, int width = 640, int height = 360)
    {
        Require();
        var runtime = Directory.CreateTempSubdirectory("mg-").FullName;
        var home = Directory.CreateDirectory(Path.Combine(runtime, "home")).FullName;
        var installed = Path.Combine(home, ".local", "share", "gnome-shell", "extensions", ExtensionUuid);
        Directory.CreateDirectory(installed);
        var source = Path.Combine(SourceFolders.RepositoryRootPath, "packaging", "gnome-shell", ExtensionUuid);
        foreach (var file in Directory.GetFiles(source))
            File.Copy(file, Path.Combine(installed, Path.GetFileName(file)));
        // Without the system bus pointed at its own, the shell crashes in its logind code; with it, logind is simply absent.
        File.WriteAllText(Path.Combine(runtime, "start.sh"), $"""
            export DBUS_SYSTEM_BUS_ADDRESS="$DBUS_SESSION_BUS_ADDRESS"
            printf '%s' "$DBUS_SESSION_BUS_ADDRESS" > "$XDG_RUNTIME_DIR/bus-address"
            {(extension ? $"gsettings set org.gnome.shell enabled-extensions \"['{ExtensionUuid}']\"" : "")}
            exec gnome-shell --headless --wayland --virtual-monitor {width}x{height} --wayland-display wayland-g
            """);
        Assert.Equal(0, DesktopProgram.RunCommand("chmod", ["700", runtime]).ExitCode);
        Assert.Equal(0, DesktopProgram.RunCommand("chown", ["-R", $"{OtherUser.Id}:{OtherUser.Id}", runtime]).ExitCode);
        string[] line = ["setpriv", $"--reuid={OtherUser.Id}", $"--regid={OtherUser.Id}", "--clear-groups", "env", "-i", "PATH=/usr/local/bin:/usr/bin:/bin",
            $"HOME={home}", $"XDG_RUNTIME_DIR={runtime}", "XDG_SESSION_TYPE=wayland", "dbus-run-session", "--", "sh", Path.Combine(runtime, "start.sh")];
        var log = new ConcurrentQueue<string>();
        var server = Process.Start(DesktopProgram.StartInfo(line[0], line[1..], null))!;
        server.OutputDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        server.ErrorDataReceived += (_, e) => log.Enqueue(e.Data ?? "");
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var gnome = new HeadlessGnome(server, runtime, log);
        try
        {
            gnome.AwaitStart();
        }
        catch
        {
            gnome.Dispose();
            throw;
        }
        return gnome;
    }

    /// <summary>Opens or closes the Activities overview (the shell starts in it) and waits until the shell says it did.</summary>
    public void SetOverview(bool open)
    {
        var value = open ? "true" : "false";
        Call("org.freedesktop.DBus.Properties.Set", "org.gnome.Shell", "OverviewActive", $"<{value}>");
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!Call("org.freedesktop.DBus.Properties.Get", "org.gnome.Shell", "OverviewActive").Contains(value))
        {
            Assert.True(DateTime.UtcNow < until, $"the overview did not {(open ? "open" : "close")}; the shell said: {LastWords}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Starts a Wayland client of the shell as a child of the test (no X display, so it cannot fall back to X11); it ends with the shell.</summary>
    public Process StartClient(string program, params string[] args)
    {
        var client = Process.Start(DesktopProgram.StartInfo(program, args, new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = Socket, ["DISPLAY"] = null }))!;
        client.OutputDataReceived += static (_, _) => { };
        client.ErrorDataReceived += static (_, _) => { };
        client.BeginOutputReadLine();
        client.BeginErrorReadLine();
        _clients.Add(client);
        return client;
    }

    private string Call(string method, params string[] args)
    {
        var run = DesktopProgram.RunCommand(AsShellUser[0],
            [.. AsShellUser[1..], "gdbus", "call", "--session", "--dest", "org.gnome.Shell", "--object-path", "/org/gnome/Shell", "--method", method, .. args]);
        Assert.True(run.ExitCode == 0, $"gdbus {method}: {run.Error}; the shell said: {LastWords}");
        return run.Output;
    }

    private void AwaitStart()
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        var address = Path.Combine(Runtime, "bus-address");
        while (!_server.HasExited && DateTime.UtcNow < until && !(File.Exists(Socket) && File.Exists(address) && Started))
            Thread.Sleep(100);
        Skip.If(_server.HasExited || !File.Exists(Socket), $"headless GNOME Shell could not start here: {LastWords}");
        Assert.True(Started, $"GNOME Shell did not finish starting within 60 s: {LastWords}");
        BusAddress = File.ReadAllText(address).Trim();
        Display = _log.Select(l => XDisplayLine().Match(l)).Last(m => m.Success).Groups[1].Value;
        SetOverview(false);
    }

    private bool Started => _log.Any(l => l.Contains("GNOME Shell started at")) && _log.Any(l => XDisplayLine().IsMatch(l));

    [GeneratedRegex(@"Using public X11 display (:[0-9]+)")]
    private static partial Regex XDisplayLine();

    /// <summary>Skips where GNOME Shell is not installed, except on CI, where .ci/run installs it.</summary>
    private static void Require()
    {
        OtherUser.RequireRoot();
        foreach (var needed in new[] { "gnome-shell", "dbus-run-session", "gsettings", "setpriv" })
        {
            if (DesktopProgram.FindOnPath(needed) is not null)
                continue;
            Assert.False(System.Environment.GetEnvironmentVariable("CI") == "true", $"{needed} is missing: the GNOME tests need it (.ci/run installs it)");
            Skip.If(true, $"{needed} not found: install gnome-shell to run the GNOME tests");
        }
    }

    /// <summary>dbus-run-session passes no signal on: the shell is ended first, then the session ends its bus and itself.</summary>
    public void Dispose()
    {
        foreach (var client in _clients)
            DesktopProgram.Stop(client);
        var children = $"/proc/{_server.Id}/task/{_server.Id}/children";
        if (!_server.HasExited && File.Exists(children))
        {
            foreach (var child in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                DesktopProgram.RunCommand("pkill", ["-KILL", "-P", child]);
            foreach (var child in File.ReadAllText(children).Split(' ', StringSplitOptions.RemoveEmptyEntries))
                DesktopProgram.RunCommand("kill", ["-KILL", child]);
        }
        _server.WaitForExit(5000);
        DesktopProgram.Stop(_server);
        try
        {
            Directory.Delete(Runtime, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
