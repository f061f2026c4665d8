using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Support;

/// <summary>A window's pixels as the X server holds them, whichever way the program put them there.</summary>
internal static partial class WindowPixels
{
    /// <summary>
    /// The window's top left <paramref name="width"/> x <paramref name="height"/> pixels (all of it when
    /// null); null while the window cannot be read (not mapped yet).
    /// </summary>
    public static unsafe PngImage? Read(XDisplay x, nuint window, int? width = null, int? height = null)
    {
        if (x.Attributes(window) is not { MapState: XLib.IsViewable } attributes)
            return null;
        int w = Math.Min(width ?? attributes.Width, attributes.Width), h = Math.Min(height ?? attributes.Height, attributes.Height);
        var image = XGetImage(x.Handle, window, 0, 0, (uint)w, (uint)h, ~(nuint)0, XLib.ZPixmap);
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

    /// <summary>
    /// Puts the window in the screen's top left corner at a size of our choosing, as any client or window
    /// manager may, whatever the program asked for.
    /// </summary>
    public static void MoveAndResize(XDisplay x, nuint window, int width, int height)
    {
        XMoveResizeWindow(x.Handle, window, 0, 0, (uint)width, (uint)height);
        x.Sync();
    }

    [LibraryImport("libX11.so.6")]
    private static unsafe partial XLib.XImage* XGetImage(IntPtr display, nuint drawable, int x, int y, uint width, uint height, nuint planes, int format);

    [LibraryImport("libX11.so.6")]
    private static partial int XMoveResizeWindow(IntPtr display, nuint window, int x, int y, uint width, uint height);
}
