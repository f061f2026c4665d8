using System.Runtime.InteropServices;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>
/// Under a software rasteriser the CPU draws the frame and the X server copies it onto the window from
/// shared memory. Read back from the server itself, the window must show the fluid, whichever way it
/// came; a server without MIT-SHM gets GL's frames.
/// </summary>
public sealed partial class SharedImageTests : IDisposable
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
            if (window != 0 && Read(x, window) is { } read && DyePicture.Of(read, 0).DyedShare(0, 0, read.Width, read.Height) > 0.2)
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

    /// <summary>The window's pixels as the server holds them; null while it cannot be read (not mapped yet).</summary>
    private static unsafe PngImage? Read(XDisplay x, nuint window)
    {
        if (x.Attributes(window) is not { MapState: XLib.IsViewable } attributes)
            return null;
        var image = XGetImage(x.Handle, window, 0, 0, (uint)attributes.Width, (uint)attributes.Height, ~(nuint)0, XLib.ZPixmap);
        if (image == null)
            return null;
        try
        {
            if (image->BitsPerPixel != 32)
                throw new InvalidOperationException($"a window of {image->BitsPerPixel} bits a pixel");
            var rgb = new byte[image->Width * image->Height * 3];
            for (var row = 0; row < image->Height; row++)
            {
                var words = (uint*)((byte*)image->Data + (nint)row * image->BytesPerLine);
                for (var col = 0; col < image->Width; col++)
                {
                    var p = words[col];
                    var at = (col + row * image->Width) * 3;
                    (rgb[at], rgb[at + 1], rgb[at + 2]) = ((byte)(p >> 16), (byte)(p >> 8), (byte)p);
                }
            }
            return PngImage.FromRgb(image->Width, image->Height, rgb);
        }
        finally
        {
            XLib.XFree(image->Data);
            XLib.XFree((IntPtr)image);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial XLib.XImage* XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);

    public void Dispose() => _config.Dispose();
}
