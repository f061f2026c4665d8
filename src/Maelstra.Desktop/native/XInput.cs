using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>The libXi calls that ask for XInput2's raw button events, which reach us whoever has the pointer grabbed.</summary>
internal static unsafe partial class XInput
{
    private const string Library = "libXi.so.6";

    // XInput2: every master device at once, and the raw button press of its devices.
    public const int XIAllMasterDevices = 1;
    public const int XI_RawButtonPress = 15;

    /// <summary>The start of an XInput2 raw event, as far as a button's is read: which button.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XIRawEvent
    {
        public XLib.XGenericEventHeader Header;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(Library)]
    public static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Library)]
    public static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
