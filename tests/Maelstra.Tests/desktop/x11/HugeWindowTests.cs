using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>
/// Any client or window manager can make the program's window any size, whatever it asked for: past
/// what one picture can hold, the program draws the part it can and goes on.
/// </summary>
public sealed class HugeWindowTests : IDisposable
{
    private const string ByCpu = "display: drawn by the CPU, shown through X shared memory";

    private readonly TempDir _config = new();

    [SkippableFact]
    public void A_window_resized_past_every_picture_limit_keeps_drawing_and_ends_when_asked()
    {
        VirtualDisplay.RequireXvfb();
        // A wide screen shows enough of the window for the frame-time label's changing digits, a
        // twentieth of the window high, to be seen there.
        const int ScreenW = 4096, ScreenH = 1200;
        using var display = VirtualDisplay.Start($"{ScreenW}x{ScreenH}x24");
        using var program = new RunningProgram(["--size", "480x270", "--device", "cpu", "--fps", "--verbose",
            "--config", _config.Path], display.Environment);
        program.WaitForLine(ByCpu, seconds: 60);
        using var x = XDisplay.TryOpen(display.Name) ?? throw new InvalidOperationException($"cannot open {display.Name}");
        var window = (nuint)WaitFor<object>(() => x.FindWindowOfProcess(program.Id), "the program's window", program);

        // 4 GB a frame at 4 bytes a pixel: once the program aborted at the next frame. In the corner,
        // the part drawn is the part on the screen.
        WindowPixels.MoveAndResize(x, window, 32767, 32767);
        program.WaitForLine("maelstra: size 32767x32767", seconds: 60);
        var seen = WaitFor(() => WindowPixels.Read(x, window, ScreenW, ScreenH), "a picture of the window", program);
        for (var frame = 1; frame <= 3; frame++)
        {
            var before = seen;
            seen = WaitFor(() => WindowPixels.Read(x, window, ScreenW, ScreenH) is { } later && !later.SamePixels(before) ? later : null,
                $"new frame {frame} on the resized window", program);
        }

        DesktopProgram.RunCommand("kill", ["-TERM", program.Id.ToString()]);
        program.WaitForExit(60);
        Assert.DoesNotContain(program.Output, line => line.StartsWith("display:", StringComparison.Ordinal) && line != ByCpu);
    }

    private static T WaitFor<T>(Func<T?> found, string what, RunningProgram program) where T : class
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            Assert.False(program.HasExited, $"maelstra ended while waiting for {what}: {program.Errors}");
            if (found() is { } value)
                return value;
            Thread.Sleep(200);
        }
        Assert.Fail($"no {what} within 60 s; output: {string.Join(" | ", program.Output)} {program.Errors}");
        return default!;
    }

    public void Dispose() => _config.Dispose();
}
