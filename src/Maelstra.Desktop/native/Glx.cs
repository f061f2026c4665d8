using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>The one libGL call the desktop program makes: raylib's context is GLX's, so its GL functions come from libGL's own loader.</summary>
internal static partial class Glx
{
    private const string Library = "libGL.so.1";

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint glXGetProcAddressARB(string name);
}
