using System.Diagnostics;

namespace Maelstra.Tests.Support;

/// <summary>
/// Two private D-Bus daemons, one standing in for the system bus, with python3-dbusmock serving real
/// service objects on them from its templates (logind, UPower, power-profiles-daemon, GNOME's screen
/// saver). The tests change the services' properties and call their methods with dbus-send, as the real
/// daemons would change them.
/// </summary>
public sealed class SessionBuses : IDisposable
{
    /// <summary>The Debian python that has dbusmock, not whatever python3 comes first on PATH.</summary>
    private const string Python = "/usr/bin/python3";

    public const string SessionId = "c1";

    private readonly Process _systemBus, _sessionBus;
    private readonly Dictionary<string, Process> _services = [];

    private SessionBuses()
    {
        _systemBus = StartBus(out var system);
        _sessionBus = StartBus(out var session);
        SystemAddress = system;
        SessionAddress = session;
    }

    public string SystemAddress { get; }

    public string SessionAddress { get; }

    /// <summary>What a program on these buses, in the mocked login session, is given.</summary>
    public Dictionary<string, string?> Environment => new()
    {
        ["DBUS_SYSTEM_BUS_ADDRESS"] = SystemAddress,
        ["DBUS_SESSION_BUS_ADDRESS"] = SessionAddress,
        ["XDG_SESSION_ID"] = SessionId,
    };

    /// <summary>Both buses, with no service on them yet; skips where the tools are missing, except on CI.</summary>
    public static SessionBuses Start()
    {
        var missing = new[] { "dbus-daemon", "dbus-send" }.Where(p => DesktopProgram.FindOnPath(p) is null).ToList();
        if (!File.Exists("/usr/lib/python3/dist-packages/dbusmock/__init__.py"))
            missing.Add("python3-dbusmock");
        if (missing.Count > 0)
        {
            Assert.False(System.Environment.GetEnvironmentVariable("CI") == "true", $"{string.Join(", ", missing)} missing: the session tests need them (.ci/run installs them)");
            Skip.If(true, $"{string.Join(", ", missing)} not found: install dbus-daemon and python3-dbusmock to run the session tests");
        }
        return new SessionBuses();
    }

    /// <summary>Serves <paramref name="template"/> (say "upower") and waits until its name is on the bus.</summary>
    public void Serve(string template, string busName, bool system, string? parameters = null)
    {
        var info = new ProcessStartInfo(Python) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-m", "dbusmock", system ? "--system" : "--session", "--template", template })
            info.ArgumentList.Add(a);
        if (parameters is not null)
        {
            info.ArgumentList.Add("--parameters");
            info.ArgumentList.Add(parameters);
        }
        info.Environment["DBUS_SYSTEM_BUS_ADDRESS"] = SystemAddress;
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = SessionAddress;
        var process = Process.Start(info)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _services[template] = process;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!HasOwner(busName, system))
        {
            Assert.True(DateTime.UtcNow < until && !process.HasExited, $"dbusmock's {template} did not come up on the bus");
            Thread.Sleep(100);
        }
        if (template == "logind")
            Send(true, "org.freedesktop.login1", "/org/freedesktop/login1", "org.freedesktop.DBus.Mock.AddSession",
                $"string:{SessionId}", "string:seat0", "uint32:1000", "string:someone", "boolean:true");
    }

    /// <summary>Ends the service of <paramref name="template"/>, as a daemon that stops or crashes.</summary>
    public void Stop(string template)
    {
        if (_services.Remove(template, out var process))
            DesktopProgram.Stop(process);
    }

    /// <summary>Ends the system bus's daemon, and with it every service on it, as a crashed bus would.</summary>
    public void StopSystemBus()
    {
        foreach (var (template, process) in _services.Where(s => s.Value.StartInfo.ArgumentList.Contains("--system")).ToList())
        {
            DesktopProgram.Stop(process);
            _services.Remove(template);
        }
        DesktopProgram.Stop(_systemBus);
    }

    /// <summary>Sets a property through the standard Properties interface, which the mock announces with PropertiesChanged.</summary>
    public void SetProperty(bool system, string service, string path, string @interface, string property, string variant) =>
        Send(system, service, path, "org.freedesktop.DBus.Properties.Set", $"string:{@interface}", $"string:{property}", $"variant:{variant}");

    /// <summary>Calls a method, waiting for its answer.</summary>
    public void Send(bool system, string service, string path, string method, params string[] args)
    {
        var run = DesktopProgram.RunCommand("dbus-send",
            [$"--bus={(system ? SystemAddress : SessionAddress)}", "--print-reply", $"--dest={service}", path, method, .. args]);
        Assert.True(run.ExitCode == 0, $"dbus-send {method} failed: {run.Error}");
    }

    private bool HasOwner(string name, bool system)
    {
        var run = DesktopProgram.RunCommand("dbus-send",
            [$"--bus={(system ? SystemAddress : SessionAddress)}", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
                "org.freedesktop.DBus.NameHasOwner", $"string:{name}"]);
        return run.ExitCode == 0 && run.Output.Contains("boolean true");
    }

    private static Process StartBus(out string address)
    {
        var info = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--session", "--print-address", "--nofork" })
            info.ArgumentList.Add(a);
        var bus = Process.Start(info)!;
        bus.ErrorDataReceived += static (_, _) => { };
        bus.BeginErrorReadLine();
        var line = bus.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrEmpty(line.Result))
        {
            DesktopProgram.Stop(bus);
            Assert.Fail("dbus-daemon did not say its address");
        }
        address = line.Result!;
        return bus;
    }

    public void Dispose()
    {
        foreach (var process in _services.Values)
            DesktopProgram.Stop(process);
        _services.Clear();
        DesktopProgram.Stop(_sessionBus);
        DesktopProgram.Stop(_systemBus);
    }
}
