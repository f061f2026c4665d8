using Maelstra.Desktop.Commands;
using Maelstra.Desktop.Wayland;
using Maelstra.Desktop.Window;
using Maelstra.Desktop.X11;

namespace Maelstra.Desktop.Surfaces;

/// <summary>
/// Where the program shows itself, decided in one place for the wallpaper, its window and the settings
/// window: a wallpaper on a Wayland session whose compositor has the layer shell gets a surface on each
/// output, each with a runner of its own; everything else is one X11 window, under XWayland on a
/// Wayland session.
/// </summary>
public static class SurfaceFactory
{
    /// <summary>
    /// Runs the runners <paramref name="makeRunner"/> makes, given where the screenshot of theirs goes
    /// (<paramref name="screenshot"/> for the one window; one per output, named after it, on Wayland),
    /// on the surfaces for <paramref name="request"/>; the exit status. <paramref name="wallpaper"/> is
    /// given for the wallpaper mode, which may take the Wayland outputs. Stops reach what runs through
    /// <paramref name="stop"/>.
    /// </summary>
    internal static int Run(WindowRequest request, string? screenshot, WallpaperRequest? wallpaper, Func<string?, ISurfaceRunner> makeRunner,
        StopRoute stop, TextWriter error)
    {
        if (wallpaper is not null)
        {
            using var outputs = WaylandWallpaper.Open(wallpaper, makeRunner, error, out var refusal);
            if (outputs is not null)
                return stop.To(outputs.RequestStop) ? 0 : outputs.Run();
            if (refusal is { } status)
                return status;
        }
        // raylib would crash without a display to open its window on.
        if (DisplayProbe.Problem() is { } noWindow)
            return ExitStatus.Fail(noWindow, ExitStatus.UsageError);
        var runner = makeRunner(screenshot);
        return stop.To(runner.RequestStop) ? 0 : runner.Run(new RaylibSurface(request));
    }
}
