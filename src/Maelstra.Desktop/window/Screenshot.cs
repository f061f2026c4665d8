using Maelstra.Desktop.Files;

namespace Maelstra.Desktop.Window;

/// <summary>The picture of the frame being drawn, as a PNG file.</summary>
internal static class Screenshot
{
    /// <summary>The path of frame <paramref name="number"/>'s picture beside <paramref name="path"/>: shot.png gives shot-600.png.</summary>
    public static string? Numbered(string? path, int number) =>
        path is null ? null : Path.Join(Path.GetDirectoryName(path), $"{Path.GetFileNameWithoutExtension(path)}-{number}{Path.GetExtension(path)}");

    /// <summary>
    /// Reads the frame back and writes it with .NET's file API, so that a full disk or a refused path
    /// is an error the program sees and reports in one line.
    /// </summary>
    public static bool Write(IWindowSurface surface, string path)
    {
        int w = surface.PixelWidth, h = surface.PixelHeight;
        var rgba = new byte[Math.Max(w, 0) * Math.Max(h, 0) * 4];
        if (w < 1 || h < 1 || !surface.ReadPixels(rgba))
        {
            Console.Error.WriteLine($"maelstra: could not encode the screenshot for '{Printable.Quote(path)}'");
            return false;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            PngFile.Write(file, w, h, rgba);
            file.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var reason = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            Console.Error.WriteLine($"maelstra: could not write the screenshot to '{Printable.Quote(path)}': {Printable.Escape(reason)}");
            return false;
        }
    }

    /// <summary>Null when a file can be written at <paramref name="path"/>, else why not; leaves no file behind.</summary>
    public static string? CheckWritable(string path)
    {
        try
        {
            var existed = File.Exists(path);
            using (new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write))
            {
            }
            if (!existed)
                File.Delete(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"cannot write the screenshot to '{Printable.Quote(path)}': {(e is UnauthorizedAccessException ? "permission denied" : e.Message)}";
        }
    }
}
