using Raylib_cs;

namespace Maelstra.Desktop.Window;

/// <summary>The picture of the frame being drawn, as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>
    /// Encodes the frame as PNG in memory and writes it with .NET's file API, so that a full disk or a
    /// refused path is an error the program sees and reports, not a warning of the window library.
    /// </summary>
    public static unsafe bool Write(string path)
    {
        // What is still batched must reach the framebuffer before it is read back.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        byte* png = null;
        try
        {
            var size = 0;
            fixed (byte* type = ".png\0"u8)
                png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png == null || size <= 0)
            {
                Console.Error.WriteLine($"maelstra: could not encode the screenshot for '{Printable.Quote(path)}'");
                return false;
            }
            using (var file = new FileStream(path, FileMode.Create, FileAccess.Write))
            {
                file.Write(new ReadOnlySpan<byte>(png, size));
                file.Flush(flushToDisk: true);
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            Console.Error.WriteLine($"maelstra: could not write the screenshot to '{Printable.Quote(path)}': {Printable.Escape(reason)}");
            return false;
        }
        finally
        {
            if (png != null)
                Raylib.MemFree(png);
            Raylib.UnloadImage(image);
        }
    }
}
