/*
 * Mirrors UPower's OnBattery property into the session state: a direct read and the change signal
 * both end in a report of the same condition under the same source, so the later one stands.
 */
using Tmds.DBus.Protocol;

namespace Maelstra.Desktop.Session;

/// <summary>UPower's word on whether the machine runs on its battery.</summary>
internal sealed class UPowerWatch(DBusConnection bus, SessionState state, Action<string> say)
    : ServiceWatch(bus, "system", Name, state, say)
{
    public const string Name = "org.freedesktop.UPower";
    private const string ObjectPath = "/org/freedesktop/UPower";
    private const string Property = "OnBattery";

    protected override string Watches => "the battery";

    protected override async Task<IDisposable[]> SubscribeAsync() =>
    [
        await BusCalls.OnSignalAsync(Bus, BusCalls.PropertiesChangedOf(ObjectPath), BusCalls.ReadPropertiesChanged,
            change =>
            {
                // The signal carries either the new value or just the property's name among the
                // stale ones; the second case has to read the value back.
                if (change.Interface == Name && change.Changed.TryGetValue(Property, out var value))
                    State.Report(SessionCondition.OnBattery, Source, value.GetBool());
                else if (change.Interface == Name && change.Stale.Contains(Property))
                    _ = ReadAsync();
            }),
    ];

    protected override async Task ReadAsync()
    {
        // Name serves twice here, as the bus name and as the interface holding the property.
        var value = await BusCalls.GetPropertyAsync(Bus, Name, ObjectPath, Name, Property);
        State.Report(SessionCondition.OnBattery, Source, value.GetBool());
    }

    protected override void Forget() => State.Report(SessionCondition.OnBattery, Source, false);
}
