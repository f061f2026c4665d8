/*
 * Turns logind's LockedHint for one login session into this source's vote on the shared Locked
 * condition. The base class calls SubscribeAsync first, then ReadAsync, and calls ReadAsync again
 * when the service's name gains an owner. ReadAsync resolves the session's object path into
 * _sessionPath, which the signal handler uses to pick out that session's changes.
 */
using Tmds.DBus.Protocol;

namespace Maelstra.Desktop.Session;

/// <summary>
/// logind's hint that our login session is locked: the session named by XDG_SESSION_ID, else the one
/// logind finds for this process. Found again whenever logind comes back.
/// </summary>
internal sealed class LoginSessionWatch(DBusConnection bus, SessionState state, Action<string> say)
    : ServiceWatch(bus, "system", Name, state, say)
{
    public const string Name = "org.freedesktop.login1";
    private const string ManagerPath = "/org/freedesktop/login1";
    private const string Manager = "org.freedesktop.login1.Manager";
    private const string SessionInterface = "org.freedesktop.login1.Session";
    private const string Property = "LockedHint";

    /// <summary>
    /// Null until ReadAsync first resolves it, so signals before then match nothing; volatile
    /// because the handler reads it on a pool thread.
    /// </summary>
    private volatile string? _sessionPath;

    protected override string Watches => "the screen lock";

    protected override async Task<IDisposable[]> SubscribeAsync()
    {
        // Subscribed before the session is known, so every session's changes are heard and ours picked out.
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Interface = "org.freedesktop.DBus.Properties",
            Member = "PropertiesChanged",
            PathNamespace = "/org/freedesktop/login1/session",
        };
        return
        [
            await BusCalls.OnSignalAsync(Bus, rule, static (m, _) => (Path: m.PathAsString ?? "", Change: BusCalls.ReadPropertiesChanged(m, null)),
                signal =>
                {
                    if (signal.Path != _sessionPath || signal.Change.Interface != SessionInterface)
                        return;
                    // A change either carries the new value or only names the property as stale,
                    // and then the value has to be fetched.
                    if (signal.Change.Changed.TryGetValue(Property, out var value))
                        State.Report(SessionCondition.Locked, Source, value.GetBool());
                    else if (signal.Change.Stale.Contains(Property))
                        _ = ReadAsync();
                }),
        ];
    }

    protected override async Task ReadAsync()
    {
        // Stored before the property is read, so a change signalled during that read already
        // passes the handler's path filter.
        var path = _sessionPath = await FindSessionAsync();
        var value = await BusCalls.GetPropertyAsync(Bus, Name, path, SessionInterface, Property);
        State.Report(SessionCondition.Locked, Source, value.GetBool());
    }

    /// <summary>
    /// An empty XDG_SESSION_ID counts as unset. The argument that is not null picks the call's
    /// signature: text for GetSession, a process number for GetSessionByPID.
    /// </summary>
    private Task<string> FindSessionAsync() =>
        Environment.GetEnvironmentVariable("XDG_SESSION_ID") is { Length: > 0 } id
            ? BusCalls.CallForPathAsync(Bus, Name, ManagerPath, Manager, "GetSession", id, null)
            : BusCalls.CallForPathAsync(Bus, Name, ManagerPath, Manager, "GetSessionByPID", null, (uint)Environment.ProcessId);

    /// <summary>
    /// Withdraws this source's word only: Locked still holds while a screen saver reports it.
    /// </summary>
    protected override void Forget() => State.Report(SessionCondition.Locked, Source, false);
}
