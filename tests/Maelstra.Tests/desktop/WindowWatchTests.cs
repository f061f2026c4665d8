using System.Diagnostics;
using Maelstra.Desktop.X11;

namespace Maelstra.Tests.Desktop;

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
        Assert.True(watch.IsShown());
        Assert.Empty(watch.CoveringWindowsAbove());
        // What openbox still does with the new window (placing, focusing) comes in a burst.
        Thread.Sleep(300);
        watch.TakeChanges();

        var sent = x.RequestsSent;
        for (var i = 0; i < 20; i++)
        {
            Assert.False(watch.TakeChanges(), "a change was reported while nothing changed");
            Thread.Sleep(25);
        }
        Assert.Equal(sent, x.RequestsSent);

        // A plain window above: the stacking list changed, though nothing covers ours.
        var plain = Map(other);
        WaitForChange(watch);
        WaitUntilManaged(session, plain);
        watch.TakeChanges();
        Assert.Empty(watch.CoveringWindowsAbove());

        // Its title and a property of the root's own are no business of the watch.
        other.SetAtoms(plain, "_NET_WM_NAME", "UTF8_STRING");
        other.SetCardinal(other.Root, "_MAELSTRA_TEST", 1);
        AssertNoChange(watch, x, other);

        // A fullscreen window mapped above, then closed.
        var cover = Map(other, "_NET_WM_STATE_FULLSCREEN");
        WaitUntil(() => watch.TakeChanges() && watch.CoveringWindowsAbove().Any(w => w.Fullscreen), "the fullscreen window to be seen");
        XLib.XDestroyWindow(other.Handle, cover);
        other.Sync();
        WaitUntil(() => watch.TakeChanges() && watch.CoveringWindowsAbove().Count == 0, "the closed window to be gone");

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
    /// Once the other client's requests are handled, the events they caused are on their way to ours;
    /// a round trip of ours brings them in.
    /// </summary>
    private static void AssertNoChange(WindowWatch watch, XDisplay x, XDisplay other)
    {
        other.Sync();
        x.Sync();
        Assert.False(watch.TakeChanges(), "a change that does not matter was reported");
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
