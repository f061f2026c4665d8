using System.Diagnostics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Support;

/// <summary>
/// An Xvfb server of the test's own with openbox managing it: for tests that put other windows beside
/// the program's and read back what the window manager made of them.
/// </summary>
public sealed class WindowManagerSession : IDisposable
{
    private readonly VirtualDisplay _display;
    private readonly Process _openbox;

    private WindowManagerSession(VirtualDisplay display, Process openbox)
    {
        _display = display;
        _openbox = openbox;
    }

    public IReadOnlyDictionary<string, string?> Environment => _display.Environment;

    /// <summary>Starts both and waits until openbox has announced itself; skips where openbox is missing.</summary>
    public static WindowManagerSession Start()
    {
        var openbox = DesktopProgram.FindOnPath("openbox");
        if (openbox is null)
        {
            Assert.False(System.Environment.GetEnvironmentVariable("CI") == "true", "openbox is missing (.ci/run installs it)");
            Skip.If(true, "openbox not found: install openbox to run the window manager tests");
        }
        var display = VirtualDisplay.Start();
        var info = new ProcessStartInfo(openbox!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        info.ArgumentList.Add("--sm-disable");
        info.Environment["DISPLAY"] = display.Name;
        var process = Process.Start(info)!;
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var session = new WindowManagerSession(display, process);
        session.WaitFor(x => x.HasEwmhWindowManager() && x.GetAtoms(x.Root, "_NET_SUPPORTED").Length > 0, "openbox to start");
        session.WaitUntilManaging();
        return session;
    }

    /// <summary>
    /// openbox announces itself before it is done starting, and a window mapped in that spell may stay
    /// unmapped and unmanaged for good. A probe window, mapped again until openbox manages it, tells
    /// when it is done.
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
                Assert.True(Stopwatch.GetTimestamp() < until, "timed out waiting for openbox to manage windows");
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

    public void Dispose()
    {
        DesktopProgram.Stop(_openbox);
        _display.Dispose();
    }
}
