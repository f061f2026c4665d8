using Tmds.DBus.Protocol;

namespace Maelstra.Desktop.Session;

/// <summary>
/// Watches the session over D-Bus for the whole process: the screen lock (logind, the screen savers),
/// the battery (UPower), the power profile (power-profiles-daemon) and GNOME Shell's overview and
/// windows, into one <see cref="SessionState"/>.
/// The buses are found as every client finds them; a bus or a service that is missing leaves its part
/// unwatched with one line through <c>say</c>, and the wallpaper runs as it would without it.
/// </summary>
public sealed class SessionWatch : IDisposable
{
    private readonly List<IDisposable> _owned = [];
    private readonly Lock _lock = new();
    private readonly Action<string> _say;
    private bool _disposed;

    private SessionWatch(Action<string> say) => _say = say;

    public SessionState State { get; } = new();

    /// <summary>
    /// Starts watching in the background; <paramref name="say"/> hears what is not watched and why,
    /// <paramref name="notice"/> (<paramref name="say"/> unless given) what the user can do about it.
    /// </summary>
    public static SessionWatch Start(Action<string> say, Action<string>? notice = null) =>
        Start(say, () => DBusAddress.System, () => DBusAddress.Session, notice);

    /// <summary>Starts watching the buses at the addresses given (null: none known), all of it off the caller's thread.</summary>
    internal static SessionWatch Start(Action<string> say, Func<string?> system, Func<string?> session, Action<string>? notice = null)
    {
        var watch = new SessionWatch(say);
        // Even a bus that is not there costs the first connection 50 to 80 ms of compiling and a thrown
        // error; on the caller's thread that would hold back the wallpaper's first frame.
        _ = Task.Run(() => watch.WatchBusAsync("system", system(), "the screen lock, the battery and the power profile",
            (bus, state, s) => [
                new LoginSessionWatch(bus, state, s),
                new UPowerWatch(bus, state, s),
                new PowerProfilesWatch(bus, PowerProfilesWatch.HadessName, PowerProfilesWatch.HadessPath, state, s),
                new PowerProfilesWatch(bus, PowerProfilesWatch.UPowerName, PowerProfilesWatch.UPowerPath, state, s),
            ]));
        _ = Task.Run(() => watch.WatchBusAsync("session", session(), "the screen saver and GNOME Shell",
            (bus, state, s) => [
                new ScreenSaverWatch(bus, ScreenSaverWatch.FreedesktopName, ScreenSaverWatch.FreedesktopPath, state, s),
                new ScreenSaverWatch(bus, ScreenSaverWatch.GnomeName, ScreenSaverWatch.GnomePath, state, s),
                new GnomeShellWatch(bus, state, s, notice ?? s),
            ]));
        return watch;
    }

    private async Task WatchBusAsync(string busName, string? address, string what,
        Func<DBusConnection, SessionState, Action<string>, ServiceWatch[]> watches)
    {
        if (string.IsNullOrEmpty(address))
        {
            _say($"no {busName} bus is known; not watching {what}");
            return;
        }
        var bus = new DBusConnection(address);
        if (!Own(bus))
            return;
        try
        {
            await bus.ConnectAsync();
        }
        catch (Exception e)
        {
            if (!Disposed)
                _say($"no {busName} bus at {address} ({FirstLine(e)}); not watching {what}");
            return;
        }
        var started = watches(bus, State, _say);
        foreach (var watch in started)
        {
            if (!Own(watch))
                return;
            try
            {
                await watch.StartAsync();
            }
            catch (Exception e)
            {
                // A bus that went away meanwhile, or one that refused our subscription: said, not fatal.
                if (!Disposed)
                    _say($"the {busName} bus stopped answering ({FirstLine(e)}); not watching {what}");
                return;
            }
        }
        // A bus daemon that goes takes every service's word with it: nothing they said holds any more.
        await bus.DisconnectedAsync();
        if (Disposed)
            return;
        foreach (var watch in started)
            watch.ServiceGone();
        _say($"lost the {busName} bus; not watching {what}");
    }

    /// <summary>The program is ending: what fails now is the watch's own undoing, not worth a line.</summary>
    private bool Disposed
    {
        get
        {
            lock (_lock)
                return _disposed;
        }
    }

    private static string FirstLine(Exception e) => e.Message.Split('\n', 2)[0].TrimEnd('\r', '.');

    /// <summary>Keeps <paramref name="thing"/> for disposal; false (and it disposed) once the watch is disposed.</summary>
    private bool Own(IDisposable thing)
    {
        lock (_lock)
        {
            if (!_disposed)
            {
                _owned.Add(thing);
                return true;
            }
        }
        thing.Dispose();
        return false;
    }

    public void Dispose()
    {
        List<IDisposable> owned;
        lock (_lock)
        {
            _disposed = true;
            owned = [.. _owned];
            _owned.Clear();
        }
        // The watches before their bus.
        for (var i = owned.Count - 1; i >= 0; i--)
            owned[i].Dispose();
    }
}
