using System.Diagnostics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Support;

/// <summary>
/// An Xvfb server of the test's own with a real window manager managing it (openbox, or i3 with its
/// bar): for tests that put other windows beside the program's and read back what the window manager
/// made of them.
/// </summary>
public sealed class WindowManagerSession : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly Process _manager;
    private readonly TempDir? _files;

    private WindowManagerSession(VirtualDisplay display, Process manager, TempDir? files)
    {
        _display = display;
        _manager = manager;
        _files = files;
    }

    public IReadOnlyDictionary<string, string?> Environment => _display.Environment;

    /// <summary>Starts both and waits until openbox manages windows; skips where openbox is missing.</summary>
    public static WindowManagerSession Start() => Launch("openbox", ["--sm-disable"], null);

    /// <summary>
    /// Xvfb with i3, the tiling window manager with no desktop windows, and its bar at the bottom of
    /// the screen; skips where i3 is missing.
    /// </summary>
    public static WindowManagerSession StartI3()
    {
        var files = new TempDir();
        // No status command: the bar shows the workspaces only, and no status program need be installed.
        File.WriteAllText(files.File("config"), $"# i3 config file (v4)\nipc-socket {files.File("ipc")}\nfont pango:monospace 8\nbar {{\n}}\n");
        return Launch("i3", ["-c", files.File("config")], files);
    }

    private static WindowManagerSession Launch(string name, string[] args, TempDir? files)
    {
        var program = DesktopProgram.FindOnPath(name);
        if (program is null)
        {
            files?.Dispose();
            Assert.False(System.Environment.GetEnvironmentVariable("CI") == "true", $"{name} is missing (.ci/run installs it)");
            Skip.If(true, $"{name} not found: install {name} to run the window manager tests");
        }
        var display = VirtualDisplay.Start();
        var info = new ProcessStartInfo(program!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display.Name;
        var process = Process.Start(info)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var session = new WindowManagerSession(display, process, files);
        session.WaitFor(x => x.HasEwmhWindowManager() && x.GetAtoms(x.Root, "_NET_SUPPORTED").Length > 0, $"{name} to start");
        session.WaitUntilManaging();
        return session;
    }

    /// <summary>
    /// A window manager announces itself before it is done starting, and a window mapped in that spell
    /// may stay unmapped and unmanaged for good (openbox's). A probe window, mapped again until it is
    /// managed, tells when it is done.
    /// </summary>
    private void WaitUntilManaging()
    {
        using var x = Connect();
        var probe = XLib.XCreateSimpleWindow(x.Handle, x.Root, 0, 0, 10, 10, 0, 0, 0);
        try
        {
            var until = Stopwatch.GetTimestamp() + 20 * Stopwatch.Frequency;
            while (true)
            {
                XLib.XMapWindow(x.Handle, probe);
                x.Sync();
                for (var i = 0; i < 10; i++)
                {
                    if (x.GetLongs(x.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW).Contains(probe))
                        return;
                    Thread.Sleep(50);
                }
                Assert.True(Stopwatch.GetTimestamp() < until, "timed out waiting for the window manager to manage windows");
                XLib.XUnmapWindow(x.Handle, probe);
            }
        }
        finally
        {
            XLib.XDestroyWindow(x.Handle, probe);
            x.Sync();
        }
    }

    /// <summary>A connection to this server; dispose it.</summary>
    internal XDisplay Connect() => XDisplay.TryOpen(_display.Name) ?? throw new InvalidOperationException($"cannot open display {_display.Name}");

    /// <summary>Waits up to <paramref name="seconds"/> for a condition read from the server.</summary>
    internal void WaitFor(Func<XDisplay, bool> condition, string what, double seconds = 20)
    {
        using var x = Connect();
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (!condition(x))
        {
            Assert.True(Stopwatch.GetTimestamp() < until, $"timed out waiting for {what}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Runs <c>i3-msg</c> with <paramref name="command"/> on this session's i3; fails the test when i3 refuses it.</summary>
    internal void I3Command(params string[] command)
    {
        var run = DesktopProgram.RunCommand("i3-msg", command, Environment);
        Assert.True(run.ExitCode == 0 && !run.Output.Contains("\"success\":false", StringComparison.Ordinal),
            $"i3-msg {string.Join(' ', command)}: {run.Output} {run.Error}");
    }

    public void Dispose()
    {
        DesktopProgram.Stop(_manager);
        _display.Dispose();
        _files?.Dispose();
    }
}
