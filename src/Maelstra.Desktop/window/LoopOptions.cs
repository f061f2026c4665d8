namespace Maelstra.Desktop.Window;

/// <summary>How a <see cref="WindowLoop"/> runs, whatever the window shows.</summary>
public sealed record LoopOptions
{
    /// <summary>Frames to run before the loop ends by itself; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Where the last frame goes as a PNG; null for none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Each frame is one interval of the wanted rate however long it took: a replayed script then
    /// plays the same way on a loaded machine instead of skipping part of itself.
    /// </summary>
    public bool ScriptedTime { get; init; }

    /// <summary>
    /// Also every this many frames, a PNG beside <see cref="ScreenshotPath"/> named with the frame's
    /// number (shot-600.png for shot.png); 0 for the last frame only.
    /// </summary>
    public int ScreenshotEvery { get; init; }

    /// <summary>Frames follow one another as fast as they draw, without holding the rate: with scripted time, for renders and tests.</summary>
    public bool Unpaced { get; init; }

    /// <summary>At the end, print the frame rate and CPU use measured on the program's own clock.</summary>
    public bool Stats { get; init; }
}
