using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>What hears the events of the objects it was given to.</summary>
internal interface IEventSink
{
    void OnEvent(WaylandObject source, uint opcode, EventArguments args);
}
