/*
 * Launches the desktop program as a separate process with different devices and judges it by its
 * output lines and screenshots. Each test goes through Run, which adds the fixed window size and a
 * private config folder and insists on exit status 0, so the tests themselves only examine text or
 * pixels. The last test plays one input script on both devices and compares the two pictures pixel
 * by pixel.
 */
using Maelstra.Tests.Support;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Compute;

/// <summary>
/// The real program on the virtual display (llvmpipe) with each <c>--device</c>: what it names, how it
/// falls back, and that both devices draw the same picture of the same scripted drag.
/// </summary>
public sealed class DeviceWindowTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Used both for --size and as the bounds of the pixel loops, so the screenshots and the
    /// comparison cover the same area.
    /// </summary>
    private const int Width = 320;
    private const int Height = 180;

    /// <summary>
    /// xunit builds a new instance for each test, so no test sees another's config, script or
    /// screenshots.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-device-").FullName;

    private ProgramRun Run(string[] args, IReadOnlyDictionary<string, string?>? extra = null)
    {
        // Copied before the extras go in, because the shared display's environment also serves
        // other tests.
        var environment = new Dictionary<string, string?>(VirtualDisplay.Shared.Environment);
        foreach (var (key, value) in extra ?? new Dictionary<string, string?>())
            environment[key] = value;
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        var run = DesktopProgram.Run([.. args, "--size", $"{Width}x{Height}", "--config", config], environment, timeout: TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, $"maelstra {string.Join(' ', args)} exited with {run.ExitCode}: {run.Error}");
        return run;
    }

    /// <summary>
    /// Trimmed, with blank lines dropped, so a test can match a whole line exactly.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void By_default_the_software_renderer_gets_the_CPU_device()
    {
        var run = Run(["--frames", "3", "--verbose"]);
        Assert.Contains("device: cpu", Lines(run.Output));
        Assert.Equal("", run.Error);
    }

    [Fact]
    public void Asked_for_the_GPU_it_names_the_renderer()
    {
        var run = Run(["--frames", "3", "--stats", "--device", "gpu"]);
        Assert.Contains(Lines(run.Output), l => l.StartsWith("device: gpu (renderer: llvmpipe", StringComparison.Ordinal));
        Assert.Equal("", run.Error);
    }

    [Fact]
    public void Asked_for_the_GPU_on_llvmpipe_it_passes_the_check_says_so_under_verbose_and_runs_on_it()
    {
        var run = Run(["--frames", "3", "--verbose", "--device", "gpu"]);
        var lines = Lines(run.Output);
        Assert.Contains(lines, l => l.StartsWith("device: gpu (renderer: llvmpipe", StringComparison.Ordinal));
        var check = Assert.Single(lines, l => l.StartsWith("gpu check:", StringComparison.Ordinal));
        Assert.Matches(@"^gpu check: passed in \d+ ms$", check);
        Assert.Equal("", run.Error);
        output.WriteLine(check);
    }

    [Fact]
    public void Without_GL_compute_the_GPU_is_one_line_and_the_fluid_runs_on_the_CPU()
    {
        // Mesa then reports GL 3.3, below the 4.3 that compute needs, which forces the fallback on
        // any Mesa version.
        var run = Run(["--frames", "3", "--verbose", "--device", "gpu"], new Dictionary<string, string?> { ["MESA_GL_VERSION_OVERRIDE"] = "3.3" });
        var line = Assert.Single(Lines(run.Error));
        Assert.StartsWith("maelstra: no GPU compute (the GL context offers version 3.3", line);
        Assert.EndsWith("compute needs 4.3); the fluid runs on the CPU", line);
        Assert.Contains("device: cpu", Lines(run.Output));
    }

    [Fact]
    public void The_GPU_and_the_CPU_device_draw_the_same_scripted_drag()
    {
        var script = Path.Combine(_dir, "drag.txt");
        // The button goes down at (60, 60); step 1 is "0.217 move 65 62" and step 40 "0.867 move
        // 260 140", all inside the window and before the release at 0.9. The empty last item ends
        // the script with a newline.
        File.WriteAllText(script, string.Join('\n',
            ["0.2 move 60 60", "0.2 down left", .. Enumerable.Range(1, 40).Select(i => $"{0.2 + i / 60.0:0.000} move {60 + 5 * i} {60 + 2 * i}"), "0.9 up left", ""]));
        PngImage Shot(string device)
        {
            var path = Path.Combine(_dir, $"{device}.png");
            Run(["--frames", "90", "--input", script, "--screenshot", path, "--device", device]);
            return PngImage.Load(path);
        }
        var cpu = Shot("cpu");
        var gpu = Shot("gpu");

        long sum = 0, dyed = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = cpu[x, y];
                var (r2, g2, b2) = gpu[x, y];
                sum += Math.Abs(r - r2) + Math.Abs(g - g2) + Math.Abs(b - b2);
                // Counted on the CPU picture alone: two blank pictures would agree perfectly, so
                // the drag must brighten more than 576 of the 57600 pixels.
                if (r + g + b > 120)
                    dyed++;
            }
        }
        // Averaged over three channels a pixel, 172800 values; the 3.0 keeps the division from
        // truncating.
        double mean = sum / (3.0 * Width * Height);
        output.WriteLine($"mean channel difference {mean:F3}, {dyed} dyed pixels of {Width * Height}");
        Assert.True(dyed > Width * Height / 100, $"the drag left dye on only {dyed} pixels");
        Assert.True(mean <= 3.0, $"the pictures differ by {mean:F2} a channel on average");
    }

    public void Dispose()
    {
        // A folder that cannot be deleted for an I/O reason is left behind rather than failing the
        // test.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
