using Tmds.DBus.Protocol;

namespace Maelstra.Desktop.Session;

/// <summary>
/// A screen saver on the session bus (the freedesktop one, or GNOME Shell's own): while it is active the
/// screen is locked or shows the saver, and nobody sees the wallpaper.
/// </summary>
internal sealed class ScreenSaverWatch(DBusConnection bus, string name, string objectPath, SessionState state, Action<string> say)
    : ServiceWatch(bus, "session", name, state, say)
{
    public const string FreedesktopName = "org.freedesktop.ScreenSaver";
    public const string FreedesktopPath = "/org/freedesktop/ScreenSaver";
    public const string GnomeName = "org.gnome.ScreenSaver";
    public const string GnomePath = "/org/gnome/ScreenSaver";

    protected override string Watches => "the screen saver";

    protected override async Task<IDisposable[]> SubscribeAsync() =>
    [
        await BusCalls.OnSignalAsync(Bus, new MatchRule { Type = MessageType.Signal, Path = objectPath, Interface = Service, Member = "ActiveChanged" },
            static (m, _) => m.GetBodyReader().ReadBool(), active => State.Report(SessionCondition.Locked, Source, active)),
    ];

    protected override async Task ReadAsync() =>
        State.Report(SessionCondition.Locked, Source, await BusCalls.CallForBoolAsync(Bus, Service, objectPath, Service, "GetActive"));

    protected override void Forget() => State.Report(SessionCondition.Locked, Source, false);
}
