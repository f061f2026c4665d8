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

    /// <summary>An array argument read as 32-bit numbers: wl_array is {size, alloc, data}, its size in bytes.</summary>
    public ReadOnlySpan<uint> UInts(int index)
    {
        var array = At(index).Pointer;
        if (array == 0)
            return [];
        var size = (long)Marshal.ReadIntPtr(array, 0);
        var data = Marshal.ReadIntPtr(array, 2 * IntPtr.Size);
        return data == 0 ? [] : new ReadOnlySpan<uint>((void*)data, (int)(size / sizeof(uint)));
    }

    private WireArgument At(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"the event has {_count} arguments");
        return _args[index];
    }
}
