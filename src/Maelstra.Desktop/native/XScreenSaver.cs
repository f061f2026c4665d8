using System.Runtime.InteropServices;

namespace Maelstra.Desktop.Native;

/// <summary>The MIT-SCREEN-SAVER calls of libXss: is the server's screen saver (or its blanking) on, and word when that changes.</summary>
internal static partial class XScreenSaver
{
    private const string Library = "libXss.so.1";

    /// <summary>The screen saver's states: off, on (blanked or drawing), cycling, disabled.</summary>
    public const int ScreenSaverOff = 0;
    public const int ScreenSaverOn = 1;
    public const int ScreenSaverCycle = 2;

    public const int ScreenSaverNotifyMask = 1;

    /// <summary>The extension's one event, counted from its first event.</summary>
    public const int ScreenSaverNotify = 0;

    [StructLayout(LayoutKind.Sequential)]
    public struct XScreenSaverInfo
    {
        public nuint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    /// <summary>The extension's event as libXss lays it out over the X event union.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct XScreenSaverNotifyEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public nuint Window;
        public nuint Root;
        public int State;
        public int Kind;
        public int Forced;
        public nuint Time;
    }

    [LibraryImport(Library)]
    public static partial int XScreenSaverQueryExtension(IntPtr display, out int eventBase, out int errorBase);

    [LibraryImport(Library)]
    public static partial int XScreenSaverQueryInfo(IntPtr display, nuint drawable, ref XScreenSaverInfo info);

    [LibraryImport(Library)]
    public static partial void XScreenSaverSelectInput(IntPtr display, nuint window, nuint mask);
}
