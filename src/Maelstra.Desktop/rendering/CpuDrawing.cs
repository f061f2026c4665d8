using Maelstra.Desktop.Window;
using Maelstra.Platform.Compute;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// The frame drawn by the CPU into the surface's own picture, which the surface then shows without
/// GL: under a software rasteriser, stretching the dye over the window and presenting it cost most
/// of the program's time, and both are a copy with a blend for the CPU. Only planes that face the
/// camera squarely, however turned in the window's plane (the built-in scenes' view, which sways),
/// are drawn this way; a frame with a plane seen at a slant, or one the surface cannot take, goes to GL.
/// </summary>
/// <param name="workerStarted">Runs on each thread the stretch's rows are shared with, as it starts, so
/// the host counts their CPU with the program's.</param>
internal sealed class CpuDrawing(IPixelSurface surface, GlTools tools, OverlayDrawing overlay, IPlaneDrawing fallback, Action? workerStarted = null) : IPlaneDrawing
{
    private const int MostPlanes = 8;

    /// <summary>
    /// Pixels one thread stretches within a frame with room to spare: a 4K frame and up shares its
    /// rows, as one thread then takes most of a frame's time.
    /// </summary>
    private const int PixelsPerThread = 4_000_000;

    private const int MostThreads = 4;

    private WorkerPool? _pool;

    private readonly PlaneGeometry _geometry = new();
    private readonly DyeStaging _staging = new();

    public PixelFrame? Draw(in SceneFrame frame) => TryDraw(frame) ?? fallback.Draw(frame);

    private PixelFrame? TryDraw(in SceneFrame frame)
    {
        var planes = frame.Planes;
        if (planes.Count > MostPlanes)
            return null;
        var (screenW, screenH) = tools.ScreenSize;
        Span<PixelCanvas.Placement> placements = stackalloc PixelCanvas.Placement[planes.Count];
        for (var i = 0; i < planes.Count; i++)
        {
            var viewProjection = _geometry.Place(frame.Camera, planes[i].Renderer, screenW / (float)screenH);
            if (!_geometry.FlattenFacing(viewProjection))
                return null;
            placements[i] = _geometry.WindowPlacement(screenW, screenH);
        }
        // Placed in the window, drawn on the part of it the picture holds: all of it, but past the
        // picture limits the top left part the surface made.
        var most = PictureLimits.Drawn(screenW, screenH);
        if (surface.ClaimPixels() is not { } pixels
            || (most == (screenW, screenH) ? (pixels.Width, pixels.Height) != most : pixels.Width > most.Width || pixels.Height > most.Height))
            return null;

        var covered = false;
        foreach (var placement in placements)
            covered |= placement.Covers(pixels.Width, pixels.Height);
        if (!covered)
            PixelCanvas.Fill(pixels, ToPixel(frame.Background));
        for (var i = 0; i < planes.Count; i++)
        {
            var view = planes[i].View;
            if (!view.TryGet(out var dye, out var ramp))
                continue;
            var bands = Math.Min(pixels.Width * pixels.Height / PixelsPerThread, Math.Min(MostThreads, Environment.ProcessorCount));
            if (bands > 1 && (_pool is null || _pool.ThreadCount < bands))
            {
                // Grown past the threads it has: a window made larger while it runs.
                _pool?.Dispose();
                _pool = new WorkerPool(bands, workerStarted);
            }
            PixelCanvas.Stretch(_staging.ReadColours(dye, ramp, view.DyeWidth, view.DyeHeight), view.DyeWidth, view.DyeHeight, pixels, placements[i], _pool, bands, PixelCanvas.Lanes.Widest);
        }
        overlay.DrawDiscs(frame, pixels);
        return pixels;
    }

    private static uint ToPixel(Platform.Color32 c) => (uint)(c.B | c.G << 8 | c.R << 16 | 0xFF << 24);

    public void Dispose()
    {
        _pool?.Dispose();
        fallback.Dispose();
    }
}
