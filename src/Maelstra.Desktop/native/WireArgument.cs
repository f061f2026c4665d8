using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>
/// One argument of a request or event as libwayland passes it: an 8-byte union of a 32-bit number,
/// a 24.8 fixed-point number, or a pointer (string, object, array).
/// </summary>
[StructLayout(LayoutKind.Explicit, Size = 8)]
internal struct WireArgument
{
    [FieldOffset(0)] public int Int;
    [FieldOffset(0)] public uint UInt;
    [FieldOffset(0)] public nint Pointer;

    public static WireArgument Of(int value) => new() { Int = value };

    public static WireArgument Of(uint value) => new() { UInt = value };

    /// <summary>An object argument (0 for a null one), or a string already in native memory.</summary>
    public static WireArgument OfPointer(nint value) => new() { Pointer = value };

    /// <summary>A surface coordinate in the protocol's 24.8 fixed point.</summary>
    public static WireArgument OfFixed(double value) => new() { Int = (int)Math.Round(value * 256.0) };

    /// <summary>The place of the object a request creates: libwayland fills it in.</summary>
    public static WireArgument NewId => default;

    public readonly double Fixed => Int / 256.0;
}
