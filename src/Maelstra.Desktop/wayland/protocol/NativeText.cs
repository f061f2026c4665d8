using System.Runtime.InteropServices;
using Maelstra.Desktop.Native;

namespace Maelstra.Desktop.Wayland.Protocol;

/// <summary>A string in native memory as UTF-8 for one request, freed after it.</summary>
internal readonly struct NativeText : IDisposable
{
    public NativeText(string text) => Pointer = Marshal.StringToCoTaskMemUTF8(text);

    public nint Pointer { get; }

    public WireArgument Argument => WireArgument.OfPointer(Pointer);

    public void Dispose() => Marshal.FreeCoTaskMem(Pointer);
}
