using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using Maelstra.Platform;

namespace Maelstra.Desktop.Drivers;

/// <summary>The user's own pointer, as the window sees it.</summary>
internal sealed class LivePointer(IWindowSurface surface) : IPointerDriver
{
    public void Move(in Frame frame, Engine engine, ref PointerState pointer) => surface.ReadPointer(ref pointer);
}
