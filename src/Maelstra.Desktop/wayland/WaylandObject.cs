using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Wayland.Protocol;

namespace Maelstra.Desktop.Wayland;

/// <summary>
/// One protocol object of ours (a libwayland proxy): requests are sent by opcode with their
/// arguments, and its events reach its sink through the one dispatcher every object shares.
/// </summary>
internal sealed unsafe class WaylandObject
{
    [ThreadStatic] private static Exception? t_failure;

    private GCHandle _self;

    private WaylandObject(nint handle, nint iface, IEventSink? sink)
    {
        Handle = handle;
        Interface = iface;
        Sink = sink;
        if (sink is null)
            return;
        _self = GCHandle.Alloc(this);
        WaylandClient.wl_proxy_add_dispatcher(handle, &Dispatch, GCHandle.ToIntPtr(_self), 0);
    }

    public nint Handle { get; private set; }

    public nint Interface { get; }

    public IEventSink? Sink { get; }

    public bool Alive => Handle != 0;

    public uint Version => WaylandClient.wl_proxy_get_version(Handle);

    /// <summary>Wraps a proxy libwayland made (the display itself); events go to <paramref name="sink"/>.</summary>
    public static WaylandObject Wrap(nint handle, nint iface, IEventSink? sink) => new(handle, iface, sink);

    public void Send(uint opcode, params ReadOnlySpan<WireArgument> args)
    {
        fixed (WireArgument* p = args)
            WaylandClient.wl_proxy_marshal_array_flags(Handle, opcode, 0, Version, 0, p);
    }

    /// <summary>Sends a request that makes an object of <paramref name="iface"/>; <paramref name="args"/> hold <see cref="WireArgument.NewId"/> where it goes.</summary>
    /// <param name="version">The new object's version; that of this object unless a bind asks for another.</param>
    public WaylandObject Create(uint opcode, nint iface, IEventSink? sink, uint version, params ReadOnlySpan<WireArgument> args)
    {
        nint made;
        fixed (WireArgument* p = args)
            made = WaylandClient.wl_proxy_marshal_array_flags(Handle, opcode, iface, version == 0 ? Version : version, 0, p);
        if (made == 0)
            throw new WaylandException("libwayland could not make a protocol object (out of memory or the connection is gone)");
        return new WaylandObject(made, iface, sink);
    }

    /// <summary>Sends the destructor request <paramref name="opcode"/>, or, for an interface without one, forgets the object here.</summary>
    public void Destroy(uint? opcode = null)
    {
        if (Handle == 0)
            return;
        if (opcode is { } op)
            WaylandClient.wl_proxy_marshal_array_flags(Handle, op, 0, Version, WaylandClient.MarshalDestroy, null);
        else
            WaylandClient.wl_proxy_destroy(Handle);
        Handle = 0;
        if (_self.IsAllocated)
            _self.Free();
    }

    /// <summary>Rethrows on the dispatching thread what a sink threw while libwayland called it.</summary>
    public static void ThrowFailure()
    {
        if (t_failure is { } failure)
        {
            t_failure = null;
            throw new WaylandException($"handling a compositor event failed: {failure.Message}", failure);
        }
    }

    [UnmanagedCallersOnly]
    private static int Dispatch(nint data, nint proxy, uint opcode, nint message, WireArgument* args)
    {
        try
        {
            if (GCHandle.FromIntPtr(data).Target is WaylandObject { Sink: { } sink, Alive: true } target)
                sink.OnEvent(target, opcode, new EventArguments(args, CountArguments(message)));
        }
        catch (Exception e)
        {
            // An exception must not unwind through libwayland; it is rethrown once dispatching returns.
            t_failure ??= e;
        }
        return 0;
    }

    private static int CountArguments(nint message)
    {
        var signature = (byte*)Marshal.ReadIntPtr(message, 8);
        var count = 0;
        for (var c = signature; *c != 0; c++)
            if (*c is (byte)'i' or (byte)'u' or (byte)'f' or (byte)'s' or (byte)'o' or (byte)'n' or (byte)'a' or (byte)'h')
                count++;
        return count;
    }
}
