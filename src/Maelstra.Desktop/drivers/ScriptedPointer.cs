using Maelstra.Desktop.Pointer;
using Maelstra.Desktop.Window;
using Maelstra.Platform;

namespace Maelstra.Desktop.Drivers;

/// <summary>An input script (<c>--input</c>) in place of the pointer, played on the frames' time.</summary>
internal sealed class ScriptedPointer(InputScript script) : IPointerDriver
{
    private readonly ScriptPlayer _player = new(script);

    public void Move(in Frame frame, Engine engine, ref PointerState pointer) => _player.Advance(frame.Time, ref pointer);
}
