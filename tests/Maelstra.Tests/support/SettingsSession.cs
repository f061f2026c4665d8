using System.Diagnostics;
using System.Globalization;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Support;

/// <summary>
/// <c>maelstra settings</c> running in a real window on a test's X server, used as a person would:
/// the pointer moved, pressed and the wheel turned by xdotool, and the window read back from the server.
/// </summary>
public sealed class SettingsSession : IDisposable
{
    private readonly IReadOnlyDictionary<string, string?> _environment;
    private readonly string _xdotool;
    private readonly XDisplay _x;

    /// <summary>Opens the window on the display named in <paramref name="environment"/> and waits until it shows.</summary>
    public SettingsSession(IReadOnlyDictionary<string, string?> environment, string configDir)
    {
        var xdotool = DesktopProgram.FindOnPath("xdotool");
        Skip.If(xdotool is null && Environment.GetEnvironmentVariable("CI") != "true", "xdotool not found");
        _xdotool = xdotool ?? "xdotool";
        _environment = environment;
        Program = new RunningProgram(["settings", "--config", configDir], environment);
        _x = XDisplay.TryOpen(environment["DISPLAY"]) ?? throw new InvalidOperationException("cannot open the test's display");
        Window = WaitForValue(() => _x.FindWindowOfProcess(Program.Id) is { } w && WindowPixels.Read(_x, w) is not null
            ? w : (nuint?)null, "the settings window to show", 60);
    }

    public RunningProgram Program { get; }

    public nuint Window { get; }

    /// <summary>The window's size as the server has it.</summary>
    public (int Width, int Height) Size => _x.Attributes(Window) is { } a ? (a.Width, a.Height) : throw new InvalidOperationException("the window is gone");

    /// <summary>Where the window stands on the screen.</summary>
    public ScreenRect Place => _x.RootRect(Window) ?? throw new InvalidOperationException("the window is gone");

    /// <summary>What the window shows now.</summary>
    public PngImage Picture() => WindowPixels.Read(_x, Window) ?? throw new InvalidOperationException("the window cannot be read");

    /// <summary>
    /// A press and a release at a point of the window, held long enough for a frame at the idle rate to
    /// see it, then the pointer out of the way, so that no control stays lit by it.
    /// </summary>
    public void Press(int x, int y)
    {
        Xdotool("mousemove", "--window", Id, Text(x), Text(y), "sleep", "0.3", "mousedown", "1", "sleep", "0.3", "mouseup", "1", "sleep", "0.3");
        Rest();
    }

    /// <summary>The wheel turned down <paramref name="notches"/> times over a point of the window.</summary>
    public void WheelDown(int x, int y, int notches = 15)
    {
        Xdotool("mousemove", "--window", Id, Text(x), Text(y), "sleep", "0.3", "click", "--repeat", Text(notches), "--delay", "80", "5", "sleep", "0.3");
        Rest();
    }

    /// <summary>The pointer on the file's line at the bottom, where nothing lights up under it.</summary>
    private void Rest()
    {
        var (_, height) = Size;
        Xdotool("mousemove", "--window", Id, "8", Text(height - 8), "sleep", "0.3");
    }

    /// <summary>Waits up to <paramref name="seconds"/> for what the window shows to satisfy <paramref name="condition"/>; the picture that did.</summary>
    public PngImage WaitForPicture(Func<PngImage, bool> condition, string what, double seconds = 30) =>
        WaitFor(() => Picture() is var p && condition(p) ? p : null, what, seconds);

    public static T WaitFor<T>(Func<T?> probe, string what, double seconds = 30) where T : class
    {
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        while (true)
        {
            if (probe() is { } found)
                return found;
            Assert.True(Stopwatch.GetTimestamp() < until, $"timed out waiting for {what}");
            Thread.Sleep(200);
        }
    }

    public static T WaitForValue<T>(Func<T?> probe, string what, double seconds = 30) where T : struct =>
        WaitFor(() => probe() is { } v ? new System.Runtime.CompilerServices.StrongBox<T>(v) : null, what, seconds).Value;

    private string Id => Window.ToString(CultureInfo.InvariantCulture);

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Xdotool(params string[] steps)
    {
        var run = DesktopProgram.RunCommand(_xdotool, steps, _environment);
        Assert.True(run.ExitCode == 0, $"xdotool {string.Join(' ', steps)}: {run.Error}");
    }

    /// <summary>Closes the window as the session's logout would, and waits until it has.</summary>
    public void Close()
    {
        DesktopProgram.RunCommand("kill", ["-TERM", Program.Id.ToString(CultureInfo.InvariantCulture)]);
        Assert.True(Program.ExitCodeWithin(30) is not null, "the settings window did not close");
    }

    public void Dispose()
    {
        Program.Dispose();
        _x.Dispose();
    }
}
