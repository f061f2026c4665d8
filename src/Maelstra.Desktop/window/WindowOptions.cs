namespace Maelstra.Desktop.Window;

/// <summary>What the command line asked of a window, whatever it shows.</summary>
public record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Frames to run before exiting; 0 runs until the window is closed.</summary>
    public int Frames { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>The input script replayed instead of the pointer; null for the real one.</summary>
    public string? InputPath { get; init; }
}
