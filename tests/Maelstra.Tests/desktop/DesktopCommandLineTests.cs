/*
 * Runs the desktop program with bad options, broken input scripts and missing displays, and checks
 * what a user at a terminal would see: exit status 2 and a short message on standard error.
 * DesktopProgram.Run returns the status and both streams of a finished run, while RunningProgram
 * lets one test bring up an X server after the program has started. Most runs have DISPLAY unset,
 * so a mistake must be reported before any window is needed. Files go into a temporary folder that
 * is deleted after each test.
 */
namespace Maelstra.Tests.Desktop;

public class DesktopCommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-cli-").FullName;

    // Without a display, so that nothing here can open a window: each bad input is caught before that.
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null };

    /// <summary>
    /// The sizes 8193 and 63 lie one step outside the range. 99999999999 does not fit a 32-bit
    /// integer and is reported as a wrong format, not as out of range. In the last row --fast takes
    /// no value, so "yes" is read as a command.
    /// </summary>
    public static TheoryData<string[], string> BadInputs() => new()
    {
        { ["--bogus"], "unknown option '--bogus'" },
        { ["--size", "640by360"], "--size wants WIDTHxHEIGHT" },
        // Beyond 8192 a side a frame takes seconds and gigabytes; below 64 nothing can be seen.
        { ["--size", "16384x16384"], "--size wants each side from 64 to 8192 pixels, not '16384x16384'" },
        { ["--size", "8193x720"], "--size wants each side from 64 to 8192 pixels, not '8193x720'" },
        { ["--size", "1280x16"], "--size wants each side from 64 to 8192 pixels, not '1280x16'" },
        { ["--size", "63x64"], "--size wants each side from 64 to 8192 pixels, not '63x64'" },
        { ["--size", "0x0"], "--size wants each side from 64 to 8192 pixels, not '0x0'" },
        { ["--size", "99999999999x720"], "--size wants WIDTHxHEIGHT" },
        { ["--frames", "0"], "--frames wants a whole number" },
        { ["--frames"], "option --frames needs a value" },
        { ["--scene", "ocean"], "no such scene 'ocean'" },
        { ["--scene", "/tmp/no-such-scene.json"], "cannot read scene file '/tmp/no-such-scene.json'" },
        { ["--input", "/nonexistent/drag.txt"], "cannot read input script '/nonexistent/drag.txt'" },
        { ["--screenshot", "/nonexistent/dir/out.png"], "cannot write the screenshot to '/nonexistent/dir/out.png'" },
        { ["--screenshot", "out.jpg"], "must end in .png" },
        { ["--device", "fast"], "--device wants auto, cpu or gpu, not 'fast'" },
        { ["--device"], "option --device needs a value" },
        { ["--quality", "ultra"], "--quality wants auto, low, medium or high, not 'ultra'" },
        { ["--screenshot-every", "0", "--screenshot", "out.png"], "--screenshot-every wants a whole number of frames of at least 1, not '0'" },
        { ["--screenshot-every", "600"], "--screenshot-every 600 names its pictures after --screenshot PATH: give both" },
        { ["--fast", "yes"], "unknown command 'yes'" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_one_line_on_standard_error_and_a_failing_exit(string[] args, string message)
    {
        var run = DesktopProgram.Run(args, s_noDisplay);

        Assert.Equal(2, run.ExitCode);
        // Exactly one non-empty line may appear, so an exception's stack trace would fail here.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("maelstra: ", line);
        Assert.Contains(message, line);
        Assert.Empty(run.Output);
    }

    [Fact]
    public void A_malformed_input_script_line_is_named()
    {
        var script = Path.Combine(_dir, "drag.txt");
        File.WriteAllText(script, "0.5 move 10 10\n0.6 down left\n0.7 drag 20 20\n");

        var run = DesktopProgram.Run(["--input", script], s_noDisplay);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("line 3", line);
        // " at " is how the frames of a .NET stack trace begin.
        Assert.DoesNotContain(" at ", line);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_with_status_2()
    {
        var shot = Path.Combine(_dir, "shot.png");

        var run = DesktopProgram.Run(["--frames", "3", "--screenshot", shot], s_noDisplay);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("maelstra: no display found (set DISPLAY or run under Xvfb)", run.Error.Trim());
        // The path is writable, so its check passes and the run stops at the missing display; that
        // check must leave no empty file.
        Assert.False(File.Exists(shot), "checking the screenshot path left a file behind");
    }

    [Fact]
    public void A_display_that_cannot_be_opened_counts_as_none()
    {
        // DISPLAY is set here, but no server is expected at that number, so the connection fails
        // and must give the same message.
        var run = DesktopProgram.Run(["--frames", "3"], new Dictionary<string, string?> { ["DISPLAY"] = ":9876" });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no display found", run.Error);
    }

    [SkippableFact]
    public void A_display_that_comes_up_shortly_after_the_start_is_waited_for()
    {
        // A wallpaper started at login can be quicker than its X server.
        VirtualDisplay.RequireXvfb();
        var number = VirtualDisplay.UnusedNumber();
        using var program = new RunningProgram(["--frames", "3", "--size", "160x90"], new Dictionary<string, string?> { ["DISPLAY"] = ":" + number });
        // The pause lets the program start and find no server, so that it really has to wait for
        // the one started next.
        Thread.Sleep(700);
        using var display = VirtualDisplay.StartAt(number);
        program.WaitForExit();
        // Having waited must leave no trace: the program draws its three frames and ends without a
        // word on standard error.
        Assert.Equal("", program.Errors);
    }

    [Fact]
    public void Help_lists_the_options_and_the_input_script_format()
    {
        var run = DesktopProgram.Run(["--help"], s_noDisplay);

        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--size WxH", "--fullscreen", "--scene NAME|PATH", "--frames N", "--screenshot PATH", "--input FILE" })
            Assert.Contains(option, run.Output);
        Assert.Contains("TIME move X Y", run.Output);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
