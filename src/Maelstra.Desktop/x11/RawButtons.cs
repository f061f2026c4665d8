using System.Runtime.CompilerServices;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.Pointer;

namespace Maelstra.Desktop.X11;

/// <summary>
/// The pointer's button presses as the X server sees them, one by one, as XInput2 raw events on the
/// root window. The window library only looks at its buttons once a frame, so a click shorter than
/// that never reaches it; these do. Raw events come whichever window the pointer is over, so a press
/// counts only while <c>overWindow</c> says the pointer is over ours.
/// </summary>
internal sealed unsafe class RawButtons : IDisposable
{
    // X numbers the buttons from 1: left, middle, right; 4 to 7 are the wheel's.
    private const int Left = 1, Middle = 2, Right = 3;

    private readonly XDisplay _x;
    private readonly int _opcode;
    private readonly Func<bool> _overWindow;
    private readonly PressLatch _presses = new();

    private RawButtons(XDisplay x, int opcode, Func<bool> overWindow)
    {
        _x = x;
        _opcode = opcode;
        _overWindow = overWindow;
    }

    /// <summary>Starts listening on <paramref name="x"/>; null where the server or the client library has no XInput 2.1 or later.</summary>
    public static RawButtons? TryListen(XDisplay x, Func<bool> overWindow)
    {
        try
        {
            if (XLib.XQueryExtension(x.Handle, "XInputExtension", out var opcode, out _, out _) == 0)
                return null;
            // Raw events reach clients without a grab from 2.1 on.
            int major = 2, minor = 1;
            if (XInput.XIQueryVersion(x.Handle, ref major, ref minor) != XLib.Success || major < 2 || major == 2 && minor < 1)
                return null;
            var buttons = new RawButtons(x, opcode, overWindow);
            Select(x, XInput.XI_RawButtonPress);
            x.Buttons = buttons;
            return buttons;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static void Select(XDisplay x, params int[] events)
    {
        var mask = stackalloc byte[3];
        foreach (var e in events)
            mask[e >> 3] |= (byte)(1 << (e & 7));
        var masks = new XInput.XIEventMask { DeviceId = XInput.XIAllMasterDevices, MaskLength = 3, Mask = mask };
        XInput.XISelectEvents(x.Handle, x.Root, &masks, 1);
    }

    /// <summary>Marks in <paramref name="pointer"/> the buttons pressed over our window since the last call as held.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void ReadInto(ref PointerState pointer)
    {
        _x.TakeGenericEvents();
        _presses.Apply(ref pointer);
    }

    /// <summary>Takes <paramref name="e"/> if it is one of ours; false leaves it to whoever read it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool Take(ref XLib.XEvent e)
    {
        ref var cookie = ref Unsafe.As<XLib.XEvent, XLib.XGenericEventCookie>(ref e);
        if (cookie.Header.Type != XLib.GenericEvent || cookie.Header.Extension != _opcode)
            return false;
        if (XLib.XGetEventData(_x.Handle, ref cookie) == 0)
            return true;
        try
        {
            var raw = (XInput.XIRawEvent*)cookie.Data;
            if (cookie.Header.EvType == XInput.XI_RawButtonPress && _overWindow())
                _presses.Press(raw->Detail switch
                {
                    Left => 0,
                    Right => 1,
                    Middle => 2,
                    _ => -1,
                });
        }
        finally
        {
            XLib.XFreeEventData(_x.Handle, ref cookie);
        }
        return true;
    }

    /// <summary>Stops the events, so that a connection that stays open does not gather them unread.</summary>
    public void Dispose()
    {
        Select(_x);
        _x.TakeGenericEvents();
        _x.Buttons = null;
    }
}
