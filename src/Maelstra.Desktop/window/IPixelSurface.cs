namespace Maelstra.Desktop.Window;

/// <summary>
/// A surface that can also show a picture drawn by the CPU, without GL: where GL is a software
/// rasteriser, copying pixels out is far cheaper than having it stretch and present them.
/// </summary>
public interface IPixelSurface
{
    /// <summary>
    /// This frame's picture to draw into, <see cref="IWindowSurface.PixelWidth"/> x
    /// <see cref="IWindowSurface.PixelHeight"/>; once claimed, <see cref="IWindowSurface.Present"/>
    /// shows it instead of GL's framebuffer and <see cref="IWindowSurface.ReadPixels"/> reads it.
    /// Null when the surface cannot show one: draw through GL.
    /// </summary>
    PixelFrame? ClaimPixels();

    /// <summary>How a claimed picture reaches the screen, for <c>--verbose</c>: "X shared memory", say.</summary>
    string PixelsShownThrough { get; }
}

/// <summary>
/// Pixels as little-endian words (blue in the low byte, then green, red, and a byte the display
/// ignores), top row first, <see cref="Stride"/> words from one row to the next.
/// </summary>
public readonly unsafe struct PixelFrame(uint* pixels, int width, int height, int stride)
{
    public uint* Pixels { get; } = pixels;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public int Stride { get; } = stride;

    public Span<uint> Row(int y) => new(Pixels + (nint)y * Stride, Width);
}
