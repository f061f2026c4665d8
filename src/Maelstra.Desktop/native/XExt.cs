using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>The libXext calls of MIT-SHM: an image in memory shared with the server, put on a window without a copy through the socket.</summary>
internal static unsafe partial class XExt
{
    private const string Library = "libXext.so.6";

    /// <summary>A shared memory segment as MIT-SHM knows it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XShmSegmentInfo
    {
        public nuint ShmSeg;
        public int ShmId;
        public IntPtr ShmAddr;
        public int ReadOnly;
    }

    [LibraryImport(Library)]
    public static partial int XShmQueryExtension(IntPtr display);

    [LibraryImport(Library)]
    public static partial XLib.XImage* XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data,
        XShmSegmentInfo* info, uint width, uint height);

    [LibraryImport(Library)]
    public static partial int XShmAttach(IntPtr display, XShmSegmentInfo* info);

    [LibraryImport(Library)]
    public static partial int XShmDetach(IntPtr display, XShmSegmentInfo* info);

    [LibraryImport(Library)]
    public static partial int XShmPutImage(IntPtr display, nuint drawable, IntPtr gc, XLib.XImage* image, int srcX, int srcY,
        int dstX, int dstY, uint width, uint height, int sendEvent);
}
