using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>The libXrandr calls that ask for RandR's word that the monitors changed.</summary>
internal static partial class XRandR
{
    private const string Library = "libXrandr.so.2";

    /// <summary>RandR's screen-change event, counted from the extension's first event.</summary>
    public const int RRScreenChangeNotify = 0;
    public const int RRScreenChangeNotifyMask = 1;

    [LibraryImport(Library)]
    public static partial int XRRQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport(Library)]
    public static partial void XRRSelectInput(IntPtr display, nuint window, int mask);
}
