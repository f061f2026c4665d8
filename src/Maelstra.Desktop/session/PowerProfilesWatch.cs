/*
 * Reports the PowerSaver condition from the ActiveProfile property of the service name and object
 * path it is constructed with. The signal handler and ReadAsync both end in Report, which compares
 * the profile's text; the base class decides when to subscribe, read and forget.
 */
using Tmds.DBus.Protocol;

namespace Maelstra.Desktop.Session;

/// <summary>
/// power-profiles-daemon's active profile: "power-saver" counts as running on battery. The daemon is
/// known by two names (the newer under UPower's), each with an object of its own.
/// </summary>
internal sealed class PowerProfilesWatch(DBusConnection bus, string name, string objectPath, SessionState state, Action<string> say)
    : ServiceWatch(bus, "system", name, state, say)
{
    public const string HadessName = "net.hadess.PowerProfiles";
    public const string HadessPath = "/net/hadess/PowerProfiles";
    public const string UPowerName = "org.freedesktop.UPower.PowerProfiles";
    public const string UPowerPath = "/org/freedesktop/UPower/PowerProfiles";
    private const string Property = "ActiveProfile";
    private const string PowerSaver = "power-saver";

    protected override string Watches => "the power profile";

    protected override async Task<IDisposable[]> SubscribeAsync() =>
    [
        await BusCalls.OnSignalAsync(Bus, BusCalls.PropertiesChangedOf(objectPath), BusCalls.ReadPropertiesChanged,
            change =>
            {
                // The service's bus name doubles as its interface name, so Service serves for both
                // here and in ReadAsync.
                if (change.Interface == Service && change.Changed.TryGetValue(Property, out var value))
                    Report(value);
                else if (change.Interface == Service && change.Stale.Contains(Property))
                    _ = ReadAsync();
            }),
    ];

    protected override async Task ReadAsync() => Report(await BusCalls.GetPropertyAsync(Bus, Service, objectPath, Service, Property));

    /// <summary>
    /// Only the exact text "power-saver" sets the condition; "balanced", for one, clears it for
    /// this source.
    /// </summary>
    private void Report(VariantValue profile) => State.Report(SessionCondition.PowerSaver, Source, profile.GetString() == PowerSaver);

    /// <summary>
    /// Source contains the service name, so when one daemon name goes away, what the watch on the
    /// other name reported still stands.
    /// </summary>
    protected override void Forget() => State.Report(SessionCondition.PowerSaver, Source, false);
}
