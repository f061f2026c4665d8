using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// A registry of ours and what the compositor offers through it, kept up to date as globals come and
/// go; binding one makes our object for it on the registry's queue.
/// </summary>
internal sealed class Globals : IEventSink, IDisposable
{
    private readonly List<Global> _offered = [];
    private readonly WaylandObject _registry;

    public Globals(EventQueue queue) => _registry = queue.Registry(this);

    /// <summary>What is offered now, in the order the compositor announced it.</summary>
    public IReadOnlyList<Global> Offered => _offered;

    public event Action<Global>? Added;

    public event Action<Global>? Removed;

    public Global? Find(string iface) => _offered.FirstOrDefault(g => g.Interface == iface) is { Interface: not null } g ? g : null;

    /// <summary>Binds <paramref name="global"/> at its version, or <paramref name="highest"/> where it offers more.</summary>
    public WaylandObject Bind(Global global, nint iface, uint highest, IEventSink? sink)
    {
        var version = Math.Min(global.Version, highest);
        using var name = new NativeText(global.Interface);
        return _registry.Create(WlRegistry.Request.Bind, iface, sink, version,
            WireArgument.Of(global.Name), name.Argument, WireArgument.Of(version), WireArgument.NewId);
    }

    public void OnEvent(WaylandObject source, uint opcode, EventArguments args)
    {
        switch (opcode)
        {
            case WlRegistry.Event.Global:
                var global = new Global(args.UInt(0), args.String(1) ?? "", args.UInt(2));
                _offered.Add(global);
                Added?.Invoke(global);
                break;
            case WlRegistry.Event.GlobalRemove:
                var name = args.UInt(0);
                var index = _offered.FindIndex(g => g.Name == name);
                if (index < 0)
                    break;
                var gone = _offered[index];
                _offered.RemoveAt(index);
                Removed?.Invoke(gone);
                break;
        }
    }

    public void Dispose() => _registry.Destroy();
}
