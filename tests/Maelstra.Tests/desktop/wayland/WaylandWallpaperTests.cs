using System.Numerics;
using Maelstra.Desktop.Wayland;
using Maelstra.Tests.Support;

namespace Maelstra.Tests.Desktop.Wayland;

/// <summary>
/// The real program's <c>--wallpaper</c> under a private headless sway: a background layer surface on
/// each output, seen through grim; stirred by a virtual pointer; paused under a fullscreen window;
/// following new outputs and their scale.
/// </summary>
public class WaylandWallpaperTests : IDisposable
{
    /// <summary>
    /// The output present from the start; one added with create_output is then called HEADLESS-2.
    /// </summary>
    private const string Output = "HEADLESS-1";

    private readonly TempDir _dir = new();

    /// <summary>
    /// Writes the preferences anew and returns their folder. A second call in one test reuses the
    /// folder and replaces the file, so the emitters setting of the last call is the one on disk.
    /// </summary>
    private string Config(bool emitters = true)
    {
        var config = Directory.CreateDirectory(Path.Combine(_dir.Path, "config")).FullName;
        // Theme 22 on a dark ground; without the emitters all the dye comes from the pointer.
        File.WriteAllText(Path.Combine(config, "preferences.json"), $$"""{ "ColorPredefined_key": "22", "AdditionalEmitters_key": {{(emitters ? "true" : "false")}} }""");
        return config;
    }

    /// <summary>
    /// Starts the program without waiting for a picture; callers wait for its log lines before
    /// relying on one.
    /// </summary>
    private RunningProgram Wallpaper(HeadlessCompositor sway, params string[] more) =>
        new(["--wallpaper", "--verbose", "--config", Config(), .. more], sway.Environment);

    private static void WaitUntilShown(RunningProgram program, string output = Output, string size = "640x360")
    {
        program.WaitForLine($"maelstra: {output}: wallpaper {size} at scale 1");
        program.WaitForLine($"maelstra: {output}: visible true");
    }

    /// <summary>Under the software rasteriser the CPU's pictures go by shared memory; asked, GL's by EGL.</summary>
    [SkippableTheory]
    [InlineData(null, "display: drawn by the CPU, shown through Wayland shared memory")]
    [InlineData("gl-stretch", "display: drawn by GL")]
    public void The_wallpaper_lights_its_output_and_keeps_moving(string? display, string way)
    {
        using var sway = HeadlessCompositor.Sway();
        using var program = new RunningProgram(["--wallpaper", "--verbose", "--config", Config(), .. display is null ? [] : new[] { "--display", display }],
            sway.Environment);
        WaitUntilShown(program);
        program.WaitForLine(way);
        Thread.Sleep(1500);
        var first = sway.Screenshot(Output);
        Thread.Sleep(700);
        var second = sway.Screenshot(Output);

        Assert.Equal((640, 360), (first.Width, first.Height));
        Assert.True(LitShare(first) > 0.02, $"only {LitShare(first):P1} of the output is lit");
        Assert.True(ChangedShare(first, second) > 0.01, $"only {ChangedShare(first, second):P1} of the pixels changed in 0.7 s");
    }

    /// <summary>
    /// With the emitters off, the picture taken before the drag is the control: the same five
    /// places must be clean in it and dyed in the later one.
    /// </summary>
    [SkippableFact]
    public void A_virtual_pointer_drag_leaves_dye_along_its_path()
    {
        using var sway = HeadlessCompositor.Sway();
        using var program = new RunningProgram(["--wallpaper", "--verbose", "--config", Config(emitters: false)], sway.Environment);
        WaitUntilShown(program);
        Thread.Sleep(500);
        var before = sway.Screenshot(Output);
        using (var pointer = new VirtualPointer(sway.Socket, new Vector2(640, 360)))
            pointer.Drag(new Vector2(100, 180), new Vector2(540, 180), 20, TimeSpan.FromMilliseconds(600));
        Thread.Sleep(300);
        var after = sway.Screenshot(Output);

        // A corner pixel far from the drag at row 180 stands for the undyed ground, and both
        // pictures are measured against it.
        var ground = before[5, 5];
        // Looks at x = 160, 240, 320, 400 and 480, all well inside the stroke from 100 to 540.
        for (var x = 160; x <= 480; x += 80)
        {
            Assert.False(DyeNear(before, ground, x, 180, 20), $"dye near ({x}, 180) before the drag");
            Assert.True(DyeNear(after, ground, x, 180, 30), $"no dye near ({x}, 180) of the drag path");
        }
    }

