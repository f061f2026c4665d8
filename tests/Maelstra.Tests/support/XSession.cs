using System.Diagnostics;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Support;

/// <summary>
/// An Xvfb server of the test's own, optionally with openbox managing it: for tests that must put
/// other windows beside the program's and read back what the window manager made of them.
/// </summary>
public sealed class XSession : IDisposable
{
    private readonly Process _server;
    private readonly Process? _windowManager;

    private XSession(Process server, string display, Process? windowManager)
    {
        _server = server;
        Display = display;
        _windowManager = windowManager;
    }

    /// <summary>The DISPLAY value of this server, such as ":42".</summary>
    public string Display { get; }

    public Dictionary<string, string?> Environment => new() { ["DISPLAY"] = Display };

    /// <summary>A 1280x720 server, with openbox when asked; skips the test where Xvfb or openbox is missing.</summary>
    public static XSession Start(bool withWindowManager)
    {
        var xvfb = Need("Xvfb", "xvfb");
        var openbox = withWindowManager ? Need("openbox", "openbox") : null;

        // Xvfb picks a free display number itself and writes it to standard output.
        var server = Process.Start(new ProcessStartInfo(xvfb)
        {
            ArgumentList = { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not report its display");
        var display = ":" + number!.Trim();

        Process? wm = null;
        if (openbox is not null)
        {
            var info = new ProcessStartInfo(openbox) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            info.ArgumentList.Add("--sm-disable");
            info.Environment["DISPLAY"] = display;
            wm = Process.Start(info)!;
            wm.OutputDataReceived += (_, _) => { };
            wm.ErrorDataReceived += (_, _) => { };
            wm.BeginOutputReadLine();
            wm.BeginErrorReadLine();
        }
        var session = new XSession(server, display, wm);
        if (wm is not null)
            session.WaitFor(x => x.HasEwmhWindowManager() && x.GetAtoms(x.Root, "_NET_SUPPORTED").Length > 0, "openbox to start");
        return session;
    }

    /// <summary>A connection to this server; dispose it.</summary>
    internal XDisplay Connect() => XDisplay.TryOpen(Display) ?? throw new InvalidOperationException($"cannot open display {Display}");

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

    private static string Need(string program, string package)
    {
        var path = DesktopProgram.FindOnPath(program);
        if (path is null)
        {
            Assert.False(System.Environment.GetEnvironmentVariable("CI") == "true", $"{program} is missing (.ci/run installs {package})");
            Skip.If(true, $"{program} not found: install {package} to run this test");
        }
        return path!;
    }

    public void Dispose()
    {
        foreach (var process in new[] { _windowManager, _server })
        {
            if (process is null)
                continue;
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }
            process.Dispose();
        }
    }
}
