using Tmds.DBus.Protocol;

namespace Maelstra.Desktop.Session;

/// <summary>
/// One service watched on one bus: its state read when it is there, its signals followed, and its name's
/// owner followed too, so that a service that goes counts as saying nothing and one that comes back is
/// read again. A service that is not there is no error: one line with <c>--verbose</c>.
/// </summary>
internal abstract class ServiceWatch(DBusConnection bus, string busName, string service, SessionState state, Action<string> say) : IDisposable
{
    private readonly List<IDisposable> _subscriptions = [];
    private int _generation;

    protected DBusConnection Bus { get; } = bus;

    protected string Service { get; } = service;

    protected SessionState State { get; } = state;

    /// <summary>Subscribes, then reads the service's state where it is there.</summary>
    public async Task StartAsync()
    {
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = "org.freedesktop.DBus",
            Path = "/org/freedesktop/DBus",
            Interface = "org.freedesktop.DBus",
            Member = "NameOwnerChanged",
            Arg0 = Service,
        };
        _subscriptions.Add(await BusCalls.OnSignalAsync(Bus, rule, static (m, _) => ReadNewOwner(m), owner => _ = OwnerChangedAsync(owner)));
        foreach (var each in await SubscribeAsync())
            _subscriptions.Add(each);
        if (!await TryReadAsync())
            say($"{Service} is not on the {busName} bus; {Watches} is not watched");
    }

    /// <summary>The service can no longer be heard (its bus went): what it said holds no more.</summary>
    public void ServiceGone() => Forget();

    /// <summary>What this watch follows, for the lines it says ("the screen lock").</summary>
    protected abstract string Watches { get; }

    /// <summary>Subscribes to the signals that carry changes.</summary>
    protected abstract Task<IDisposable[]> SubscribeAsync();

    /// <summary>Reads the state now and reports it; throws when the service does not answer.</summary>
    protected abstract Task ReadAsync();

    /// <summary>Reports the service's conditions as not holding (it went away).</summary>
    protected abstract void Forget();

    /// <summary>The source name this watch reports under.</summary>
    protected string Source => $"{busName}:{Service}";

    private async Task<bool> TryReadAsync()
    {
        var generation = Volatile.Read(ref _generation);
        try
        {
            await ReadAsync();
            return true;
        }
        catch (Exception e) when (BusCalls.IsAbsent(e) || e is DBusConnectionClosedException or InvalidOperationException)
        {
            if (generation == Volatile.Read(ref _generation))
                Forget();
            return false;
        }
    }

    private async Task OwnerChangedAsync(string owner)
    {
        Interlocked.Increment(ref _generation);
        if (owner.Length == 0)
        {
            Forget();
            say($"{Service} went away from the {busName} bus; {Watches} is not watched until it is back");
            return;
        }
        if (await TryReadAsync())
            say($"{Service} is on the {busName} bus; watching {Watches}");
    }

    private static string ReadNewOwner(Message message)
    {
        var reader = message.GetBodyReader();
        reader.ReadString();
        reader.ReadString();
        return reader.ReadString();
    }

    public void Dispose()
    {
        foreach (var each in _subscriptions)
            each.Dispose();
        _subscriptions.Clear();
    }
}
