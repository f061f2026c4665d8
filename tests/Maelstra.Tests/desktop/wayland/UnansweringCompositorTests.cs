using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>
/// A compositor that never answers (hung, stopped, or something else on its socket) gets 5 s from our
/// connecting to the end of the first round trips; then the wallpaper and <c>maelstra monitors</c>
/// say so in one line and fall back to XWayland where there is a display, or end.
/// </summary>
public sealed class UnansweringCompositorTests : IDisposable
{
    // The 5 s allowed, and plenty for starting the runtime and the X11 window under load.
    private static readonly TimeSpan s_within = TimeSpan.FromSeconds(40);

    private readonly TempDir _config = new();

    public static TheoryData<bool, string, bool, int, string> Cases => new()
    {
        // trickle, command, X display, status, the line's end
        { false, "--wallpaper", false, 1, ", and there is no XWayland to show a window in (DISPLAY is not set)" },
        { true, "--wallpaper", false, 1, ", and there is no XWayland to show a window in (DISPLAY is not set)" },
        { false, "monitors", false, 1, ", and there is no XWayland to list monitors of (DISPLAY is not set)" },
        { true, "monitors", false, 1, ", and there is no XWayland to list monitors of (DISPLAY is not set)" },
        { false, "--wallpaper", true, 0, ": showing it as a window through XWayland instead" },
        { true, "--wallpaper", true, 0, ": showing it as a window through XWayland instead" },
        { false, "monitors", true, 0, ": listing XWayland's monitors instead" },
        { true, "monitors", true, 0, ": listing XWayland's monitors instead" },
    };

    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public void A_socket_that_never_answers_gets_five_seconds(bool trickle, string command, bool xDisplay, int status, string ending)
    {
        using var compositor = new SilentCompositor(trickle);
        var environment = new Dictionary<string, string?>(compositor.Environment);
        // An X server of its own: the wallpaper it falls back to takes the screen, which other tests' wallpapers want.
        using var x = xDisplay ? VirtualDisplay.Start("1280x720x24") : null;
        if (x is not null)
            environment["DISPLAY"] = x.Name;
        var run = Run(command, environment);

        var line = $"maelstra: the Wayland compositor at '{compositor.Socket}' did not answer within 5 s{ending}";
        Assert.True(run.ExitCode == status, $"exit {run.ExitCode}: {run.Error}");
        var errors = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(line, errors[0]);
        if (!xDisplay)
            Assert.Single(errors);
        if (command == "monitors" && xDisplay)
            Assert.StartsWith("0: ", run.Output);
    }

    [SkippableTheory]
    [InlineData("--wallpaper", ", and there is no XWayland to show a window in (DISPLAY is not set)")]
    [InlineData("monitors", ", and there is no XWayland to list monitors of (DISPLAY is not set)")]
    public void A_stopped_sway_gets_five_seconds(string command, string ending)
    {
        using var sway = HeadlessCompositor.Sway();
        sway.Freeze();
        try
        {
            var run = Run(command, sway.Environment);
            Assert.True(run.ExitCode == 1, $"exit {run.ExitCode}: {run.Error}");
            Assert.Equal($"maelstra: the Wayland compositor at '{sway.Socket}' did not answer within 5 s{ending}", run.Error.TrimEnd('\n'));
        }
        finally
        {
            sway.Thaw();
        }
    }

    private ProgramRun Run(string command, IReadOnlyDictionary<string, string?> environment)
    {
        string[] args = command == "monitors" ? ["monitors"] : ["--wallpaper", "--frames", "30", "--config", _config.Path];
        // Not how fast it gives up, only that it does: before, it waited for ever.
        return DesktopProgram.Run(args, environment, timeout: s_within);
    }

    public void Dispose() => _config.Dispose();
}
