using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>
/// Under a software rasteriser the CPU draws the frame and the X server copies it onto the window from
/// shared memory. Read back from the server itself, the window must show the fluid, whichever way it
/// came; a server without MIT-SHM gets GL's frames.
/// </summary>
public sealed class SharedImageTests : IDisposable
{
    private const int Width = 480;
    private const int Height = 270;
    private const string ByCpu = "display: drawn by the CPU, shown through X shared memory";
    private const string ByGl = "display: drawn by GL";

    private readonly TempDir _config = new();

    public static TheoryData<string, string[], string?, string> Ways => new()
    {
        { "shared memory", [], null, ByCpu },
        { "GL asked for", [], "gl-stretch", ByGl },
        { "no MIT-SHM on the server", ["-extension", "MIT-SHM"], null, ByGl },
    };

    [SkippableTheory]
    [MemberData(nameof(Ways))]
    public void The_window_itself_shows_the_fluid(string way, string[] serverArgs, string? display, string said)
    {
        VirtualDisplay.RequireXvfb();
        using var server = VirtualDisplay.Start($"{Width}x{Height}x24", serverArgs);
        using var program = new RunningProgram(["--size", $"{Width}x{Height}", "--fast", "--frames", "100000", "--verbose",
            "--config", _config.Path, .. display is null ? [] : new[] { "--display", display }], server.Environment);
        program.WaitForLine(said, seconds: 60);
        using var x = XDisplay.TryOpen(server.Name) ?? throw new InvalidOperationException($"cannot open {server.Name}");
        nuint window = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        PngImage? picture = null;
        // The default scene's emitters fill the window within a few hundred frames.
        while (DateTime.UtcNow < deadline)
        {
            if (window == 0 && x.FindWindowOfProcess(program.Id) is { } found)
                window = found;
            if (window != 0 && WindowPixels.Read(x, window) is { } read && DyePicture.Of(read, 0).DyedShare(0, 0, read.Width, read.Height) > 0.2)
            {
                picture = read;
                break;
            }
            Thread.Sleep(200);
        }
        Assert.True(picture is not null, $"{way}: the window never showed the fluid; output: {string.Join(" | ", program.Output)} {program.Errors}");
        Assert.Equal((Width, Height), (picture!.Width, picture.Height));
        Assert.DoesNotContain(program.Output, line => line.StartsWith("display:", StringComparison.Ordinal) && line != said);
    }

    public void Dispose() => _config.Dispose();
}
