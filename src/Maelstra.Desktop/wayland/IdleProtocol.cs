namespace Maelstra.Desktop.Wayland;

/// <summary>
/// The two ways a compositor says the user has left the seat alone for a while, as their protocols
/// document their messages: the standard idle notifier, and KDE's older idle protocol (the one wlroots
/// compositors such as sway 1.7 offer).
/// </summary>
internal static class IdleProtocol
{
    public const string NotifierName = "ext_idle_notifier_v1";
    public const string KdeIdleName = "org_kde_kwin_idle";
    public const int Version = 1;

    // Requests of the notifier and of KDE's idle manager.
    public const uint GetIdleNotification = 1;
    public const uint GetIdleTimeout = 0;

    // Destructors of a notification (ext: destroy) and a KDE timeout (release).
    public const uint DestroyNotification = 0;
    public const uint ReleaseTimeout = 0;

    // Events of either: idle, then resumed.
    public const uint Idled = 0;
    public const uint Resumed = 1;

    private static readonly Lazy<(nint Notifier, nint Notification, nint KdeIdle, nint KdeTimeout)> s_interfaces = new(Build);

    public static nint Notifier => s_interfaces.Value.Notifier;

    public static nint Notification => s_interfaces.Value.Notification;

    public static nint KdeIdle => s_interfaces.Value.KdeIdle;

    public static nint KdeTimeout => s_interfaces.Value.KdeTimeout;

    private static (nint, nint, nint, nint) Build()
    {
        var notifier = ProtocolInterface.Reserve();
        var notification = ProtocolInterface.Reserve();
        var kdeIdle = ProtocolInterface.Reserve();
        var kdeTimeout = ProtocolInterface.Reserve();
        ProtocolInterface.Fill(notifier, NotifierName, Version,
        [
            new("destroy", ""),
            new("get_idle_notification", "nuo", notification, CoreProtocol.Seat),
        ], []);
        ProtocolInterface.Fill(notification, "ext_idle_notification_v1", Version,
        [
            new("destroy", ""),
        ],
        [
            new("idled", ""),
            new("resumed", ""),
        ]);
        ProtocolInterface.Fill(kdeIdle, KdeIdleName, Version,
        [
            new("get_idle_timeout", "nou", kdeTimeout, CoreProtocol.Seat),
        ], []);
        ProtocolInterface.Fill(kdeTimeout, "org_kde_kwin_idle_timeout", Version,
        [
            new("release", ""),
            new("simulate_user_activity", ""),
        ],
        [
            new("idle", ""),
            new("resumed", ""),
        ]);
        return (notifier, notification, kdeIdle, kdeTimeout);
    }
}
