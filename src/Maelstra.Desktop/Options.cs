using Maelstra.Desktop.Compute;
using Maelstra.Desktop.Rendering;
using Maelstra.Desktop.Scenes;
using Maelstra.Desktop.Window;

namespace Maelstra.Desktop;

/// <summary>What the command line asked of the wallpaper.</summary>
public sealed record Options : WindowOptions
{
    public bool Fullscreen { get; init; }
    public string Scene { get; init; } = "default";

    /// <summary>Also a screenshot every this many frames, named with the frame's number; 0 for none.</summary>
    public int ScreenshotEvery { get; init; }

    /// <summary>Scripted time without pacing: every frame is one frame interval of wallpaper time, drawn as fast as it can be.</summary>
    public bool Fast { get; init; }

    public bool Stats { get; init; }

    /// <summary>Show the frame-time overlay in the top left corner.</summary>
    public bool FrameTime { get; init; }
    /// <summary>Minutes of the stress run (<c>--soak</c>); 0 for a normal run.</summary>
    public double SoakMinutes { get; init; }
    /// <summary>Where preferences.json lives instead of the user's configuration folder.</summary>
    public string? ConfigDir { get; init; }

    /// <summary>Run as the host's preview of the wallpaper (the tap gesture stays off there).</summary>
    public bool Preview { get; init; }

    /// <summary>Be the desktop's wallpaper: a desktop-type window below all others, covering the screen.</summary>
    public bool Wallpaper { get; init; }

    /// <summary>The monitor the wallpaper covers, numbered as <c>maelstra monitors</c> lists them; null covers the whole screen.</summary>
    public int? Monitor { get; init; }

    /// <summary>A wallpaper already running on the screen or output is asked to stop, and this one takes its place.</summary>
    public bool Replace { get; init; }

    /// <summary>Which covering windows pause the wallpaper; null takes the desktop preference.</summary>
    public PauseOn? PauseOn { get; init; }

    /// <summary>Print the host's visibility and size events on standard output.</summary>
    public bool Verbose { get; init; }

    /// <summary>Which compute device runs the fluid.</summary>
    public DeviceRequest Device { get; init; }

    /// <summary>The dye grid's detail; null leaves a scene file's own resolutions standing and picks auto for the rest.</summary>
    public Quality? Quality { get; init; }

    /// <summary>How frames are drawn; null picks the way for the surface and the device.</summary>
    public DisplayWay? Display { get; init; }
}
