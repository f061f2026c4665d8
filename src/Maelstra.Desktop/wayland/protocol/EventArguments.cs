using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Wayland.Protocol;

/// <summary>The arguments of one event, read by position in the order its signature gives them.</summary>
internal readonly unsafe ref struct EventArguments
{
    private readonly WireArgument* _args;
    private readonly int _count;

    public EventArguments(WireArgument* args, int count)
    {
        _args = args;
        _count = count;
    }

    public int Int(int index) => At(index).Int;

    public uint UInt(int index) => At(index).UInt;

    public double Fixed(int index) => At(index).Fixed;

    /// <summary>An object argument: the proxy it names, 0 for none.</summary>
    public nint Object(int index) => At(index).Pointer;

    public string? String(int index) => Marshal.PtrToStringUTF8(At(index).Pointer);

    private WireArgument At(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"the event has {_count} arguments");
        return _args[index];
    }
}
