using System.Diagnostics;

namespace Maelstra.Tests.Support;

/// <summary>
/// An Xvfb server for window tests. The server picks its own free display number and reports it
/// (-displayfd), so tests running in parallel, or beside other test runs, never race for a number as
/// <c>xvfb-run -a</c> does. <see cref="Shared"/> serves every test that needs no window manager.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly Lazy<VirtualDisplay> s_shared = new(() =>
    {
        var display = Start();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
        return display;
    });

    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The DISPLAY value, such as ":3".</summary>
    public string Name { get; }

    /// <summary>The DISPLAY variable to give a child process.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = Name };

    /// <summary>One server for the whole test run; skips the test where Xvfb is not installed.</summary>
    public static VirtualDisplay Shared
    {
        get
        {
            RequireXvfb();
            return s_shared.Value;
        }
    }

    /// <summary>Skips the calling test where Xvfb is missing, except on CI where it must be there.</summary>
    public static void RequireXvfb()
    {
        if (DesktopProgram.FindOnPath("Xvfb") is not null)
            return;
        Assert.False(System.Environment.GetEnvironmentVariable("CI") == "true", "Xvfb is missing: the window tests need it (.ci/run installs it)");
        Skip.If(true, "Xvfb not found: install xvfb to run the window tests");
    }

    /// <summary>A server of the caller's own, for tests that change the display (a window manager, say).</summary>
    /// <param name="serverArgs">More for the server's command line, such as "-extension GLX" to leave OpenGL out.</param>
    public static VirtualDisplay Start(string screen = "1280x720x24", params string[] serverArgs) => Launch(null, screen, serverArgs);

    /// <summary>A server on display <paramref name="number"/>, for a program told its DISPLAY before the server is up.</summary>
    public static VirtualDisplay StartAt(int number) => Launch(number, "1280x720x24", []);

    /// <summary>A display number no server holds now (no lock file, no socket), well above those -displayfd hands out.</summary>
    public static int UnusedNumber()
    {
        for (var n = 600 + System.Environment.ProcessId % 200; ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
                return n;
    }

    private static VirtualDisplay Launch(int? number, string screen, string[] serverArgs)
    {
        RequireXvfb();
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (number is { } n)
            info.ArgumentList.Add(":" + n);
        // -noreset: a server starts over whenever its last client leaves and refuses connections
        // meanwhile, so between two programs on the shared server the second could find no display.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp", "-noreset" }.Concat(serverArgs))
            info.ArgumentList.Add(a);
        var server = Process.Start(info)!;
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        // The number arrives on one line once the server accepts connections.
        var line = server.StandardOutput.ReadLineAsync();
        var reported = -1;
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out reported))
        {
            server.Kill();
            Assert.Fail("Xvfb did not report a display number");
        }
        return new VirtualDisplay(server, ":" + reported);
    }

    public void Dispose()
    {
        DesktopProgram.Stop(_server);
    }
}
