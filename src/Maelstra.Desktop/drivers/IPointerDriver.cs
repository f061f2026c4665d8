using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using Maelstra.Platform;

namespace Maelstra.Desktop.Drivers;

/// <summary>
/// What moves the pointer from frame to frame: the real one, an input script, or the soak's restless
/// hand. The host picks one when its window starts and asks it once a frame, before the engine's tick.
/// </summary>
internal interface IPointerDriver
{
    /// <summary>Moves <paramref name="pointer"/> to where it is in this frame.</summary>
    void Move(in Frame frame, Engine engine, ref PointerState pointer);

    /// <summary>True when the driver has done its work: the current frame is the run's last.</summary>
    bool Finished => false;

    /// <summary>The exit status after the last frame.</summary>
    int Finish() => 0;
}