    [SkippableFact]
    public void Under_a_fullscreen_window_it_steps_and_draws_nothing_until_the_window_goes()
    {
        using var sway = HeadlessCompositor.Sway();
        using var program = Wallpaper(sway);
        WaitUntilShown(program);
        var window = sway.StartClient("weston-simple-egl", "-f");
        var paused = program.WaitForLine(l => l.StartsWith($"maelstra: {Output}: paused after "), "a pause");
        program.WaitForLine($"maelstra: {Output}: visible false");
        Thread.Sleep(1500);
        DesktopProgram.Stop(window);
        var resumed = program.WaitForLine(l => l.StartsWith($"maelstra: {Output}: resumed after "), "a resume");
        program.WaitForLine($"maelstra: {Output}: visible true");

        // The frames shown so far: none came while it was paused.
        Assert.Equal(FramesIn(paused), FramesIn(resumed));
        Assert.True(FramesIn(paused) > 0);
    }

    [SkippableFact]
    public void A_new_output_gets_a_wallpaper_of_its_own_and_a_new_scale_is_followed()
    {
        using var sway = HeadlessCompositor.Sway();
        using var program = Wallpaper(sway);
        WaitUntilShown(program);
        sway.Msg("create_output");
        sway.Msg("output", "HEADLESS-2", "resolution", "480x270");
        program.WaitForLine(l => l.StartsWith("maelstra: HEADLESS-2: wallpaper 480x270 at scale 1"), "a wallpaper on HEADLESS-2");
        Thread.Sleep(1000);
        Assert.True(LitShare(sway.Screenshot("HEADLESS-2")) > 0.02, "the new output is dark");

        sway.Msg("output", Output, "scale", "2");
        program.WaitForLine($"maelstra: {Output}: wallpaper 320x180 at scale 2");
        Thread.Sleep(1000);
        var scaled = sway.Screenshot(Output);
        Assert.Equal((640, 360), (scaled.Width, scaled.Height));
        Assert.True(LitShare(scaled) > 0.02, "the output at scale 2 is dark");
        Assert.True(program.Output.Count(l => l.StartsWith("maelstra: HEADLESS-") && l.EndsWith(": visible true")) >= 2, "not every wallpaper reported being seen");
    }

    [SkippableFact]
    public void Monitor_picks_one_output_and_monitors_lists_them_all()
    {
        using var sway = HeadlessCompositor.Sway();
        sway.Msg("create_output");
        sway.Msg("output", "HEADLESS-2", "resolution", "480x270");
        Thread.Sleep(300);

        var list = DesktopProgram.Run(["monitors"], sway.Environment);
        Assert.Equal(0, list.ExitCode);
        // Where sway put them: the new output to the right of the first, as xdg-output tells.
        Assert.Equal(["0: HEADLESS-1 640x360 at 0,0", "1: HEADLESS-2 480x270 at 640,0"],
            list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => string.Join(' ', l.Split(' ')[..5]).TrimEnd(',')));

        var one = DesktopProgram.Run(["--wallpaper", "--verbose", "--monitor", "1", "--frames", "30", "--config", Config()], sway.Environment);
        Assert.True(one.ExitCode == 0, one.Error);
        Assert.Contains("maelstra: HEADLESS-2: wallpaper 480x270 at scale 1", one.Output);
        Assert.Contains("maelstra: HEADLESS-2: output 480x270 at 640,0, scale 1", one.Output);
        Assert.DoesNotContain("HEADLESS-1", one.Output);

