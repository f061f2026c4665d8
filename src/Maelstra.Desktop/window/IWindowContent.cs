namespace Maelstra.Desktop.Window;

/// <summary>
/// What a window brings to the <see cref="WindowLoop"/>: its update and its drawing, and the few things
/// only it can say (the rate it wants, whether it is done, whether anyone can see it).
/// </summary>
public interface IWindowContent
{
    /// <summary>Frames a second wanted from now on; a scripted run also takes each frame as one interval of it.</summary>
    int FrameRate { get; }

    /// <summary>True when the window has done its work: the current frame is its last.</summary>
    bool Finished => false;

    /// <summary>False while nobody can see the window: the loop then neither updates nor draws.</summary>
    bool InSight => true;

    /// <summary>Once the surface is up, before the first frame; a status ends the run with it.</summary>
    int? Start(IWindowSurface surface);

    /// <summary>The window went out of sight; the loop waits until it is back.</summary>
    void Hidden()
    {
    }

    /// <summary>Back in sight after <see cref="Hidden"/>.</summary>
    void Shown()
    {
    }

    /// <summary>This frame's input and time, and the work they move on (a scene's tick), before anything is drawn.</summary>
    void Update(in Frame frame);

    /// <summary>Draws the frame as the update left it; the loop takes its screenshot after this and then shows it.</summary>
    void Draw(in Frame frame);

    /// <summary>Asked after every frame: a status ends the run at once (a scene found unable to go on).</summary>
    int? Stopped => null;

    /// <summary>Threads of its own that work for its frames (compute workers) and the CPU they have used so far.</summary>
    (int Count, TimeSpan Cpu) Workers => (0, TimeSpan.Zero);

    /// <summary>The exit status after the last frame.</summary>
    int Finish(in Frame frame) => 0;

    /// <summary>The window is about to close, however the run ended: release what lives on its context.</summary>
    void Close()
    {
    }
}
