using System.Diagnostics;
using Maelstra.Desktop.Native;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop.X11;

/// <summary>
/// The watch over a window of our own on a real X server with openbox: it sends the server nothing
/// while nothing changes, hears the changes that matter (a window mapped above, made fullscreen,
/// closed; our own window unmapped) and lets pass the ones that do not (titles, other properties).
/// </summary>
public class WindowWatchTests
{
    [SkippableFact]
    public void It_asks_nothing_while_nothing_changes_and_hears_what_changes_the_sight()
    {
        using var session = WindowManagerSession.Start();
        using var x = session.Connect();
        using var other = session.Connect();
        var own = XLib.XCreateSimpleWindow(x.Handle, x.Root, 0, 0, 400, 300, 0, 0, 0);
        XLib.XMapWindow(x.Handle, own);
        x.Sync();
        WaitUntilManaged(session, own);
        using var watch = new WindowWatch(x, own);
        // openbox lists a window before it maps its frame.
        WaitUntil(watch.IsShown, "our window to be shown");
        Assert.Empty(watch.WindowsAbove());
        // Taking the events costs no request, changes or not.
        var sent = x.RequestsSent;
        for (var i = 0; i < 20; i++)
        {
            watch.TakeChanges();
            Thread.Sleep(25);
        }
        Assert.Equal(sent, x.RequestsSent);
        AssertNoChange(watch, x, other, own, _ => { });

        // A plain window above: the stacking list changed, though nothing covers ours.
        var plain = Map(other);
        WaitForChange(watch);
        WaitUntilManaged(session, plain);
        watch.TakeChanges();
        // Listed with its frame, title and borders around its 300 x 200, and covering no monitor.
        WaitUntil(() => watch.WindowsAbove().Count == 1, "the plain window's frame to be shown");
        var listed = Assert.Single(watch.WindowsAbove());
        Assert.False(listed.CoversItsMonitor);
        Assert.True(listed.Rect.Width >= 300 && listed.Rect.Height > 200 && listed.Rect.Width < 400, $"frame {listed.Rect}");

        // Its title and a property of the root's own are no business of the watch.
        AssertNoChange(watch, x, other, plain, n =>
        {
            other.SetCardinal(plain, "_NET_WM_NAME", n);
            other.SetCardinal(other.Root, "_MAELSTRA_TEST", n);
        });

        // A fullscreen window mapped above, then closed.
        var cover = Map(other, "_NET_WM_STATE_FULLSCREEN");
        WaitUntil(() => watch.TakeChanges() && watch.WindowsAbove().Any(w => w.Fullscreen), "the fullscreen window to be seen");
        XLib.XDestroyWindow(other.Handle, cover);
        other.Sync();
        WaitUntil(() => watch.TakeChanges() && watch.WindowsAbove() is [{ Fullscreen: false }], "the closed window to be gone");

        // Our own window unmapped.
        XLib.XDestroyWindow(other.Handle, plain);
        other.Sync();
        WaitForChange(watch);
        XLib.XUnmapWindow(other.Handle, own);
        other.Sync();
        WaitForChange(watch);
        Assert.False(watch.IsShown());
    }

    private static nuint Map(XDisplay x, params string[] states)
    {
        var window = XLib.XCreateSimpleWindow(x.Handle, x.Root, 100, 100, 300, 200, 0, 0, 0);
        if (states.Length > 0)
            x.SetAtoms(window, "_NET_WM_STATE", states);
        XLib.XMapWindow(x.Handle, window);
        x.Sync();
        return window;
    }

    private static void WaitUntilManaged(WindowManagerSession session, nuint window) =>
        session.WaitFor(d => d.GetLongs(d.Root, "_NET_CLIENT_LIST_STACKING", XLib.XA_WINDOW).Contains(window), "the window to be managed");

    private static void WaitForChange(WindowWatch watch) => WaitUntil(watch.TakeChanges, "a change to be reported");

    /// <summary>
    /// Makes changes that must not count and checks that none is reported. openbox may still be
    /// busy with a window (placing, focusing), which does count: each try waits for a quiet spell
    /// first, and only when every try reports a change is it the watch's fault. Once the other
    /// client's requests are handled, the events they caused are on their way to ours: a round trip
    /// of ours brings them in.
    /// </summary>
    private static void AssertNoChange(WindowWatch watch, XDisplay x, XDisplay other, nuint window, Action<nuint> change)
    {
        for (nuint attempt = 1; attempt <= 5; attempt++)
        {
            WaitUntil(() =>
            {
                var quiet = !watch.TakeChanges();
                Thread.Sleep(200);
                return quiet && !watch.TakeChanges();
            }, "openbox to be done with the windows");
            change(attempt);
            other.Sync();
            x.Sync();
            if (!watch.TakeChanges())
                return;
        }
        Assert.Fail($"changes that do not matter were reported, five times over, around window {window}");
    }

    private static void WaitUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"timed out waiting for {what}");
            Thread.Sleep(20);
        }
    }
}