        var none = DesktopProgram.Run(["--wallpaper", "--monitor", "2", "--config", Config()], sway.Environment);
        Assert.Equal(2, none.ExitCode);
        Assert.Equal("maelstra: --monitor 2: there are 2 outputs, numbered 0 to 1 (see maelstra monitors)", none.Error.Trim());
    }

    [SkippableFact]
    public void A_compositor_gone_ends_every_wallpaper_with_one_line()
    {
        using var sway = HeadlessCompositor.Sway();
        sway.Msg("create_output");
        using var program = Wallpaper(sway);
        program.WaitForLines("maelstra: HEADLESS-1: visible true", "maelstra: HEADLESS-2: visible true");
        Assert.Equal(2, program.Output.Count(l => l.StartsWith("maelstra: HEADLESS-") && l.Contains(": wallpaper ")));
        sway.Crash();

        Assert.Equal(1, program.ExitCodeWithin(10));
        Assert.Equal("maelstra: lost the connection to the Wayland compositor at '" + sway.Socket + "'", program.Errors);
    }

    /// <summary>
    /// The session's SIGTERM at logout stops every output's wallpaper as closing a window does: each
    /// finishes its frame and says its figures (one paused under a fullscreen window too), the control
    /// folder goes, and the exit is a clean one, not the deadline's 143.
    /// </summary>
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void SIGTERM_stops_every_output_cleanly_with_its_figures(bool onePaused)
    {
        using var sway = HeadlessCompositor.Sway();
        sway.Msg("create_output");
        using var program = Wallpaper(sway, "--stats");
        program.WaitForLines("maelstra: HEADLESS-1: visible true", "maelstra: HEADLESS-2: visible true");
        // Past the frames the figures leave out, so each output has some to give.
        Thread.Sleep(1500);
        if (onePaused)
        {
            sway.StartClient("weston-simple-egl", "-f");
            program.WaitForLine(l => l.StartsWith("maelstra: HEADLESS-") && l.Contains(": paused after "), "a pause");
        }

        DesktopProgram.RunCommand("kill", ["-TERM", program.Id.ToString()]);

        program.WaitForExit(30);
        Assert.Equal(2, program.Output.Count(l => l.Contains(" frames after the first 30: ")));
    }

    /// <summary>
    /// Two outputs, the second under a fullscreen window: each output's figures count only its own thread
    /// and compute workers, so the paused one's are a fraction of the running one's, where both used to
    /// claim the whole process; one line for the whole process comes last.
    /// </summary>
    [SkippableFact]
    public void Stats_give_each_output_the_CPU_of_its_own_threads_then_the_whole_process()
    {
        using var sway = HeadlessCompositor.Sway();
        sway.Msg("create_output");
        sway.Msg("output", "HEADLESS-2", "resolution", "640x360");
        using var program = Wallpaper(sway, "--stats");
        program.WaitForLines("maelstra: HEADLESS-1: visible true", "maelstra: HEADLESS-2: visible true");
        // Past the frames the figures leave out.
        Thread.Sleep(1000);
        sway.Msg("focus", "output", "HEADLESS-2");
        sway.StartClient("weston-simple-egl", "-f");
        program.WaitForLine(l => l.StartsWith("maelstra: HEADLESS-2: paused after "), "a pause");
        Thread.Sleep(6000);

        DesktopProgram.RunCommand("kill", ["-TERM", program.Id.ToString()]);
        program.WaitForExit(30);
        var figures = new Dictionary<string, double>();
        foreach (var output in new[] { "HEADLESS-1", "HEADLESS-2" })
        {
            var line = Assert.Single(program.Output, l => l.StartsWith($"maelstra: {output}: ") && l.Contains(" frames after the first 30: "));
            var match = System.Text.RegularExpressions.Regex.Match(line,
                @", ([0-9.]+) cores of CPU \(([0-9.]+) on its thread, ([0-9.]+) on its ([0-9]+) compute workers\), ");
            Assert.True(match.Success, line);
            var (cores, own, workers) = (Number(match.Groups[1].Value), Number(match.Groups[2].Value), Number(match.Groups[3].Value));
            Assert.True(Math.Abs(cores - own - workers) <= 0.011, line);
            figures[output] = cores;
        }
        Assert.True(figures["HEADLESS-2"] < figures["HEADLESS-1"] / 2,
            $"the paused output claims {figures["HEADLESS-2"]:F2} cores, the running one {figures["HEADLESS-1"]:F2}");
        Assert.Matches(@"^maelstra: in all, 2 outputs: [0-9]+ frames in [0-9.]+ s, [0-9.]+ cores of CPU for the whole process$",
            program.Output[^1]);
    }

    private static double Number(string text) => double.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A stop that lands while an output's wallpaper is being made (a SIGTERM just after start) still
    /// reaches it: the watch ends at once instead of leaving that wallpaper running to the deadline.
    /// </summary>
    [SkippableFact]
    public void A_stop_while_a_wallpaper_is_being_made_still_ends_the_watch()
    {
        using var sway = HeadlessCompositor.Sway();
        WaylandWallpaper? watch = null;
        var made = new List<StopAwaitingRunner>();
        using (watch = WaylandWallpaper.Open(sway.Socket, new WallpaperRequest(null, null, false), _ =>
               {
                   // The signal's moment: after the watch decided to start this output, before the wallpaper runs.
                   watch!.RequestStop();
                   var runner = new StopAwaitingRunner();
                   made.Add(runner);
                   return runner;
               }, TextWriter.Null, out var refusal))
        {
            Assert.NotNull(watch);
            Assert.Null(refusal);
            var run = Task.Run(watch.Run);
            Assert.True(run.Wait(TimeSpan.FromSeconds(20)), "the watch still waits on a wallpaper the stop never reached");
            Assert.Equal(0, run.Result);
        }
        Assert.NotEmpty(made);
        Assert.All(made, runner => Assert.False(runner.RunningUnstopped, "a wallpaper made as the stop came runs on, never told"));
    }

    /// <summary>Stands in for an output's wallpaper: it runs until told to stop, or gives up after a while.</summary>
    private sealed class StopAwaitingRunner : Maelstra.Desktop.Window.ISurfaceRunner
    {
        private readonly ManualResetEventSlim _stop = new();

        public bool RunningUnstopped { get; private set; }

        public int Run(Maelstra.Desktop.Window.IWindowSurface surface)
        {
            using (surface)
            {
                RunningUnstopped = !_stop.IsSet;
                if (!_stop.Wait(TimeSpan.FromSeconds(60)))
                    return 1;
                RunningUnstopped = false;
                return 0;
            }
        }

        public void RequestStop() => _stop.Set();
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_layer_shell_it_says_so_and_falls_back_to_XWayland_or_stops(bool xwayland)
    {
        using var weston = HeadlessCompositor.Weston();
        var environment = new Dictionary<string, string?>(weston.Environment);
        // A display of its own: the wallpaper it falls back to holds the screen, which others test on the shared one.
        using var display = xwayland ? VirtualDisplay.Start() : null;
        if (display is not null)
            environment["DISPLAY"] = display.Name;
        var run = DesktopProgram.Run(["--wallpaper", "--frames", "20", "--size", "320x180", "--config", Config()], environment);

        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        const string why = "maelstra: the Wayland compositor offers no layer shell (zwlr_layer_shell_v1), so no wallpaper can sit behind its windows";
        if (xwayland)
        {
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.Equal(why + ": showing it as a window through XWayland instead", lines[0]);
        }
        else
        {
            Assert.Equal(2, run.ExitCode);
            Assert.Equal(why + ", and there is no XWayland to show a window in (DISPLAY is not set)", Assert.Single(lines));
        }
    }

    /// <summary>The count in "paused after 120 frames: why" and "resumed after 120 frames".</summary>
    private static int FramesIn(string line) =>
        int.Parse(System.Text.RegularExpressions.Regex.Match(line, @" after (\d+) frames").Groups[1].Value);

    /// <summary>
    /// Share of pixels whose three channels add up to more than 90. Every second pixel is read both
    /// ways, hence the division by 4: 640x360 gives 57600 samples, so a share of 0.02 is 1152 of
    /// them.
    /// </summary>
    private static double LitShare(PngImage image)
    {
        var lit = 0;
        for (var y = 0; y < image.Height; y += 2)
            for (var x = 0; x < image.Width; x += 2)
            {
                var (r, g, b) = image[x, y];
                if (r + g + b > 90)
                    lit++;
            }
        return lit / (image.Width * image.Height / 4.0);
    }

    /// <summary>
    /// Share of sampled pixels whose colour moved by more than 30. The loops follow the size of the
    /// first picture, so the second must be at least as large.
    /// </summary>
    private static double ChangedShare(PngImage a, PngImage b)
    {
        var changed = 0;
        for (var y = 0; y < a.Height; y += 2)
            for (var x = 0; x < a.Width; x += 2)
                if (Distance(a[x, y], b[x, y]) > 30f)
                    changed++;
        return changed / (a.Width * a.Height / 4.0);
    }

    /// <summary>
    /// Searches a square around the point at every second pixel and stops at the first colour more
    /// than 80 from the ground. A reach of 20 means 21 x 21 samples; places beyond the edge are
    /// clamped to it.
    /// </summary>
    private static bool DyeNear(PngImage image, (byte R, byte G, byte B) ground, int x, int y, int reach)
    {
        for (var dy = -reach; dy <= reach; dy += 2)
            for (var dx = -reach; dx <= reach; dx += 2)
                if (Distance(image[Math.Clamp(x + dx, 0, image.Width - 1), Math.Clamp(y + dy, 0, image.Height - 1)], ground) > 80f)
                    return true;
        return false;
    }

    /// <summary>
    /// Straight-line distance between colours in 8-bit units, from 0 for equal ones to about 442
    /// between black and white.
    /// </summary>
    private static float Distance((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Vector3.Distance(new Vector3(a.R, a.G, a.B), new Vector3(b.R, b.G, b.B));

    /// <summary>
    /// Runs after the test method has returned, when its program and compositor are already
    /// disposed and no longer need the config folder.
    /// </summary>
    public void Dispose() => _dir.Dispose();
}
